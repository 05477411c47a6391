using System.Numerics;

namespace Quarry.Engine;

public sealed partial class Runtime
{
    /// <summary>Copies a template (or any object) with its children and components, placed at a world pose.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = CopyHierarchy(template, parent, pose: (position, rotation));
        return copy;
    }

    /// <summary>Copies a template keeping its local pose, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => CopyHierarchy(template, parent, pose: null);

    private SceneObject CopyHierarchy(SceneObject template, SceneObject? parent, (Vector3, Quaternion)? pose)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy '{template.Name}': it was destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        _building++;
        SceneObject root;
        try
        {
            root = CopyObject(template, map, copies);
            if (parent is not null) root.SetParent(parent, keepWorldPose: false);
            if (pose is { } p)
            {
                root.Transform.Position = p.Item1;
                root.Transform.Rotation = p.Item2;
            }
            foreach (var c in copies) TemplateCopier.MakeOwn(c, map);
        }
        finally
        {
            _building--;
        }
        if (!Building) RefreshHierarchy(root);
        return root;
    }

    private SceneObject CopyObject(SceneObject src, Dictionary<object, object> map, List<Component> copies)
    {
        var o = new SceneObject(this, src.Name, isTemplate: false) { Id = ++_nextId, Tag = src.Tag, Layer = src.Layer };
        o.SetActiveSelfSilently(src.ActiveSelf);
        o.Transform.CopyLocalFrom(src.Transform);
        _objects.Add(o);
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var k = c.CloneShallow();
            k.Owner = o;
            k.Id = ++_nextId;
            k.Created = k.Live = k.Started = k.Registered = k.StartQueued = k.DestroyQueued = false;
            k.IsDestroyed = k.TearingDown = false;
            k.Unlisted = Hooks.None;
            o.ComponentList.Add(k);
            map[c] = k;
            copies.Add(k);
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            var kc = CopyObject(child, map, copies);
            kc.SetParent(o, keepWorldPose: false);
        }
        return o;
    }
}
