using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;

namespace Quarry.Damage;

/// <summary>
/// A volume nothing leaves alive, under the map and in pits: the player dies whatever shields them (unless
/// <see cref="killInvulnerable"/> is cleared), and a loose body that falls in is taken out of play.
/// </summary>
public sealed class InstantDeathCollider : Component
{
    public const string PlayerTag = "Player";

    public bool killInvulnerable = true;

    protected override void OnCreate()
    {
        var col = Get<Collider>() ?? Owner.Add<BoxCollider>();
        col.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Alive()) return;
        var target = other.Owner;
        if (target.Tag == PlayerTag)
        {
            var player = target.Get<FPSPlayer>();
            if (player is null) return;
            if (killInvulnerable) player.invulnerable = false;
            player.ApplyDamage(player.maximumHitPoints + 1f);
            return;
        }
        if (other.AttachedBody is not null) target.SetActive(false);
    }
}
