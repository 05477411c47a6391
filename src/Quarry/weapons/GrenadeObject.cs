using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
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
    public ExplosiveObject? ExplosiveObjectComponent;
    /// <summary>The knock of the grenade landing and bouncing; none is silent.</summary>
    public AudioClip? bounceSound;

    private PhysicsBody? _body;
    private float _lastKnock = -16f;

    protected override void OnFirstFrame()
    {
        ExplosiveObjectComponent ??= Get<ExplosiveObject>();
        _body = Get<PhysicsBody>();
    }

    protected override void OnEnabled()
    {
        startTime = (float)Time.Now;
        exploded = false;
        _lastKnock = -16f;
        // Held still while its blast rang out last time; a new throw flies again.
        var body = _body ?? Get<PhysicsBody>();
        if (body is not null && body.Kinematic) body.Kinematic = false;
    }

    protected override void OnFrame()
    {
        // Gone off: what is left of it (the sound of the blast) stays where the blast was, rather than
        // falling through the ground with the colliders it no longer has.
        if (ExplosiveObjectComponent is { audioPlayed: true } && _body is { Kinematic: false } body) body.Kinematic = true;
        if (Time.Now <= startTime + fuseTimeAmt) return;
        // The explosive takes it through its ApplyDamage(float); it repeats while the grenade stays active.
        Owner.Send("ApplyDamage", (object)Detonation);
        exploded = true;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (bounceSound is null || exploded || !EmberObjectPool.instance.Alive()) return;
        // One knock a bounce, not one per touching part; a grenade rolling to rest goes quiet.
        var now = (float)Time.Now;
        if (now - _lastKnock < 0.15f || (_body is not null && _body.Velocity.LengthSquared() < 0.5f)) return;
        _lastKnock = now;
        PlayAudioAtPos.PlayClipAt(bounceSound, Transform.Position, 0.7f, 1f, 1f, 2f, 60f);
    }
}
