using System.Diagnostics;
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Damage;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Bench;

/// <summary>
/// The player with an 8-pellet shotgun facing 20 animal-like targets on a flat field: one shot's whole
/// resolution (spread, aim point, hitscan rays, damage, animal hook, effects), a frame of the held weapon's
/// logic while automatic fire is held, and what a shot allocates once warm; the impact and held fire's
/// effects; and one barrel's blast among 20 animals.
/// </summary>
public sealed class WeaponsBenchmark : IBenchmark
{
    public string Name => "weapons";

    private const double Dt = 1.0 / 60;

    public void Run(Report report)
    {
        var (rt, gun) = Field();
        for (var i = 0; i < 2000; i++) Shot(gun); // warm: compiled code, first-use lists

        var runs = new List<double>();
        for (var r = 0; r < 7; r++)
        {
            const int n = 4000;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) Shot(gun);
            sw.Stop();
            runs.Add(sw.Elapsed.TotalMicroseconds / n);
        }
        runs.Sort();
        report.Figure("weapons.shot.8pellets", runs[3], "us");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4000; i++) Shot(gun);
        report.Figure("alloc.weapons.shot", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 4000, "bytes");

        // A frame of the weapon's own logic: the runtime no longer calls it, the loop below does, timed alone,
        // with the trigger held so the cadence, the shots and the reloads all take their turns.
        gun.Enabled = false;
        ((ScriptedInput)rt.Input.Device).Press(MouseButton.Left);
        var frameTimes = new List<double>();
        var watch = new Stopwatch();
        for (var f = 0; f < 6000; f++)
        {
            rt.Frame(Dt);
            watch.Restart();
            gun.RunFrame();
            watch.Stop();
            if (f >= 600) frameTimes.Add(watch.Elapsed.TotalMicroseconds);
            if (gun.ammo < 100) gun.ammo = 900;
        }
        frameTimes.Sort();
        report.Figure("weapons.frame", frameTimes[frameTimes.Count / 2], "us");
        report.Figure("weapons.frame.p99", frameTimes[frameTimes.Count * 99 / 100], "us");
        rt.Shutdown();

        Effects(report);
        Blast(report);
    }

    /// <summary>
    /// One explosive barrel going off among 20 animals of the game's kind standing within its radius: the
    /// blast alone (the look-up of what is in range, the line of sight to each, damage, animal hits,
    /// pushes and the effect), the barrel made whole again between blasts.
    /// </summary>
    private static void Blast(Report report)
    {
        var rt = Runtime.CreateForTests(seed: 13);
        DefaultControls.Bind(rt.Input);
        Damage.ExplosiveObject? barrel = null;
        rt.Scenes.Register(0, r =>
        {
            var ground = r.Create("Ground");
            ground.Transform.Position = new Vector3(-128f, 0f, -128f);
            ground.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(65, 65, 4f));
            var parts = PlayerPrefab.Build(r, new Vector3(0f, 0f, 30f));
            var emitter = r.CreateTemplate("Positional Sound");
            var source = emitter.Add<AudioSource>();
            emitter.Add<WorldSupport.TempAudioTimer>(t => t.aSource = source);
            var pool = r.Create("Object Pool").Add<WorldSupport.EmberObjectPool>(p =>
                p.objRegistry.Add(new WorldSupport.MultiDimensionalPool { prefab = emitter, poolSize = 12 }));
            EffectsPrefabs.Effects(r, parts.Weapons, EffectsPrefabs.Register(r, pool));
            barrel = Hazards.ExplosiveBarrel(r, Vector3.Zero).Get<Damage.ExplosiveObject>();
            for (var i = 0; i < 20; i++)
            {
                var a = r.Create("Animal " + i);
                a.Layer = 13;
                a.Tag = "Flesh";
                var angle = i * MathF.Tau / 20f;
                var distance = 1.5f + (i % 5) * 1.1f;     // m: all within the 7 m radius
                a.Transform.Position = new Vector3(MathF.Cos(angle) * distance, 0.8f, MathF.Sin(angle) * distance);
                a.Add<BoxCollider>(b => b.Size = new Vector3(1f, 0.9f, 0.5f));
                a.Add<PhysicsBody>(b => { b.Mass = 60f; b.Kinematic = true; });
                var health = a.Add<CharacterDamage>(c => c.hitPoints = 1e9f);
                a.Add<AI>(ai => ai.CharacterDamageComponent = health);
                a.Add<Ai_Damaged>(d => { d.Damage = 25f; d.My_Health = 1e9f; });
            }
        });
        rt.Scenes.LoadNow(0);
        for (var i = 0; i < 30; i++) rt.Frame(Dt);

        void Once()
        {
            var blast = barrel!.Detonate();
            blast.MoveNext();   // the wait before the blast
            blast.MoveNext();   // the blast
        }
        void Reset()
        {
            barrel!.StopAllSequences();
            barrel.ResetExplosiveObject();
        }
        for (var i = 0; i < 300; i++) { Once(); Reset(); }
        var runs = new List<double>();
        var watch = new Stopwatch();
        for (var r = 0; r < 7; r++)
        {
            const int n = 300;
            var total = 0.0;
            for (var i = 0; i < n; i++)
            {
                watch.Restart();
                Once();
                watch.Stop();
                total += watch.Elapsed.TotalMicroseconds;
                Reset();
            }
            runs.Add(total / n);
            rt.Frame(Dt);
        }
        runs.Sort();
        report.Figure("weapons.blast", runs[3], "us");
        rt.Shutdown();
    }

    /// <summary>
    /// The level's effects on an automatic gun held on a wooden wall: one hit's impact (particles, mark,
    /// sound) timed alone, and what whole frames of held fire allocate once every emitter, mark and shell
    /// has been used (flash, light, smoke, tracers, shells, impacts and marks).
    /// </summary>
    private static void Effects(Report report)
    {
        var rt = Runtime.CreateForTests(seed: 11);
        DefaultControls.Bind(rt.Input);
        WeaponBehavior? gun = null;
        WeaponEffects? fx = null;
        rt.Scenes.Register(0, r =>
        {
            var ground = r.Create("Ground");
            ground.Transform.Position = new Vector3(-128f, 0f, -128f);
            ground.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(65, 65, 4f));
            var parts = PlayerPrefab.Build(r, Vector3.Zero);
            for (var i = 0; i < 3; i++) parts.Weapons.Add<AudioSource>(a => a.SpatialBlend = 0f);
            var emitter = r.CreateTemplate("Positional Sound");
            var source = emitter.Add<AudioSource>();
            emitter.Add<WorldSupport.TempAudioTimer>(t => t.aSource = source);
            var pool = r.Create("Object Pool").Add<WorldSupport.EmberObjectPool>(p =>
                p.objRegistry.Add(new WorldSupport.MultiDimensionalPool { prefab = emitter, poolSize = 12 }));
            var marks = EffectsPrefabs.Register(r, pool);
            fx = EffectsPrefabs.Effects(r, parts.Player, marks);
            var wall = r.Create("Wall");
            wall.Tag = "Wood";
            wall.Transform.Position = new Vector3(0f, 1.5f, -8f);
            wall.Add<BoxCollider>(b => b.Size = new Vector3(6f, 4f, 0.5f));
            gun = r.Create("Carbine", parts.Weapons).Add<WeaponBehavior>(w =>
            {
                w.fireRate = 0.1f;
                w.shotSpread = 0.02f;
                w.bulletsPerClip = 30;
                w.bulletsLeft = 30;
                w.ammo = 900;
                w.bulletMask = Layers.Mask(0, 1, 9, 10, 13, 18);
                w.useTracers = true;
                w.spawnShell = true;
                w.shellRBPoolIndex = marks.Shell;
                var flash = r.Create("Muzzle Flash", w.Owner);
                flash.Transform.LocalPosition = new Vector3(0.1f, -0.1f, -0.6f);
                flash.Add<Engine.Rendering.MeshRenderer>(m => m.Material = new Engine.Rendering.Material("flash"));
                w.muzzleFlash = flash;
                r.Create("Muzzle Light", flash).Add<Engine.Rendering.Light>();
                w.muzzleLightObj = flash.Children[0];
                w.muzzleSmokeParticles = r.Create("Smoke").Add<Engine.Rendering.ParticleEmitter>(e => e.EmissionRate = 6);
                var port = r.Create("Shell Eject", w.Owner);
                w.shellEjectPosition = port.Transform;
            });
            fx.WeaponBehaviorComponent = gun;
            parts.Vitals.WeaponBehaviorComponent = gun;
        });
        rt.Scenes.LoadNow(0);
        rt.Frame(Dt);
        gun!.InitializeWeapon();
        for (var i = 0; i < 150; i++) rt.Frame(Dt);

        var cam = rt.Find("Main Camera")?.Transform ?? gun.Transform;
        rt.Physics.CastRay(cam.Position, -Vector3.UnitZ, out var hit, 50f);
        void Impact()
        {
            fx!.ImpactEffects(hit.Collider, hit.Point, false, false, hit.Normal);
            fx.BulletMarks(hit, false);
        }
        for (var i = 0; i < 2000; i++) Impact();
        var runs = new List<double>();
        for (var r = 0; r < 7; r++)
        {
            const int n = 2000;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) Impact();
            sw.Stop();
            runs.Add(sw.Elapsed.TotalMicroseconds / n);
            rt.Frame(Dt); // the emitters age and drop what they hold
        }
        runs.Sort();
        report.Figure("weapons.impact", runs[3], "us");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4000; i++) Impact();
        report.Figure("alloc.weapons.impact", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 4000, "bytes");

        // Held fire: a shot every six frames with everything that shows around it, through whole frames.
        var input = (ScriptedInput)rt.Input.Device;
        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                rt.Frame(Dt);
                if (gun.ammo < 100) gun.ammo = 900;
            }
        }
        Frames(120);
        input.Press(MouseButton.Left);
        Frames(3000); // warm: every mark, shell and emitter taken round its rotation at least once
        var quiet = GC.GetAllocatedBytesForCurrentThread();
        input.Release(MouseButton.Left);
        Frames(600);
        var idle = GC.GetAllocatedBytesForCurrentThread() - quiet;
        input.Press(MouseButton.Left);
        Frames(60);
        var firing = GC.GetAllocatedBytesForCurrentThread();
        var shotsBefore = gun.ammo + gun.bulletsLeft;
        Frames(600);
        var firingBytes = GC.GetAllocatedBytesForCurrentThread() - firing;
        var shots = Math.Max(1, shotsBefore - (gun.ammo + gun.bulletsLeft));
        input.Release(MouseButton.Left);
        // What held fire allocates beyond the same frames without it, per shot.
        report.Figure("alloc.weapons.effects", Math.Max(0.0, (double)(firingBytes - idle) / shots), "bytes");
        rt.Shutdown();
    }

    private static void Shot(WeaponBehavior gun)
    {
        gun.bulletsLeft = 6;
        gun.ResolveGunShot();
    }

    private static (Runtime, WeaponBehavior) Field()
    {
        var rt = Runtime.CreateForTests(seed: 7);
        DefaultControls.Bind(rt.Input);
        WeaponBehavior? gun = null;
        rt.Scenes.Register(0, r =>
        {
            var ground = r.Create("Ground");
            ground.Transform.Position = new Vector3(-128f, 0f, -128f);
            ground.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(65, 65, 4f));
            var parts = PlayerPrefab.Build(r, Vector3.Zero);
            for (var i = 0; i < 3; i++) parts.Weapons.Add<AudioSource>(a => a.SpatialBlend = 0f);
            parts.Player.Add<WeaponEffects>();
            gun = r.Create("Shotgun", parts.Weapons).Add<WeaponBehavior>(w =>
            {
                w.projectileCount = 8;
                w.shotSpread = 0.06f;
                w.fireRate = 0.9f;
                w.damage = 1;
                w.bulletsPerClip = 6;
                w.bulletsToReload = 1;
                w.bulletsLeft = 6;
                w.ammo = 900;
                w.reloadTime = 0.5f;
                w.bulletMask = Layers.Mask(0, 1, 9, 10, 13, 18);
            });
            parts.Vitals.WeaponBehaviorComponent = gun;
            // Twenty animals in a loose herd ahead, some in the spread, some not.
            for (var i = 0; i < 20; i++)
            {
                var a = r.Create("Animal " + i);
                a.Layer = 13;
                a.Tag = "Flesh";
                a.Transform.Position = new Vector3((i % 5 - 2) * 1.6f, 1.2f + i / 10 * 0.8f, -8f - i / 5 * 3f);
                a.Add<BoxCollider>(b => b.Size = new Vector3(1.2f, 1f, 0.8f));
                var health = a.Add<CharacterDamage>(c => c.hitPoints = 1e9f);
                a.Add<AI>(ai => ai.CharacterDamageComponent = health);
                a.Add<Ai_Damaged>(d => { d.Damage = 1f; d.My_Health = 1e9f; });
            }
        });
        rt.Scenes.LoadNow(0);
        rt.Frame(Dt);
        gun!.InitializeWeapon();
        for (var i = 0; i < 150; i++) rt.Frame(Dt);
        return (rt, gun);
    }
}
