using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Wildlife;

namespace Quarry.Damage;

/// <summary>
/// A volume that hurts what stands in it (a thorn bush, a camp fire): the player now and then, creatures
/// every physics step.
/// </summary>
public sealed class DamageZone : Component
{
    public const string PlayerTag = "Player";

    public float damage = 1f;
    public float NpcDamage;
    public float delay = 1.75f;
    public float damageTime;
    public FPSPlayer? FPSPlayerComponent;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Alive()) return;
        var target = other.Owner;
        if (target.Tag == PlayerTag && Time.Now > damageTime)
        {
            FPSPlayerComponent = target.Get<FPSPlayer>();
            if (FPSPlayerComponent is not null)
            {
                FPSPlayerComponent.ApplyDamage(damage);
                damageTime = (float)Time.Now + delay;
            }
        }
        if (other.Layer == BlastTargets.CreatureLayer && NpcDamage != 0f && target.Get<LocationDamage>() is { } zone)
            zone.ApplyDamage(NpcDamage, System.Numerics.Vector3.Zero, Transform.Position, null, false, false);
    }
}
