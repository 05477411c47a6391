using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>A pooled grenade: once its fuse has burnt, it sets off the explosive on the same object.</summary>
public sealed class GrenadeObject : Component
{
    public float fuseTimeAmt;
    public float startTime;
    /// <summary>Damage that sets any explosive off, however strong.</summary>
    public const float Detonation = 1e9f;
    public bool exploded;

    protected override void OnEnabled()
    {
        startTime = (float)Time.Now;
        exploded = false;
    }

    protected override void OnFrame()
    {
        if (Time.Now <= startTime + fuseTimeAmt) return;
        // The explosive takes it through its ApplyDamage(float); it repeats while the grenade stays active.
        Owner.Send("ApplyDamage", (object)Detonation);
        exploded = true;
    }
}
