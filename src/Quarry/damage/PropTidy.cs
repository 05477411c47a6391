using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.WorldSupport;

namespace Quarry.Damage;

/// <summary>
/// What a used prop leaves behind before it goes: the bullet marks stuck on it go back to the pool, and
/// arrows stuck in it drop free so they can be picked up again. A prop is built without children of its
/// own apart from the parts it names in <paramref name="keep"/>, so anything else under it was stuck on
/// later: a child with a body of its own is an arrow, any other is a mark's holder.
/// </summary>
public static class PropTidy
{
    public const string UsableTag = "Usable";

    public static void Release(SceneObject prop, bool deactivateMarks, params SceneObject?[] keep)
    {
        var children = prop.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.Alive() || Array.IndexOf(keep, child) >= 0) continue;
            var body = child.Get<PhysicsBody>();
            if (body is not null)
            {
                child.SetParent(null, keepWorldPose: true);
                body.Kinematic = false;
                if (child.Get<Collider>() is { } col) col.IsTrigger = false;
                child.Tag = UsableTag;
                continue;
            }
            var pool = EmberObjectPool.instance;
            child.SetParent(pool.Alive() ? pool!.Owner : null, keepWorldPose: true);
            if (deactivateMarks && child.Children.Count > 0) child.Children[0].SetActive(false);
            child.SetActive(false);
        }
    }

    /// <summary>Shows or hides every mesh drawn for the prop.</summary>
    public static void ShowMeshes(List<Engine.Rendering.MeshRenderer> meshes, bool show)
    {
        foreach (var m in meshes)
            if (m.Alive()) m.Enabled = show;
    }
}
