using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>
/// What a hit looks and sounds like, for every shooter in the level: a burst of particles and a sound at the
/// hit point chosen by what the surface is made of, a pooled mark that rides with the object that was hit,
/// one tracer particle along each shot, and the blast of an explosion. The emitters are single persistent
/// objects moved to each new point; marks come from the object pool; nothing is made during play.
/// </summary>
public sealed class WeaponEffects : Component
{
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public SceneObject? weaponObj;

    public SceneObject? dirtImpact, metalImpact, woodImpact, waterImpact, glassImpact, fleshImpact, stoneImpact;
    public SceneObject? explosion, explosionObj;
    public SceneObject? waterSplash;
    public ParticleEmitter? rippleEffect, bubblesEffect, splashTrail;
    public ParticleEmitter? npcTracerParticles, playerTracerParticles, bubbleParticles;

    public List<int> dirtMarksID = new(), metalMarksID = new(), woodMarksID = new(), glassMarksID = new(), stoneMarksID = new();
    public List<int> dirtMarksMeleeID = new(), metalMarksMeleeID = new(), woodMarksMeleeID = new();

    public List<AudioClip?> defaultImpactSounds = new(), metalImpactSounds = new(), woodImpactSounds = new(), waterImpactSounds = new(),
        glassImpactSounds = new(), fleshImpactSounds = new(), stoneImpactSounds = new();
    public List<AudioClip?> defaultImpactSoundsMelee = new(), metalImpactSoundsMelee = new(), woodImpactSoundsMelee = new(),
        fleshImpactSoundsMelee = new(), stoneImpactSoundsMelee = new();

    public AudioClip? hitSound;
    public float hitVolumeAmt = 1f;
    public SceneObject? impactObj;
    public bool rotateParticle;
    public ParticleEmitter? partSys, tracerParticles;
    public Particle[] activeParticles = Array.Empty<Particle>();
    public int numParticlesAlive;
    public int markObjID;
    public float randvel;

    /// <summary>Impact effects and mark requests taken so far, and the last impact's place: what a shot did, at a glance.</summary>
    public int impactCount, markCount;
    public Vector3 lastImpactPoint;
    public Collider? lastImpactCollider;

    /// <summary>Layer of objects that take no bullet marks.</summary>
    public const int NoMarkLayer = 9;
    public const int CreatureLayer = 13;

    /// <summary>One row of the surface table: what a hit on one kind of surface shows, plays and leaves.</summary>
    public readonly record struct Surface(string Name, SceneObject? Impact, bool Reaim, List<AudioClip?> Sounds, List<AudioClip?> MeleeSounds,
        List<int>? Marks, List<int>? MeleeMarks);

    /// <summary>
    /// What a hit struck, as a surface tag: for terrain the paint layer under the hit point (its name is the
    /// tag), otherwise the collider's own surface or its object's tag.
    /// </summary>
    public static string SurfaceOf(in CastHit hit)
    {
        if (hit.TryGetSurface(out var ground) && ground.DominantName is { Length: > 0 } painted) return painted;
        return hit.SurfaceTag;
    }

    /// <summary>The surface table; any tag it does not list takes the last row.</summary>
    public Surface Row(string tag) => tag switch
    {
        "Dirt" => new("Dirt", dirtImpact, true, defaultImpactSounds, defaultImpactSoundsMelee, dirtMarksID, dirtMarksMeleeID),
        "Metal" => new("Metal", metalImpact, true, metalImpactSounds, metalImpactSoundsMelee, metalMarksID, metalMarksMeleeID),
        "Wood" => new("Wood", woodImpact, true, woodImpactSounds, woodImpactSoundsMelee, woodMarksID, woodMarksMeleeID),
        "Stone" => new("Stone", stoneImpact, true, stoneImpactSounds, stoneImpactSoundsMelee, stoneMarksID, dirtMarksMeleeID),
        "Glass" => new("Glass", glassImpact, false, glassImpactSounds, glassImpactSounds, glassMarksID, glassMarksID),
        "Flesh" => new("Flesh", fleshImpact, false, fleshImpactSounds, fleshImpactSoundsMelee, null, null),
        "Water" => new("Water", waterImpact, false, waterImpactSounds, waterImpactSounds, null, null),
        _ => new("other", metalImpact, false, defaultImpactSounds, defaultImpactSoundsMelee, dirtMarksID, dirtMarksMeleeID),
    };

    protected override void OnFirstFrame()
    {
        weaponObj = Owner;
        PlayerWeaponsComponent ??= Owner.GetInChildren<PlayerWeapons>();
        WeaponBehaviorComponent = PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent ?? WeaponBehaviorComponent;
        if (FPSWalkerComponent is null && Runtime.FindComponent<CameraControl>() is { } cam && cam.playerObj.Alive())
            FPSWalkerComponent = cam.playerObj!.Get<FPSRigidBodyWalker>();
        if (activeParticles.Length < 256) activeParticles = new Particle[256];
    }

    private void EnsureBuffer()
    {
        if (activeParticles.Length < 256) activeParticles = new Particle[256];
    }

    /// <summary>Particles and a sound at a hit point, chosen by the tag of the struck collider's surface.</summary>
    public bool ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal) =>
        ImpactEffects(hitcol, hitPoint, NpcAttack, meleeAttack, rayNormal, hitcol.SurfaceTag ?? hitcol.Owner.Tag);

    /// <summary>As above with the surface already known (terrain paint, <see cref="SurfaceOf"/>).</summary>
    public bool ImpactEffects(Collider? hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal, string surfaceTag)
    {
        impactCount++;
        lastImpactPoint = hitPoint;
        lastImpactCollider = hitcol;
        if (PlayerWeaponsComponent is not null) WeaponBehaviorComponent = PlayerWeaponsComponent.CurrentWeaponBehaviorComponent ?? WeaponBehaviorComponent;
        var row = Row(surfaceTag);
        rotateParticle = row.Reaim;
        impactObj = row.Impact;
        var sounds = meleeAttack ? row.MeleeSounds : row.Sounds;
        if (sounds.Count > 0 && sounds[0] is not null) hitSound = sounds[Runtime.Random.Range(0, sounds.Count)] ?? hitSound;

        if (impactObj.Alive())
        {
            impactObj!.SetActive(true);
            impactObj.Transform.Position = hitPoint;
            var children = impactObj.Children;
            for (var i = 0; i < children.Count; i++)
            {
                partSys = children[i].Get<ParticleEmitter>();
                if (partSys is not null) EmitRotatedParticle(partSys, rayNormal);
            }
        }

        var w = WeaponBehaviorComponent;
        hitVolumeAmt = NpcAttack || w is null ? 1f
            : w.meleeActive ? 1f
            : w.projectileCount > 1 ? 0.2f
            : w.semiAuto ? 1f
            : 0.8f;
        if (hitSound is not null && EmberObjectPool.instance.Alive())
            PlayAudioAtPos.PlayClipAt(hitSound, hitPoint, hitVolumeAmt, 1f, 1f, 3f, 500f);
        return true;
    }

    /// <summary>Emits the system's burst; with re-aiming, the newest particles fly off along <paramref name="direction"/>.</summary>
    public void EmitRotatedParticle(ParticleEmitter partSysToRotate, Vector3 direction)
    {
        var r = partSysToRotate.EmissionRate;
        partSysToRotate.Emit(partSysToRotate.BurstCount);
        if (!rotateParticle) return;
        EnsureBuffer();
        var n = partSysToRotate.GetParticles(activeParticles.AsSpan(0, 256));
        numParticlesAlive = n;
        var s = partSysToRotate.StartSpeed;
        var rng = Runtime.Random;
        for (var i = n - 1; i > (n - 1) - r && i >= 0; i--)
        {
            var u = rng.Value();
            var v = rng.Value();
            randvel = u <= 0.5f ? s + s * Math.Clamp(v, 0.25f, 0.75f) : s * Math.Clamp(v, 0.1f, 1f);
            activeParticles[i].Velocity = direction * randvel;
        }
        partSysToRotate.SetParticles(activeParticles.AsSpan(0, n));
    }

    /// <summary>One tracer particle along a shot, or a bubble trail while the player's head is under water.</summary>
    public void BulletTracers(Vector3 direction, Vector3 position, float tracerDist, float tracerDistSwim, bool isPlayer)
    {
        var third = WeaponBehaviorComponent?.MouseLookComponent is { } look && look.thirdPerson;
        tracerParticles = isPlayer && !third ? playerTracerParticles : npcTracerParticles;
        if (FPSWalkerComponent is not null && FPSWalkerComponent.holdingBreath)
        {
            if (bubbleParticles is null) return;
            var t = bubbleParticles.Transform;
            t.Position = position - direction * tracerDistSwim;
            if (direction.LengthSquared() > 1e-10f) t.Rotation = Transform.LookRotation(Vector3.Normalize(direction), MathF.Abs(Vector3.Normalize(direction).Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
            bubbleParticles.Emit(bubbleParticles.BurstCount);
            return;
        }
        if (tracerParticles is null) return;
        tracerParticles.Transform.Position = position + direction * tracerDist;
        tracerParticles.Emit(tracerParticles.BurstCount);
        EnsureBuffer();
        var n = tracerParticles.GetParticles(activeParticles.AsSpan(0, 256));
        numParticlesAlive = n;
        if (n < 1) return;
        activeParticles[n - 1].Velocity = direction * tracerParticles.StartSpeed;
        tracerParticles.SetParticles(activeParticles.AsSpan(0, n));
    }

    /// <summary>The blast particles at a position; the exploding object plays its own sound.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        explosionObj = explosion;
        if (!explosionObj.Alive()) return;
        explosionObj!.Transform.Position = position;
        var children = explosionObj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            partSys = children[i].Get<ParticleEmitter>();
            partSys?.Emit(partSys.BurstCount);
        }
    }

    /// <summary>
    /// A pooled bullet hole or blade scar on the struck surface: aligned to it, riding with the struck object
    /// at its own size whatever that object's scale, and faded out by the mark's own timer.
    /// </summary>
    public void BulletMarks(in CastHit hit, bool meleeAttack) => BulletMarks(hit, meleeAttack, SurfaceOf(hit));

    public void BulletMarks(in CastHit hit, bool meleeAttack, string surfaceTag)
    {
        markCount++;
        var row = Row(surfaceTag);
        var marks = meleeAttack ? row.MeleeMarks : row.Marks;
        if (marks is null || marks.Count == 0) return;
        markObjID = marks[Runtime.Random.Range(0, marks.Count)];
        if (hit.Collider is null || !hit.Collider.Alive()) return;
        var target = hit.Object;
        if (target.Layer is NoMarkLayer or CreatureLayer) return;
        var tag = target.Tag;
        if (tag is "NoHitMark" or "PickUp" or "Flesh" or "Usable" or "Water") return;
        var pool = EmberObjectPool.instance;
        if (!pool.Alive()) return;

        var holder = pool!.SpawnPooledObj(markObjID, hit.Point + hit.Normal * 0.025f, Quaternion.Identity);
        var fade = holder.Children.Count > 0 ? holder.Children[0].Get<FadeOutDecals>() : null;
        if (fade is null || fade.parentObjTransform is null || fade.myTransform is null) return;
        var holderT = fade.parentObjTransform;
        var markT = fade.myTransform;
        fade.InitializeDecal();

        markT.Owner.SetParent(null, keepWorldPose: true);
        markT.Rotation = FromTo(Vector3.UnitY, hit.Normal);
        var s = markT.LocalScale;

        var into = hit.Transform;
        holderT.Owner.SetParent(into.Owner, keepWorldPose: true);
        holderT.LocalScale = Vector3.One;
        holderT.Rotation = into.Rotation;
        var c = Vector3.One;
        if (into.LocalScale != Vector3.One) c = Vector3.One / into.LocalScale;
        else if (into.Parent is { } up && up.LocalScale != Vector3.One) c = Vector3.One / up.LocalScale;
        holderT.LocalScale = c;

        markT.Owner.SetParent(holderT.Owner, keepWorldPose: true);
        markT.LocalScale = s;
        int angle;
        if (!meleeAttack)
        {
            var j = Runtime.Random.Range(-0.25f, 0.25f);
            markT.LocalScale = s + new Vector3(j, 0f, j);
            angle = Runtime.Random.Range(-50, 50);
        }
        else angle = Runtime.Random.Range(-70, 70);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(hit.Normal), angle * (MathF.PI / 180f));
        markT.Position = hit.Point + Vector3.Transform(markT.Position - hit.Point, turn);
        markT.Rotation = Quaternion.Normalize(turn * markT.Rotation);
    }

    /// <summary>The shortest turn taking unit vector <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-10f) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
