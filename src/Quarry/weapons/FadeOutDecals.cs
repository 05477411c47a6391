using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>
/// The visible half of a pooled bullet mark (the first child of its holder): fully visible for
/// <see cref="markDuration"/> seconds, faded out over the next second, then handed back to the pool with
/// its holder once <see cref="markDuration"/> more has passed.
/// </summary>
public sealed class FadeOutDecals : Component
{
    public int markDuration = 10;
    public float startTime;
    public MeshRenderer? RendererComponent;
    public Vector4 tempColor = Vector4.One;
    public SceneObject? parentObj;
    public Transform? parentObjTransform;
    public Transform? myTransform;

    protected override void OnCreate()
    {
        myTransform = Transform;
        RendererComponent = Owner.Get<MeshRenderer>();
        // Every copy fades on its own: the template's shared material must not be touched.
        RendererComponent?.OwnMaterial();
        parentObj = Owner.Parent;
        parentObjTransform = parentObj?.Transform;
    }

    /// <summary>Restarts the timer and the opacity: called each time the pool hands the mark out.</summary>
    public void InitializeDecal()
    {
        startTime = (float)Time.Now + markDuration;
        var m = RendererComponent?.OwnMaterial();
        tempColor = (m?.Color ?? Vector4.One) with { W = 1f };
        if (m is not null) m.Color = tempColor;
    }

    /// <summary>The mark's current opacity.</summary>
    public float Alpha => tempColor.W;

    protected override void OnFrame()
    {
        var now = (float)Time.Now;
        if (now > startTime && tempColor.W > 0f)
        {
            tempColor.W = Math.Clamp(tempColor.W - Time.DeltaTime, 0f, 255f);
            if (RendererComponent?.Material is { } m) m.Color = tempColor;
        }
        if (now - markDuration > startTime && parentObj.Alive())
        {
            var pool = EmberObjectPool.instance;
            if (pool.Alive()) parentObj!.SetParent(pool!.Owner, keepWorldPose: true);
            parentObj!.SetActive(false);
        }
    }
}
