using System.Numerics;
using Quarry.Content.Sounds;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using static Quarry.Content.Sounds.SoundKit;

namespace Quarry.Content;

/// <summary>
/// The hazards of a level as prefab functions, one per kind, each the one place for its values: explosive
/// barrels, mines, breakable crates, fruit that drops when hit, damage zones (thorn bush, camp fire) and
/// the kill volume under the map; plus the placements the gameplay scene makes at each environment.
/// Props sit on layer 0, where shots and blasts look for them.
/// </summary>
public static class Hazards
{
    public const int PropLayer = 0;

    private static Mesh? _barrel, _crate, _mine, _apple, _pear, _fire;
    private static AudioClip? _blast, _beep, _splinter, _thud, _scratch, _sear;

    // ---- sounds -------------------------------------------------------------------------------
    /// <summary>A blast: a sharp crack, a deep punch and a long rolling tail.</summary>
    public static AudioClip BlastSound() => _blast ??=
        Finish(Crack(1.8f, 900f, 0.05f, 901).Add(Thump(1.8f, 90f, 35f, 0.5f), 0.9f).Add(Rumble(1.8f, 400f, 1.4f, 902), 0.7f, 0.02f), "blast");

    /// <summary>The mine arming: two short high beeps.</summary>
    public static AudioClip BeepSound() => _beep ??=
        Finish(ClipSynth.Sine(2400f, 0.06f).Add(ClipSynth.Sine(2400f, 0.06f), 1f, 0.1f), "mine beep", 0.5f);

    /// <summary>A crate giving way: a knock and splinters.</summary>
    public static AudioClip SplinterSound() => _splinter ??=
        Finish(Band(0.6f, 380f, 3f, 0.15f, 911).Add(Grains(0.5f, 22, 2600f, 0.012f, 912), 0.7f, 0.02f), "crate break");

    /// <summary>A fruit letting go of its branch.</summary>
    public static AudioClip FruitSound() => _thud ??= Finish(Band(0.25f, 520f, 2f, 0.05f, 921), "fruit drop", 0.5f);

    // ---- props --------------------------------------------------------------------------------
    /// <summary>An explosive barrel standing at <paramref name="position"/> (its foot).</summary>
    public static SceneObject ExplosiveBarrel(Runtime rt, Vector3 position, SceneObject? parent = null)
    {
        var height = 1.1f;                                  // m, barrel height
        var radius = 0.32f;                                 // m, barrel radius
        var o = rt.Create("Explosive Barrel", parent);
        o.Layer = PropLayer;
        o.Tag = "Metal";
        o.Transform.Position = position + new Vector3(0f, height * 0.5f, 0f);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = _barrel ??= MeshShapes.Cylinder(radius, height, 16, true, new Color32(168, 38, 28, 255));
            r.Material = new Material("explosive barrel");
        });
        o.Add<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; });
        o.Add<AudioSource>(a =>
        {
            a.Clip = BlastSound();
            a.SpatialBlend = 1f;                            // heard from where it stands
            a.MinDistance = 6f;                             // m, full loudness within
            a.MaxDistance = 300f;                           // m, carries across the valley
        });
        var flash = BlastFlash(rt, o);
        o.Add<ExplosiveObject>(e =>
        {
            e.hitPoints = 100f;                             // a few rifle rounds
            e.explosionDamage = 200f;                       // at the centre, falling to 0 at the rim
            e.radius = 7f;                                  // m
            e.blastForce = 15f;                             // impulse per kg
            e.damageDelay = 0.2f;                           // s from the last hit to the blast
            e.objectPoolIndex = 0;                          // not pooled: removed after use
            e.blastParticles = flash;
        });
        return o;
    }

    /// <summary>A breakable wooden crate sitting at <paramref name="position"/>.</summary>
    public static SceneObject BreakableCrate(Runtime rt, Vector3 position, SceneObject? parent = null)
    {
        var size = 0.8f;                                    // m, edge length
        var o = rt.Create("Breakable Crate", parent);
        o.Layer = PropLayer;
        o.Tag = "Wood";
        o.Transform.Position = position + new Vector3(0f, size * 0.5f, 0f);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = _crate ??= MeshShapes.Box(new Vector3(size), new Color32(150, 112, 64, 255));
            r.Material = new Material("crate");
        });
        o.Add<BoxCollider>(c => c.Size = new Vector3(size));
        o.Add<AudioSource>(a => { a.Clip = SplinterSound(); a.SpatialBlend = 1f; a.MinDistance = 3f; });
        var splinters = rt.Create("Splinters", o);
        var emitter = splinters.Add<ParticleEmitter>(p =>
        {
            p.EmissionRate = 24f;                           // splinters in the burst
            p.StartSpeed = 3.5f;                            // m/s
            p.StartSize = 0.08f;                            // m
            p.EndSize = 0.05f;
            p.StartLifetime = 1.2f;                         // s
            p.Gravity = 9.8f;                               // they fall back
            p.Shape = EmitShape.Sphere;
            p.StartColor = new Vector4(0.6f, 0.45f, 0.26f, 1f);
            p.EndColor = new Vector4(0.5f, 0.38f, 0.22f, 0f);
        });
        o.Add<BreakableObject>(b =>
        {
            b.hitPoints = 150f;                             // a couple of shots, or one blast nearby
            b.breakParticles = emitter;
        });
        return o;
    }

    /// <summary>A proximity mine laid on the ground at <paramref name="position"/>.</summary>
    public static SceneObject Mine(Runtime rt, Vector3 position, SceneObject? parent = null)
    {
        var o = rt.Create("Mine", parent);
        o.Layer = PropLayer;
        o.Tag = "Metal";
        o.Transform.Position = position + new Vector3(0f, 0.5f, 0f);  // settles onto the ground before its first frame
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = _mine ??= MeshShapes.Cylinder(0.16f, 0.07f, 12, true, new Color32(70, 74, 56, 255));
            r.Material = new Material("mine");
        });
        o.Add<BoxCollider>(c => c.Size = new Vector3(0.32f, 0.07f, 0.32f));
        o.Add<AudioSource>(a => { a.SpatialBlend = 1f; a.MinDistance = 6f; a.MaxDistance = 300f; });
        var sense = rt.Create("Mine Sensor", o);
        sense.Layer = PropLayer;
        var sphere = sense.Add<SphereCollider>(s => { s.Radius = 1.2f; s.IsTrigger = true; });  // m, how near sets it off
        sense.Add<MineExplosion>(m => m.isRadiusCollider = true);
        var flash = BlastFlash(rt, o);
        o.Add<MineExplosion>(m =>
        {
            m.explosionDamage = 200f;                       // to everything reached, no fall-off
            m.damageDelay = 0.2f;                           // s: beep to blast, or blast to damage when shot
            m.blastForce = 15f;                             // impulse per kg
            m.explosionFX = BlastSound();
            m.beepFx = BeepSound();
            m.randomSpawnChance = 1f;                       // always there
            m.sensor = sphere;
            m.blastParticles = flash;
        });
        return o;
    }

    /// <summary>The fireball and smoke of a blast, for props that go off on their own.</summary>
    private static ParticleEmitter BlastFlash(Runtime rt, SceneObject prop)
    {
        var o = rt.Create("Blast", prop);
        return o.Add<ParticleEmitter>(p =>
        {
            p.EmissionRate = 60f;                           // puffs in the burst
            p.StartSpeed = 6f;                              // m/s outward
            p.StartSize = 0.6f;                             // m
            p.EndSize = 2.4f;                               // m, smoke spreads
            p.StartLifetime = 1.1f;                         // s
            p.Drag = 2.5f;
            p.Gravity = -0.8f;                              // smoke rises
            p.Shape = EmitShape.Sphere;
            p.StartColor = new Vector4(1f, 0.7f, 0.25f, 1f);
            p.EndColor = new Vector4(0.25f, 0.22f, 0.2f, 0f);
        });
    }

    // ---- fruit --------------------------------------------------------------------------------
    /// <summary>One fruit hanging at <paramref name="position"/>, still until a shot, blast or bump knocks it down.</summary>
    public static SceneObject Fruit(Runtime rt, Vector3 position, bool pear, SceneObject? parent = null)
    {
        var radius = pear ? 0.06f : 0.065f;                 // m
        var o = rt.Create(pear ? "Pear" : "Apple", parent);
        o.Layer = PropLayer;
        o.Transform.Position = position;
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = pear ? _pear ??= MeshShapes.Sphere(radius, 8, 10, new Color32(222, 196, 62, 255))
                          : _apple ??= MeshShapes.Sphere(radius, 8, 10, new Color32(200, 34, 28, 255));
            r.Material = new Material(pear ? "pear" : "apple");
        });
        o.Add<PhysicsBody>(b =>
        {
            b.Mass = 0.2f;                                  // kg
            b.AffectedByGravity = false;                    // hangs until knocked loose
            b.Kinematic = true;                             // and holds still on its branch
        });
        o.Add<SphereCollider>(s => s.Radius = radius);
        o.Add<AudioSource>(a => { a.Clip = FruitSound(); a.SpatialBlend = 1f; a.MinDistance = 2f; a.MaxDistance = 40f; });
        o.Add<AppleFall>();
        return o;
    }

    /// <summary>
    /// Hangs <paramref name="count"/> fruit in the crown of a tree whose object stands at its foot (the
    /// orchards' "Apple Tree 07" and "Pear Tree 07"): round the crown's rim at two heights, drawn from the
    /// runtime's seeded dice.
    /// </summary>
    public static void HangFruit(Runtime rt, SceneObject tree, bool pear, int count = 3)
    {
        var crownLow = pear ? 3.0f : 2.6f;                  // m above the foot, lowest fruit
        var crownHigh = pear ? 4.4f : 3.8f;                 // m, highest fruit
        var reach = pear ? 1.2f : 1.5f;                     // m from the trunk
        var scale = tree.Transform.LocalScale.Y;
        var foot = tree.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var angle = rt.Random.Range(0f, MathF.Tau);
            var r = reach * rt.Random.Range(0.6f, 1f) * scale;
            var h = rt.Random.Range(crownLow, crownHigh) * scale;
            Fruit(rt, foot + new Vector3(MathF.Cos(angle) * r, h, MathF.Sin(angle) * r), pear, tree);
        }
    }

    /// <summary>
    /// Hangs fruit on every tree of the orchards under <paramref name="siteRoot"/> ("Apple Orchard",
    /// "Pear Orchard", trees named "Apple Tree NN" and "Pear Tree NN"). An environment without orchards
    /// gets none. Returns the number of trees hung.
    /// </summary>
    public static int HangOrchardFruit(Runtime rt, SceneObject siteRoot, int perTree = 3)
    {
        var trees = 0;
        foreach (var (orchard, prefix, pear) in new[] { ("Apple Orchard", "Apple Tree", false), ("Pear Orchard", "Pear Tree", true) })
        {
            var block = FindChild(siteRoot, orchard);
            if (block is null) continue;
            foreach (var tree in block.Children)
            {
                if (!tree.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                HangFruit(rt, tree, pear, perTree);
                trees++;
            }
        }
        return trees;
    }

    // ---- volumes ------------------------------------------------------------------------------
    /// <summary>Layer of the hazards' volumes: the player and animals walk into them, shots and blasts pass through.</summary>
    public const int VolumeLayer = 2;

    /// <summary>Radius of a thorn bush's scratching volume, metres.</summary>
    public const float ThornRadius = 0.9f;

    /// <summary>
    /// A thorn bush that scratches whoever pushes into it: the player now and then (a pain flash and a
    /// scratch), an animal a little every physics step (it bleeds, and it is not worth a kill). A tangle
    /// of bare arching stems set with thorns, with a few dark leaves and red hips; shots pass through it.
    /// </summary>
    public static SceneObject ThornBush(Runtime rt, Vector3 position, SceneObject? parent = null, int seed = 1)
    {
        var o = rt.Create("Thorn Bush", parent);
        o.Layer = VolumeLayer;
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, seed * 2.4f);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = ThornBushMesh(ThornRadius, seed);
            r.Material = new Material("thorn bush");
        });
        o.Add<SphereCollider>(s => { s.Radius = ThornRadius; s.Center = new Vector3(0f, ThornRadius * 0.55f, 0f); s.IsTrigger = true; });
        o.Add<DamageZone>(z =>
        {
            z.damage = 4f;                                  // to the player, per scratch
            z.delay = 1.75f;                                // s between scratches
            z.NpcDamage = 0.05f;                            // to an animal, every physics step: about 2.5 a second
            z.hurtSound = ScratchSound();
        });
        return o;
    }

    /// <summary>A rough scratch and a snap of twigs.</summary>
    public static AudioClip ScratchSound() => _scratch ??=
        Finish(Grains(0.35f, 9, 2600f, 0.015f, 930).Add(Slide(0.25f, 1800f, 4200f, 931), 0.35f, 0.02f).Add(Clack(3000f, 0.02f, 932), 0.5f, 0.1f), "thorn scratch", 0.65f);

    /// <summary>
    /// The thorn bush's look, about <paramref name="radius"/> across from its root: stems arching up and out,
    /// each set with thorns along it, leaf clusters at their ends and a few red hips. The same seed makes the
    /// same bush.
    /// </summary>
    public static Mesh ThornBushMesh(float radius, int seed)
    {
        var dice = new Environments.LayoutDice(seed * 7919 + 13);
        var b = new MeshBuilder();
        var bark = new Color32(78, 58, 40, 255);
        var thornColour = new Color32(150, 128, 96, 255);
        var stem = MeshShapes.Cylinder(1f, 1f, 5, caps: false);
        var thorn = MeshShapes.Cone(1f, 1f, 4, cap: false);
        var leaf = MeshShapes.Sphere(1f, 3, 5);
        var stems = 13;
        for (var i = 0; i < stems; i++)
        {
            var around = MathF.Tau * (i + dice.Range(-0.3f, 0.3f)) / stems;
            var outward = new Vector3(MathF.Cos(around), 0f, MathF.Sin(around));
            var reach = radius * dice.Range(0.6f, 1.05f);
            var height = radius * dice.Range(0.7f, 1.25f);
            // An arch in segments: up from the root, out, and drooping at the tip.
            var last = outward * 0.08f;
            var segments = 5;
            var thick = dice.Range(0.02f, 0.03f);
            for (var k = 1; k <= segments; k++)
            {
                var t = k / (float)segments;
                var next = outward * (0.08f + reach * t) + new Vector3(0f, height * MathF.Sin(t * MathF.PI * 0.8f), 0f);
                var r = thick * (1f - 0.6f * t);
                Segment(b, stem, last, next, r, bark);
                // Thorns: short spikes out of the stem, turned every way.
                for (var n = 0; n < 3; n++)
                {
                    var at = Vector3.Lerp(last, next, dice.Range(0.1f, 0.9f));
                    var dir = Vector3.Normalize(new Vector3(dice.Range(-1f, 1f), dice.Range(-0.3f, 1f), dice.Range(-1f, 1f)) + outward * 0.3f);
                    Segment(b, thorn, at, at + dir * dice.Range(0.025f, 0.04f), r * 0.9f + 0.004f, thornColour);
                }
                // Leaves along the upper stem, so the bush reads as a bush from across a clearing.
                if (k >= 2)
                {
                    var leafAt = next + new Vector3(dice.Range(-0.08f, 0.08f), dice.Range(-0.04f, 0.06f), dice.Range(-0.08f, 0.08f));
                    var shade = new Color32((byte)dice.Range(38, 58), (byte)dice.Range(58, 82), (byte)dice.Range(26, 38), 255);
                    b.Append(leaf, Matrix4x4.CreateScale(dice.Range(0.07f, 0.11f), dice.Range(0.035f, 0.06f), dice.Range(0.07f, 0.11f)) * Matrix4x4.CreateTranslation(leafAt), shade);
                }
                last = next;
            }
            // Dark leaves in a loose clump at the stem's end, and a red hip now and then.
            var green = new Color32((byte)dice.Range(40, 60), (byte)dice.Range(62, 84), (byte)dice.Range(28, 40), 255);
            for (var n = 0; n < 3; n++)
            {
                var at = last + new Vector3(dice.Range(-0.12f, 0.12f), dice.Range(-0.1f, 0.05f), dice.Range(-0.12f, 0.12f));
                b.Append(leaf, Matrix4x4.CreateScale(dice.Range(0.08f, 0.13f), dice.Range(0.04f, 0.07f), dice.Range(0.08f, 0.13f)) * Matrix4x4.CreateTranslation(at), green);
            }
            if (i % 3 == 0)
                b.Append(leaf, Matrix4x4.CreateScale(0.025f) * Matrix4x4.CreateTranslation(last + new Vector3(0f, -0.04f, 0f)), new Color32(170, 28, 24, 255));
        }
        return b.ToMesh("thorn bush " + seed);
    }

    /// <summary>A unit cylinder or cone (along +Y, 0..1) set between two points with a radius.</summary>
    private static void Segment(MeshBuilder b, Mesh unit, Vector3 from, Vector3 to, float radius, Color32 colour)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-4f) return;
        var dir = axis / length;
        var turn = Vector3.Dot(dir, Vector3.UnitY) > 0.9999f ? Quaternion.Identity
            : Vector3.Dot(dir, Vector3.UnitY) < -0.9999f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f))));
        // The unit shapes stand centred on their origin, one unit tall.
        var m = Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * Matrix4x4.CreateScale(radius, length, radius)
                * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(from);
        b.Append(unit, m, colour);
    }

    /// <summary>A camp fire that burns whoever stands in it, the player and animals alike.</summary>
    public static SceneObject CampFire(Runtime rt, Vector3 position, SceneObject? parent = null)
    {
        var o = rt.Create("Camp Fire", parent);
        o.Layer = VolumeLayer;
        o.Transform.Position = position + new Vector3(0f, 0.4f, 0f);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = _fire ??= MeshShapes.Cone(0.45f, 0.5f, 10, true, new Color32(96, 62, 40, 255));
            r.Material = new Material("fire logs");
        });
        o.Add<BoxCollider>(c => { c.Size = new Vector3(1.1f, 0.8f, 1.1f); c.IsTrigger = true; });
        var flames = rt.Create("Flames", o);
        flames.Transform.LocalRotation = Conventions.Look(0f, -90f);   // the cone of flames points up
        flames.Add<ParticleEmitter>(p =>
        {
            p.EmissionRate = 30f;                           // flames a second
            p.PlayOnEnable = true;
            p.StartSpeed = 1.5f;                            // m/s upward
            p.StartSize = 0.35f;
            p.EndSize = 0.1f;
            p.StartLifetime = 0.45f;                        // s: flames a little over knee high
            p.Gravity = 0f;
            p.Drag = 1.5f;
            p.ConeAngle = 15f;
            p.StartColor = new Vector4(1f, 0.62f, 0.18f, 1f);
            p.EndColor = new Vector4(0.8f, 0.2f, 0.05f, 0f);
        });
        o.Add<DamageZone>(z =>
        {
            z.damage = 10f;                                 // to the player, per burn
            z.delay = 1.75f;                                // s between burns
            z.NpcDamage = 1f;                               // to a creature, every physics step
            z.hurtSound = SearSound();
        });
        return o;
    }

    /// <summary>A hiss and crackle: skin too near the flames.</summary>
    public static AudioClip SearSound() => _sear ??=
        Finish(Band(0.45f, 3200f, 0.8f, 0.25f, 940).Add(Grains(0.4f, 7, 1800f, 0.01f, 941), 0.6f, 0.03f), "fire sear", 0.6f);

    /// <summary>
    /// What burns at an environment's own camp fire (the flames its camp is built with): a volume over
    /// the fire pit, hurting the player and animals like <see cref="CampFire"/>, without a second fire drawn.
    /// </summary>
    public static SceneObject BurnAtFire(Runtime rt, SceneObject fire)
    {
        var o = rt.Create("Fire Burn", fire.Parent);
        o.Layer = VolumeLayer;
        o.Transform.Position = fire.Transform.Position + new Vector3(0f, 0.25f, 0f);
        o.Add<BoxCollider>(c => { c.Size = new Vector3(1.0f, 0.9f, 1.0f); c.IsTrigger = true; });   // m: the flames over the pit
        o.Add<DamageZone>(z =>
        {
            z.damage = 10f;                                 // to the player, per burn
            z.delay = 1.75f;                                // s between burns
            z.NpcDamage = 1f;                               // to a creature, every physics step
            z.hurtSound = SearSound();
        });
        return o;
    }

    /// <summary>
    /// A kill volume filling the box from <paramref name="min"/> to <paramref name="max"/>: whatever falls
    /// through the map ends there.
    /// </summary>
    public static SceneObject KillVolume(Runtime rt, Vector3 min, Vector3 max, SceneObject? parent = null)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        var o = rt.Create("Kill Volume", parent);
        o.Layer = PropLayer;
        o.Transform.Position = (lo + hi) * 0.5f;
        o.Add<BoxCollider>(c => { c.Size = Vector3.Max(hi - lo, new Vector3(0.1f)); c.IsTrigger = true; });
        o.Add<InstantDeathCollider>(k => k.killInvulnerable = true);   // nothing survives the fall out of the world
        return o;
    }

    /// <summary>
    /// The kill volume under an environment's ground: a slab well below its lowest point, reaching past
    /// its edges so a fall off the rim is caught too.
    /// </summary>
    public static SceneObject KillVolumeUnder(Runtime rt, Ground ground, SceneObject? parent = null)
    {
        var margin = 60f;                                   // m past each edge
        var depth = 40f;                                    // m below the ground's base
        var o = ground.Origin;
        return KillVolume(rt, new Vector3(o.X - margin, o.Y - depth - 10f, o.Z - margin),
            new Vector3(o.X + ground.Width + margin, o.Y - depth, o.Z + ground.Depth + margin), parent);
    }

    // ---- placements ---------------------------------------------------------------------------
    /// <summary>
    /// Dresses a camp at <paramref name="position"/>: a pair of explosive barrels side by side (one shot sets
    /// both off), crates beside them, and a thorn bush at the clearing's edge. With <paramref name="ground"/>
    /// each prop stands on it; otherwise at the camp's height.
    /// </summary>
    public static SceneObject PlaceAtCamp(Runtime rt, Vector3 position, SceneObject? parent = null, Ground? ground = null)
    {
        var root = rt.Create("Camp Hazards", parent);
        Vector3 At(float dx, float dz)
        {
            var p = position + new Vector3(dx, 0f, dz);
            if (ground is not null) p.Y = ground.HeightAt(p.X, p.Z);
            return p;
        }
        ExplosiveBarrel(rt, At(5.5f, 1.0f), root);
        ExplosiveBarrel(rt, At(6.3f, 1.6f), root);
        BreakableCrate(rt, At(5.2f, -1.2f), root);
        BreakableCrate(rt, At(6.2f, -1.5f), root);
        ThornBush(rt, At(-6.5f, 3.5f), root, seed: 1);
        return root;
    }

    /// <summary>The camp object the environments build ("Hunter's Camp", directly under the site's root).</summary>
    public const string CampName = "Hunter's Camp";

    /// <summary>
    /// An environment's hazards, under its root so they come and go with it: the kill volume under its
    /// ground, fruit on its orchard trees, barrels, crates and a thorn bush at its camp (where it has one),
    /// a burn over the camp's own fire, and thorn bushes beside the first leg of each of its animal
    /// <paramref name="routes"/> (two at most), where the animals brush past them.
    /// </summary>
    public static void PlaceAtSite(Runtime rt, SceneObject siteRoot, Ground ground, IReadOnlyList<SceneObject>? routes = null)
    {
        KillVolumeUnder(rt, ground, siteRoot);
        HangOrchardFruit(rt, siteRoot);
        if (FindChild(siteRoot, CampName) is { } camp)
        {
            PlaceAtCamp(rt, camp.Transform.Position, siteRoot, ground);
            if (FindChild(camp, "Camp Fire") is { } fire) BurnAtFire(rt, fire);
        }
        if (routes is null) return;
        var placed = 0;
        for (var i = 0; i < routes.Count && placed < 2; i++)
        {
            var points = routes[i].Children;
            if (points.Count < 2) continue;
            if (ThornsBeside(points[0].Transform.Position, points[1].Transform.Position, ground) is not { } at) continue;
            ThornBush(rt, at, siteRoot, seed: 3 + placed);
            placed++;
        }
    }

    /// <summary>
    /// A place for thorns beside the path from <paramref name="a"/> to <paramref name="b"/>: a little to the
    /// side of its middle, on dry ground; null when both sides are wet.
    /// </summary>
    public static Vector3? ThornsBeside(Vector3 a, Vector3 b, Ground ground)
    {
        var along = b - a;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-4f) return null;
        along = Vector3.Normalize(along);
        var side = new Vector3(-along.Z, 0f, along.X);
        var middle = (a + b) * 0.5f;
        foreach (var s in new[] { 1.4f, -1.4f })
        {
            var p = middle + side * s;                      // m: close enough that a passing animal brushes it
            if (ground.IsWaterAt(p.X, p.Z)) continue;
            p.Y = ground.HeightAt(p.X, p.Z);
            return p;
        }
        return null;
    }

    private static SceneObject? FindChild(SceneObject root, string name)
    {
        foreach (var c in root.Children)
            if (c.Name == name) return c;
        return null;
    }
}
