/*
 * Runs a mine as two cooperating instances of one component: the sensing one only forwards, while
 * the body holds the blast, the sound and the clean-up. A step reaches the body through
 * OnTriggerEnter, a hit through ApplyDamage; both set detonated first, then start Detonate and
 * TidyUp side by side. The two sequences meet in audioPlayed, which Detonate sets and TidyUp waits
 * for. Prepare must have run before the body's meshes, sensor or radius are used, so the entry
 * points call it themselves rather than rely on the first frame.
 */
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

namespace Quarry.Damage;

/// <summary>
/// A proximity mine: the body instance lies on the ground; a second instance with
/// <see cref="isRadiusCollider"/> set, on the body's child trigger sphere, senses whatever walks in.
/// Stepped on, it beeps and blows after <see cref="damageDelay"/>; shot, it blows at once and its damage
/// lands <see cref="damageDelay"/> later. Everything it can see within 1.5 × <see cref="radius"/> takes the
/// full <see cref="explosionDamage"/>. Either way, once its sound is over the mine is removed.
/// </summary>
public sealed class MineExplosion : Component
{
    public float explosionDamage = 200f;
    public float damageDelay = 0.2f;
    public float blastForce = 15f;
    public AudioClip? explosionFX, beepFx;
    /// <summary>
    /// Overwritten in Prepare by the sensing sphere's radius when the body finds one; a value set
    /// here counts only without a sensor.
    /// </summary>
    public float radius;
    public bool isRadiusCollider;
    public int blastMask = Layers.Mask(BlastTargets.PropLayer, BlastTargets.PlayerLayer, BlastTargets.CreatureLayer);
    public int initPosMask = Layers.Mask(BlastTargets.PropLayer);
    /// <summary>
    /// detonated closes the mine to further hits and steps; triggered is set only by a step and
    /// picks the order of events in Detonate.
    /// </summary>
    public bool audioPlayed, triggered, detonated, inPosition;
    public float randomSpawnChance = 1f;
    public CastHit hit, hitInit;
    public Vector3 explodePos;
    public WeaponEffects? WeaponEffectsComponent;
    public Transform? myTransform;
    public AudioSource? aSource;
    /// <summary>The body instance, for the sensing one; the sensing sphere, for the body.</summary>
    public MineExplosion? bodyMine;
    public SphereCollider? sensor;
    public ParticleEmitter? blastParticles;

    private readonly List<Collider> _inRange = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Ai_Damaged> _animalsHit = new();
    private bool _ready;

    protected override void OnFirstFrame() => Prepare();

    private void Prepare()
    {
        // Runs once, whoever calls first: a second pass would roll the spawn chance again and
        // could remove a mine already in play.
        if (_ready) return;
        _ready = true;
        WeaponEffectsComponent ??= BlastTargets.FindEffects(Runtime);
        myTransform = Transform;
        if (isRadiusCollider)
        {
            bodyMine ??= Owner.Parent?.Get<MineExplosion>();
            return;
        }
        aSource ??= Get<AudioSource>();
        Owner.GetAllInChildren(_meshes, includeInactive: true);
        foreach (var child in Owner.Children)
            if (child.Get<SphereCollider>() is { IsTrigger: true } s) { sensor ??= s; break; }
        if (sensor is not null) radius = sensor.Radius;
        // Settles the mine on a prop-layer surface up to 2 units beneath it, tilted to the slope;
        // with nothing there it stays put and inPosition stays false.
        if (Runtime.Physics.CastRay(Transform.Position, -Transform.Up, out hitInit, 2f, initPosMask, TriggerMode.Ignore))
        {
            var turn = FromTo(Transform.Up, hitInit.Normal);
            Transform.SetPositionAndRotation(hitInit.Point, Quaternion.Normalize(turn * Transform.Rotation));
            inPosition = true;
        }
        // A roll above the chance removes the mine: at 0.25, a roll of 0.6 removes it and 0.1
        // keeps it.
        if (randomSpawnChance < Runtime.Random.Value()) Owner.Destroy();
    }

    /// <summary>
    /// Shortest turn between two unit vectors: from (0,1,0) to (1,0,0) the axis is (0,0,-1) and the
    /// angle 90 degrees.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        // Parallel vectors have no cross product to normalize, so same-way gives no turn and
        // opposite gives a half turn about X.
        if (axis.LengthSquared() < 1e-10f) return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isRadiusCollider || other.IsTrigger || detonated) return;
        // Scenery without a body does not set the mine off; the player, a creature or any loose
        // body does.
        if (other.Layer != BlastTargets.PlayerLayer && other.Layer != BlastTargets.CreatureLayer && other.AttachedBody is null) return;
        var mine = bodyMine;
        if (!mine.Alive() || mine!.detonated) return;
        detonated = true;
        // Must be set before the sequence starts, because Detonate reads it to decide between beep
        // first and blast first.
        mine.triggered = true;
        mine.detonated = true;
        if (Owner.Get<Collider>() is { } own) own.Enabled = false;
        mine.StartSequence("Detonate");
        // A mine that was stepped on goes too once its sound is over; left in place it would stand
        // hidden for the rest of the level, with whatever was stuck on it.
        mine.StartSequence("TidyUp");
    }

    public void ApplyDamage(float damage)
    {
        if (isRadiusCollider)
        {
            bodyMine?.ApplyDamage(damage);
            return;
        }
        // Two mines within reach of each other would otherwise keep setting each other off.
        if (detonated) return;
        Prepare();
        detonated = true;
        if (sensor.Alive()) sensor!.Enabled = false;
        StartSequence("Detonate");
        StartSequence("TidyUp");
    }

    public IEnumerator Detonate()
    {
        Prepare();
        // With a delay of 0.2, a stepped-on mine beeps at 0 and flashes and hurts at 0.2; a shot
        // one flashes at 0 and hurts at 0.2.
        if (triggered)
        {
            if (beepFx is not null && aSource.Alive()) aSource!.PlayOneShot(beepFx);
            yield return Wait.Seconds(damageDelay);
        }
        explodePos = Transform.Position;
        var effects = WeaponEffectsComponent;
        var shown = effects.Alive() && effects!.Owner.Send("ExplosionEffect", (object)explodePos);
        if (!shown && blastParticles.Alive()) blastParticles!.Emit(blastParticles.BurstCount);
        PropTidy.ShowMeshes(_meshes, false);
        if (aSource.Alive() && explosionFX is not null)
        {
            aSource!.Clip = explosionFX;
            aSource.Pitch = Runtime.Random.Range(0.75f * Time.Scale, Time.Scale);
            aSource.Play();
        }
        // Set even when there is no clip to play, or TidyUp would wait forever.
        audioPlayed = true;
        if (!triggered) yield return Wait.Seconds(damageDelay);

        var physics = Runtime.Physics;
        var body = Get<BoxCollider>();
        physics.CollectInSphere(explodePos, 1.5f * radius, _inRange, blastMask, TriggerMode.Ignore);
        _animalsHit.Clear();
        foreach (var c in _inRange)
        {
            if (!c.Alive() || c.Owner == Owner || c.Owner.IsChildOf(Owner)) continue;
            // A clear line from the target back to the mine.
            if (!physics.CastLine(c.Transform.Position, explodePos, out hit, blastMask, TriggerMode.Ignore)) continue;
            // Anything else on the blast layers that the line meets first shields the target.
            if (hit.Collider.Owner != Owner) continue;
            var target = c.Owner;
            BlastTargets.HitAnimal(target, explosionDamage, _animalsHit);
            switch (c.Layer)
            {
                case BlastTargets.CreatureLayer:
                    BlastTargets.HitCreature(target, explosionDamage, explodePos, null);
                    break;
                case BlastTargets.PlayerLayer:
                    BlastTargets.HitPlayer(target, explosionDamage);
                    break;
                case BlastTargets.PropLayer:
                    if (target.Get<BreakableObject>() is { } breakable) breakable.ApplyDamage(explosionDamage);
                    else if (target.Get<ExplosiveObject>() is { } explosive) explosive.ApplyDamage(explosionDamage);
                    else if (target.Get<MineExplosion>() is { } mine) mine.ApplyDamage(explosionDamage);
                    else if (target.Get<AppleFall>() is { } fruit) fruit.ApplyDamage(explosionDamage);
                    break;
            }
            if (c.AttachedBody is { } rb && rb.Alive()) rb.ApplyBlastImpulse(blastForce * rb.Mass, explodePos, radius, 3f);
        }
        _inRange.Clear();
        // Switched off only after the loop, since the sight lines above have to end on a collider
        // of this mine.
        if (body.Alive()) body!.Enabled = false;
    }

    public IEnumerator TidyUp()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            if (audioPlayed && !(aSource.Alive() && aSource!.IsPlaying)
                && !(blastParticles.Alive() && blastParticles!.ParticleCount > 0))
            {
                // Must come before Destroy, so stuck arrows and marks are detached first; the
                // sensor and particle children are named so they are not taken for such things.
                PropTidy.Release(Owner, deactivateMarks: false, sensor?.Owner, blastParticles?.Owner);
                Owner.Destroy();
                yield break;
            }
        }
    }
}
