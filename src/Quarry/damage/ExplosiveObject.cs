using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;
using Quarry.Player;
using Quarry.Weapons;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Damage;

/// <summary>
/// A prop that blows up once its hit points are gone: a short delay, then the blast, which hurts and
/// pushes what it can see within its radius, falling off to nothing at the rim, and sets off other
/// explosives nearby. A pooled prop goes back to the pool ready for reuse; any other is removed.
/// </summary>
public sealed class ExplosiveObject : Component
{
    [Sync] public float hitPoints = 100f;
    public float initialHitPoints = 100f;
    public float explosionDamage = 200f;
    public float damageDelay = 0.2f;
    public float explosionDamageAmt;
    public float blastForce = 15f;
    public float radius = 7f;
    public int blastMask = Layers.Mask(BlastTargets.PropLayer, BlastTargets.PlayerLayer, BlastTargets.CreatureLayer);
    public int obstructionMask = Layers.Mask(BlastTargets.PropLayer);
    public bool detonated, audioPlayed;
    public int objectPoolIndex;
    public AudioSource? aSource;
    public Collider? hitCollider;
    public PhysicsBody? hitRigidbody;
    public Transform? myTransform;
    public WeaponEffects? WeaponEffectsComponent;
    /// <summary>The prop's own flash, shown when no impact effects take the blast.</summary>
    public ParticleEmitter? blastParticles;
    /// <summary>Blasts this prop has gone off; a prop goes off once per life, however often it is hit.</summary>
    public int detonations;

    private readonly List<Collider> _inRange = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Ai_Damaged> _animalsHit = new();
    private readonly List<Collider> _ownColliders = new();
    private bool _ready;

    protected override void OnFirstFrame() => Prepare();

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        WeaponEffectsComponent ??= BlastTargets.FindEffects(Runtime);
        myTransform = Transform;
        initialHitPoints = hitPoints;
        aSource ??= Get<AudioSource>();
        Owner.GetAllInChildren(_meshes, includeInactive: true);
        Owner.GetAll(_ownColliders);
    }

    public void ApplyDamage(float damage)
    {
        // Spent: a hit on a prop that has gone off (or is going off) changes nothing, so two props
        // that reach each other set each other off once, never back and forth.
        if (detonated || !float.IsFinite(damage)) return;
        Prepare();
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        detonated = true;
        detonations++;
        StartSequence(Detonate());
    }

    public IEnumerator Detonate()
    {
        yield return Wait.Seconds(damageDelay);
        var centre = Transform.Position;
        ShowBlast(centre);
        PropTidy.ShowMeshes(_meshes, false);
        // The prop stops being something to hit or to stand on the moment it goes.
        foreach (var own in _ownColliders) if (own.Alive()) own.Enabled = false;
        if (aSource.Alive() && aSource!.Clip is not null)
        {
            aSource.Pitch = Runtime.Random.Range(0.75f * Time.Scale, Time.Scale);
            aSource.Play();
        }
        audioPlayed = true;

        var physics = Runtime.Physics;
        physics.CollectInSphere(centre, radius, _inRange, blastMask, TriggerMode.Ignore);
        _animalsHit.Clear();
        foreach (var c in _inRange)
        {
            if (!c.Alive() || c.Owner == Owner || c.Owner.IsChildOf(Owner)) continue;
            hitCollider = c;
            var to = c.Transform.Position - centre;
            var distance = to.Length();
            if (!(distance > 1e-5f)) continue;
            if (!physics.CastRay(centre, to / distance, out var hit, 2f * radius, Layers.All, TriggerMode.Ignore)) continue;
            explosionDamageAmt = explosionDamage * Math.Clamp(1f - distance / radius, 0f, 1f);
            if (explosionDamageAmt < 1f || hit.Collider != c) continue;
            var target = c.Owner;
            BlastTargets.HitAnimal(target, explosionDamageAmt, _animalsHit);
            switch (c.Layer)
            {
                case BlastTargets.PropLayer:
                    if (target.Get<BreakableObject>() is { } breakable) breakable.ApplyDamage(explosionDamageAmt);
                    else if (target.Get<AppleFall>() is { } fruit) fruit.ApplyDamage(explosionDamageAmt);
                    else if (target.Get<ExplosiveObject>() is { } explosive) explosive.ApplyDamage(explosionDamageAmt);
                    else if (target.Get<MineExplosion>() is { } mine) mine.ApplyDamage(explosionDamageAmt);
                    break;
                case BlastTargets.PlayerLayer:
                    BlastTargets.HitPlayer(target, explosionDamageAmt);
                    break;
                case BlastTargets.CreatureLayer:
                    BlastTargets.HitCreature(target, explosionDamageAmt, centre, Transform);
                    break;
            }
            hitRigidbody = c.AttachedBody;
            if (hitRigidbody.Alive()) hitRigidbody!.ApplyBlastImpulse(blastForce * hitRigidbody.Mass, centre, radius, 3f);
        }
        _inRange.Clear();
        hitCollider = null;
        hitRigidbody = null;
        StartSequence(TidyUp());
    }

    private void ShowBlast(Vector3 centre)
    {
        var effects = WeaponEffectsComponent;
        var shown = effects.Alive() && effects!.Owner.Send("ExplosionEffect", (object)centre);
        if (!shown && blastParticles.Alive()) blastParticles!.Emit(blastParticles.BurstCount);
    }

    public IEnumerator TidyUp()
    {
        while (true)
        {
            if (audioPlayed && !(aSource.Alive() && aSource!.IsPlaying)
                && !(blastParticles.Alive() && blastParticles!.ParticleCount > 0))
            {
                var pool = EmberObjectPool.instance;
                if (objectPoolIndex != 0 && pool.Alive())
                {
                    ResetExplosiveObject();
                    try
                    {
                        pool!.RecyclePooledObj(objectPoolIndex, Owner);
                        yield break;
                    }
                    catch (IndexOutOfRangeException e)
                    {
                        // Not one of the pool's copies after all: remove it, as an unpooled prop would be,
                        // rather than leave a whole prop standing where the blast was.
                        Log.Warning($"<color=red>ExplosiveObject:</color> {e.Message}; removing it instead.");
                        detonated = true;
                    }
                }
                {
                    PropTidy.Release(Owner, deactivateMarks: true, blastParticles?.Owner);
                    Owner.Destroy();
                }
                yield break;
            }
            yield return Wait.Seconds(0.2f);
        }
    }

    /// <summary>Makes a spent prop whole again, for the pool to hand out anew.</summary>
    public void ResetExplosiveObject()
    {
        detonated = false;
        audioPlayed = false;
        hitPoints = initialHitPoints;
        PropTidy.ShowMeshes(_meshes, true);
        foreach (var own in _ownColliders) if (own.Alive()) own.Enabled = true;
    }
}
