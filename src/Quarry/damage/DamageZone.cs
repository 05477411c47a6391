using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Wildlife;
using Quarry.WorldSupport;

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
    /// <summary>Heard where the player is hurt, and where an animal pushes in (a scratch, a sear); none is silent.</summary>
    public AudioClip? hurtSound;

    /// <summary>Shortest time between two hurt sounds, seconds: a herd pushing through is one rustle, not a roar.</summary>
    public const float HurtSoundGap = 0.4f;
    private float _lastSound = -16f;

    // What is inside, kept from the volume's enters and exits: a body resting in the volume (a creature
    // standing still) is asleep to the physics and reports no stay, yet it still burns every step.
    private readonly List<Collider> _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Alive() || other.IsTrigger || _inside.Contains(other)) return;
        _inside.Add(other);
        if (other.Layer == BlastTargets.CreatureLayer && NpcDamage != 0f && other.Owner.Get<LocationDamage>() is not null)
            Sound(other.Transform.Position);
    }

    private void Sound(System.Numerics.Vector3 at)
    {
        var now = (float)Time.Now;
        if (hurtSound is null || now - _lastSound < HurtSoundGap || !EmberObjectPool.instance.Alive()) return;
        _lastSound = now;
        PlayAudioAtPos.PlayClipAt(hurtSound, at, 0.8f, 1f, 1f, 2f, 40f);
    }

    protected override void OnTriggerExit(Collider other) => _inside.Remove(other);

    protected override void OnDisabled() => _inside.Clear();

    protected override void OnPhysicsStep()
    {
        for (var i = _inside.Count - 1; i >= 0; i--)
        {
            var other = _inside[i];
            if (!other.Alive() || !other.Enabled || !other.Owner.ActiveInHierarchy) { _inside.RemoveAt(i); continue; }
            Hurt(other);
        }
    }

    private void Hurt(Collider other)
    {
        var target = other.Owner;
        if (target.Tag == PlayerTag && Time.Now > damageTime)
        {
            FPSPlayerComponent = target.Get<FPSPlayer>();
            if (FPSPlayerComponent is not null)
            {
                FPSPlayerComponent.ApplyDamage(damage);
                damageTime = (float)Time.Now + delay;
                Sound(target.Transform.Position);
            }
        }
        // A zone that does creatures no harm leaves them be: a hit of nothing would still provoke one.
        if (other.Layer == BlastTargets.CreatureLayer && NpcDamage != 0f && target.Get<LocationDamage>() is { } zone)
            zone.ApplyDamage(NpcDamage, System.Numerics.Vector3.Zero, Transform.Position, null, false, false);
    }
}
