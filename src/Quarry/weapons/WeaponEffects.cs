using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Weapons;

/// <summary>
/// Stand-in for the impact effects, which come with their own issue: it takes the weapon's calls and keeps
/// count of them, so the shot's side of the bargain (where, how many, on what) can be seen before the
/// particles, marks and sounds exist.
/// </summary>
public sealed class WeaponEffects : Component
{
    public int impactCount, markCount;
    public Vector3 lastImpactPoint;
    public Collider? lastImpactCollider;

    public void ImpactEffects(Collider hitCollider, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        impactCount++;
        lastImpactPoint = hitPoint;
        lastImpactCollider = hitCollider;
    }

    public void BulletMarks(in CastHit hit, bool meleeAttack) => markCount++;
}
