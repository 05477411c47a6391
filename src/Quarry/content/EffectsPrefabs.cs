using System.Numerics;
using Quarry.Content.Guns;
using Quarry.Content.Sounds;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Weapons;
using Quarry.WorldSupport;
using static Quarry.Content.Sounds.SoundKit;

namespace Quarry.Content;

/// <summary>
/// What shots look like: the impact emitters per surface, the bullet-mark and shell templates the pool
/// copies, the tracers, and each gun's muzzle flash, light and smoke. One readable place for their values.
/// </summary>
public static class EffectsPrefabs
{
    /// <summary>Layer of spent shells: off every shot's and every creature's sight mask, so a shell never stops a bullet.</summary>
    public const int ShellLayer = 3;
    /// <summary>Copies of each mark kind; the rotation takes over the oldest once they are all on surfaces.</summary>
    public const int MarksPerKind = 24;
    public const int Shells = 16;

    /// <summary>The pool indices <see cref="Register"/> gave out.</summary>
    public sealed class PoolIndices
    {
        public int Dirt, Metal, Wood, Glass, Stone, DirtMelee, MetalMelee, WoodMelee, Shell;
    }

    /// <summary>Adds the mark and shell templates to the pool's registry and says where they went.</summary>
    public static PoolIndices Register(Runtime rt, EmberObjectPool pool)
    {
        int Add(SceneObject template, int size, bool ignorePlayer = false)
        {
            pool.objRegistry.Add(new MultiDimensionalPool { prefab = template, poolSize = size, ignorePlayerCollision = ignorePlayer });
            return pool.objRegistry.Count - 1;
        }
        var hole = TexturePatterns.BulletHole(32, 7);
        return new PoolIndices
        {
            Dirt = Add(Mark(rt, "Dirt", hole, new Vector4(0.16f, 0.12f, 0.09f, 1f), 0.16f), MarksPerKind),
            Metal = Add(Mark(rt, "Metal", hole, new Vector4(0.12f, 0.12f, 0.13f, 1f), 0.08f), MarksPerKind),
            Wood = Add(Mark(rt, "Wood", hole, new Vector4(0.18f, 0.11f, 0.06f, 1f), 0.11f), MarksPerKind),
            Glass = Add(Mark(rt, "Glass", hole, new Vector4(0.8f, 0.85f, 0.9f, 1f), 0.12f), MarksPerKind / 2),
            Stone = Add(Mark(rt, "Stone", hole, new Vector4(0.22f, 0.21f, 0.2f, 1f), 0.11f), MarksPerKind),
            DirtMelee = Add(Mark(rt, "Dirt scar", hole, new Vector4(0.2f, 0.15f, 0.1f, 1f), 0.12f, 0.25f), MarksPerKind / 2),
            MetalMelee = Add(Mark(rt, "Metal scar", hole, new Vector4(0.6f, 0.6f, 0.62f, 1f), 0.1f, 0.2f), MarksPerKind / 2),
            WoodMelee = Add(Mark(rt, "Wood scar", hole, new Vector4(0.3f, 0.2f, 0.1f, 1f), 0.12f, 0.25f), MarksPerKind / 2),
            Shell = Add(Shell(rt), Shells, ignorePlayer: true),
        };
    }

    /// <summary>A mark template: a holder whose first child is the visible mark lying in its XZ plane.</summary>
    public static SceneObject Mark(Runtime rt, string kind, Texture texture, Vector4 color, float size, float stretch = 1f)
    {
        var holder = rt.CreateTemplate("Mark Holder (" + kind + ")");
        var mark = rt.Create("Mark", holder);
        mark.Transform.LocalScale = new Vector3(1f, 1f, stretch);
        mark.Add<MeshRenderer>(r =>
        {
            r.Mesh = MeshShapes.Plane(size, size);
            r.Material = new Material("mark " + kind) { Texture = texture, Color = color, Blend = BlendMode.Transparent, SortOrder = -1 };
        });
        mark.Add<FadeOutDecals>();
        return holder;
    }

    /// <summary>The spent cartridge template: a brass cylinder on a light body, off the bullets' layers.</summary>
    public static SceneObject Shell(Runtime rt)
    {
        var t = rt.CreateTemplate("Spent Shell");
        t.Layer = ShellLayer;
        t.Add<MeshRenderer>(r =>
        {
            r.Mesh = MeshShapes.Cylinder(0.006f, 0.045f, 8);
            r.Material = new Material("brass") { Color = new Vector4(0.85f, 0.66f, 0.3f, 1f), Specular = 0.6f };
        });
        t.Add<PhysicsBody>(b => b.Mass = 0.012f);   // kg
        t.Add<CapsuleCollider>(c => { c.Radius = 0.008f; c.Height = 0.045f; });
        t.Add<ShellEjection>(s => s.shellSounds = [ShellTink(0), ShellTink(1), ShellTink(2)]);
        return t;
    }

    /// <summary>A brass case landing: a bright ring and a dull tap.</summary>
    public static AudioClip ShellTink(int n)
    {
        var hz = 3900f + n * 430f;
        var s = ClipSynth.FM(hz, hz * 1.41f, 1.5f, 0.25f, 0.2f).Decay(0.06f + n * 0.01f).Add(Clack(1800f + n * 200f, 0.02f, 410 + n), 0.6f);
        return Finish(s, "shell " + n, 0.7f);
    }

    /// <summary>
    /// The impact effects component on the player's weapon root, with one emitter per surface kind placed
    /// in the world (the weapon camera sees only the weapon layer), the tracers and the blast.
    /// </summary>
    public static WeaponEffects Effects(Runtime rt, SceneObject weaponRoot, PoolIndices marks)
    {
        var root = rt.Create("Impact Effects");
        var fx = weaponRoot.Add<WeaponEffects>();
        var dustGrey = new Vector4(0.55f, 0.5f, 0.44f, 0.8f);
        fx.dirtImpact = Impact(rt, root, "Dirt", Dust(new Vector4(0.66f, 0.56f, 0.42f, 0.9f), 16, 0.3f), Chips(new Vector4(0.3f, 0.23f, 0.15f, 1f), 10, 4f));
        fx.woodImpact = Impact(rt, root, "Wood", Dust(new Vector4(0.72f, 0.6f, 0.44f, 0.8f), 12, 0.22f), Chips(new Vector4(0.7f, 0.55f, 0.35f, 1f), 12, 5f));
        fx.stoneImpact = Impact(rt, root, "Stone", Dust(new Vector4(0.78f, 0.76f, 0.72f, 0.9f), 14, 0.26f), Chips(new Vector4(0.5f, 0.48f, 0.45f, 1f), 10, 6f), Sparks(4));
        fx.metalImpact = Impact(rt, root, "Metal", Dust(dustGrey, 8, 0.15f), Sparks(12));
        fx.glassImpact = Impact(rt, root, "Glass", Burst(new Vector4(0.85f, 0.92f, 1f, 0.9f), 18, 3f, 0.02f, 0.6f, 1f));
        fx.fleshImpact = Impact(rt, root, "Flesh", Burst(new Vector4(0.45f, 0.03f, 0.02f, 0.95f), 14, 2.5f, 0.035f, 0.5f, 1f),
            Burst(new Vector4(0.3f, 0.02f, 0.02f, 0.5f), 4, 0.6f, 0.12f, 0.6f, 0.1f));
        fx.waterImpact = WaterSplash(rt, root);
        fx.explosion = Impact(rt, root, "Explosion", Burst(new Vector4(1f, 0.6f, 0.2f, 1f), 40, 9f, 0.5f, 0.5f, 0.1f, additive: true),
            Burst(new Vector4(0.25f, 0.23f, 0.21f, 0.8f), 24, 3f, 1.5f, 2.5f, -0.05f));
        fx.playerTracerParticles = Tracer(rt, root, "Player Tracers");
        fx.npcTracerParticles = Tracer(rt, root, "Creature Tracers");
        fx.bubbleParticles = rt.Create("Bubble Trail", root).Add<ParticleEmitter>(e =>
        {
            e.EmissionRate = 12; e.StartSpeed = 2f; e.StartSize = 0.03f; e.StartLifetime = 1f; e.Gravity = -0.15f; e.Drag = 2f;
            e.ConeAngle = 6f; e.StartColor = new Vector4(0.85f, 0.95f, 1f, 0.7f);
        });

        var sounds = new Dictionary<string, AudioClip>();
        foreach (var tag in ImpactSounds.Tags) sounds[tag] = ImpactSounds.For(tag);
        fx.defaultImpactSounds = [sounds["Dirt"]];
        fx.metalImpactSounds = [sounds["Metal"]];
        fx.woodImpactSounds = [sounds["Wood"]];
        fx.stoneImpactSounds = [sounds["Stone"]];
        fx.glassImpactSounds = [sounds["Glass"]];
        fx.fleshImpactSounds = [sounds["Flesh"]];
        fx.waterImpactSounds = [ImpactSounds.Water()];
        fx.defaultImpactSoundsMelee = [sounds["Gravel"]];
        fx.metalImpactSoundsMelee = [sounds["Metal"]];
        fx.woodImpactSoundsMelee = [sounds["Wood"]];
        fx.stoneImpactSoundsMelee = [sounds["Stone"]];
        fx.fleshImpactSoundsMelee = [sounds["Flesh"]];

        fx.dirtMarksID = [marks.Dirt];
        fx.metalMarksID = [marks.Metal];
        fx.woodMarksID = [marks.Wood];
        fx.glassMarksID = [marks.Glass];
        fx.stoneMarksID = [marks.Stone];
        fx.dirtMarksMeleeID = [marks.DirtMelee];
        fx.metalMarksMeleeID = [marks.MetalMelee];
        fx.woodMarksMeleeID = [marks.WoodMelee];
        return fx;
    }

    /// <summary>
    /// A shot into water, seen at the surface: a spout of spray thrown up and falling back, a burst of fine
    /// mist, and two rings spreading over the water from the hole.
    /// </summary>
    public static SceneObject WaterSplash(Runtime rt, SceneObject root)
    {
        var o = Impact(rt, root, "Water",
            e =>
            {
                e.EmissionRate = 30; e.StartSpeed = 4.2f; e.StartSize = 0.1f; e.EndSize = 2.2f; e.StartLifetime = 0.8f;
                e.Gravity = 1f; e.Drag = 0.5f; e.ConeAngle = 12f; e.StartColor = new Vector4(0.92f, 0.96f, 1f, 0.95f);
                e.Variation = 0.5f; e.MaxParticles = 192;
            },
            e =>
            {
                e.EmissionRate = 10; e.StartSpeed = 1.6f; e.StartSize = 0.35f; e.EndSize = 3.5f; e.StartLifetime = 1.1f;
                e.Gravity = 0.05f; e.Drag = 2.5f; e.ConeAngle = 55f; e.StartColor = new Vector4(0.92f, 0.96f, 1f, 0.5f);
                e.Variation = 0.4f; e.MaxParticles = 96;
            },
            e =>
            {
                e.EmissionRate = 2; e.StartSpeed = 0f; e.StartSize = 0.2f; e.EndSize = 12f; e.StartLifetime = 1.6f;
                e.Look = ParticleLook.Flat; e.Variation = 0.35f; e.StartColor = new Vector4(0.95f, 0.98f, 1f, 0.95f); e.MaxParticles = 48;
                e.Material = new Material("ripple") { Blend = BlendMode.Transparent, Lit = false, DoubleSided = true, Texture = TexturePatterns.Ring(64, 0.18f) };
            });
        // The spout and the mist go up from the surface, whatever way the shot came in.
        o.Children[0].Transform.LocalRotation = Conventions.Look(0f, -90f);
        o.Children[1].Transform.LocalRotation = Conventions.Look(0f, -90f);
        // The rings lie a hair over the surface, so the water never hides them.
        o.Children[2].Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        return o;
    }

    private static SceneObject Impact(Runtime rt, SceneObject root, string name, params Action<ParticleEmitter>[] parts)
    {
        var o = rt.Create(name + " Impact", root);
        for (var i = 0; i < parts.Length; i++) rt.Create(name + " " + i, o).Add(parts[i]);
        return o;
    }

    /// <summary>A puff that rises a little off the surface and spreads.</summary>
    private static Action<ParticleEmitter> Dust(Vector4 color, int count, float size) => e =>
    {
        e.EmissionRate = count; e.StartSpeed = 1.4f; e.StartSize = size; e.EndSize = 3.5f; e.StartLifetime = 1.1f;
        e.Gravity = 0.05f; e.Drag = 3f; e.ConeAngle = 50f; e.StartColor = color; e.Variation = 0.45f; e.MaxParticles = 192;
    };

    /// <summary>Bits of the surface thrown out and falling back.</summary>
    private static Action<ParticleEmitter> Chips(Vector4 color, int count, float speed) => e =>
    {
        e.EmissionRate = count; e.StartSpeed = speed; e.StartSize = 0.025f; e.EndSize = 0.8f; e.StartLifetime = 0.8f;
        e.Gravity = 1f; e.Drag = 0.5f; e.ConeAngle = 70f; e.StartColor = color; e.EndColor = new Vector4(1f, 1f, 1f, 0.6f);
        e.Variation = 0.5f; e.MaxParticles = 160;
    };

    /// <summary>Hot streaks off a hard surface.</summary>
    private static Action<ParticleEmitter> Sparks(int count) => e =>
    {
        e.EmissionRate = count; e.StartSpeed = 7f; e.StartSize = 0.012f; e.StartLifetime = 0.3f; e.Gravity = 0.6f; e.ConeAngle = 80f;
        e.Look = ParticleLook.Stretched; e.StretchSeconds = 0.03f; e.StartColor = new Vector4(1f, 0.8f, 0.4f, 1f); e.Variation = 0.5f;
        e.Material = new Material("sparks") { Blend = BlendMode.Additive, Lit = false, Texture = TexturePatterns.SoftDot() };
        e.MaxParticles = 128;
    };

    /// <summary>A burst out in every direction (surfaces whose particles are not re-aimed along the normal).</summary>
    private static Action<ParticleEmitter> Burst(Vector4 color, int count, float speed, float size, float life, float gravity, bool additive = false) => e =>
    {
        e.EmissionRate = count; e.StartSpeed = speed; e.StartSize = size; e.StartLifetime = life; e.Gravity = gravity; e.Drag = 1f;
        e.Shape = EmitShape.Sphere; e.ShapeRadius = 0.03f; e.StartColor = color; e.EndSize = 2f; e.Variation = 0.45f; e.MaxParticles = 192;
        if (additive) e.Material = new Material("blast") { Blend = BlendMode.Additive, Lit = false, Texture = TexturePatterns.SoftDot() };
    };

    private static ParticleEmitter Tracer(Runtime rt, SceneObject root, string name) =>
        rt.Create(name, root).Add<ParticleEmitter>(e =>
        {
            e.EmissionRate = 1; e.StartSpeed = 320f; e.StartSize = 0.018f; e.StartLifetime = 0.07f; e.Variation = 0f;
            e.Look = ParticleLook.Stretched; e.StretchSeconds = 0.018f; e.ConeAngle = 0f; e.EndColor = new Vector4(1f, 1f, 1f, 0.4f);
            e.StartColor = new Vector4(1f, 0.85f, 0.55f, 1f); e.MaxParticles = 64;
            e.Material = new Material("tracer") { Blend = BlendMode.Additive, Lit = false, Fogged = false, Texture = TexturePatterns.SoftDot() };
        });

    /// <summary>
    /// A gun's shot feedback: the flash model and light at its "Muzzle" point, muzzle smoke, its tracers and
    /// its shells from the "Shell Eject" point.
    /// </summary>
    public static void Feedback(Runtime rt, WeaponBehavior w, GunModel m, int shellPool, bool shells, bool tracers)
    {
        var flash = rt.Create("Muzzle Flash", m.Muzzle);
        flash.Layer = GunCatalogue.WeaponLayer;
        var glow = new Material("muzzle flash") { Color = new Vector4(1f, 0.72f, 0.38f, 1f), Blend = BlendMode.Additive, Lit = false, Fogged = false, Texture = TexturePatterns.SoftDot(64) };
        glow.SetColor(Material.TintName, new Vector4(1f, 0.75f, 0.4f, 0f));
        glow.DoubleSided = true;
        flash.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
        flash.Add<MeshRenderer>(r => { r.Mesh = StandingQuad(0.22f); r.Material = glow; });
        w.muzzleFlash = flash;

        var lightObj = rt.Create("Muzzle Light", m.Muzzle);
        lightObj.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(1f, 0.8f, 0.55f); l.Range = 5f; l.Intensity = 0f; });
        w.muzzleLightObj = lightObj;

        w.muzzleSmokeParticles = rt.Create("Muzzle Smoke").Add<ParticleEmitter>(e =>
        {
            e.EmissionRate = 6; e.StartSpeed = 0.5f; e.StartSize = 0.06f; e.EndSize = 5f; e.StartLifetime = 1.4f; e.Gravity = -0.03f;
            e.Drag = 1.5f; e.ConeAngle = 40f; e.StartColor = new Vector4(0.8f, 0.8f, 0.8f, 0.22f); e.Variation = 0.4f;
            e.Material = new Material("smoke") { Blend = BlendMode.Transparent, Lit = false, Texture = TexturePatterns.SoftDot() };
        });
        w.muzzleSmokeOffset = new Vector3(0.12f, -0.1f, 0.7f);
        w.tracerOffset = new Vector3(0.12f, -0.08f, 0.6f);
        w.tracerDist = 3f;
        w.tracerSwimDist = 1f;
        w.tracerDistTp = 3f;
        w.useTracers = tracers;
        w.spawnShell = shells;
        w.shellRBPoolIndex = shellPool;
        w.shellEjectPosition = m.ShellEject.Transform;
        w.shellScale = Vector3.One;
    }

    /// <summary>A quad in the XY plane, facing +Z (back along a barrel that points −Z).</summary>
    private static Mesh StandingQuad(float size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        var a = b.AddVertex(new Vector3(-h, -h, 0f), Vector3.UnitZ, new Vector2(0f, 0f));
        b.AddVertex(new Vector3(h, -h, 0f), Vector3.UnitZ, new Vector2(1f, 0f));
        b.AddVertex(new Vector3(h, h, 0f), Vector3.UnitZ, new Vector2(1f, 1f));
        b.AddVertex(new Vector3(-h, h, 0f), Vector3.UnitZ, new Vector2(0f, 1f));
        b.AddQuad(a, a + 1, a + 2, a + 3);
        return b.ToMesh("muzzle flash");
    }
}
