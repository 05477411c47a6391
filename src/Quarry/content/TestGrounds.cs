/*
 * Assembles a complete outdoor scene in a given runtime and returns handles to the pieces that
 * callers use afterwards. Build works in order of dependency: light and fog, the ground sampled
 * from Height, then plants and props that stand on it while their footprints gather in a list,
 * then the navigation bake, and after it the walkers. Effects and the two cameras come last.
 * Patrol keeps the walkers moving frame by frame, while Burst is called on the returned instance
 * to fire the effects. The gun parts, both cameras and the shot's ray mask agree through
 * WeaponLayer.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Heightfield = Quarry.Engine.Terrain.Heightfield;

namespace Quarry.Content;

/// <summary>
/// The proving ground: a lit, fogged outdoor scene for trying the engine, its benchmarks and screenshots: hilly terrain with a pond, instanced
/// firs, leafy trees and rocks with far billboards, a few props, a dust burst, sparks, bullet marks, a
/// tracer, a muzzle flash light and a weapon drawn by a second camera.
/// </summary>
public sealed class TestGrounds
{
    public const int WeaponLayer = 8;
    private const float ShotRange = 300f;

    public required Camera MainCamera { get; init; }
    public required Camera WeaponCamera { get; init; }
    public required ParticleEmitter Dust { get; init; }
    public required ParticleEmitter Sparks { get; init; }
    public required DecalPool Marks { get; init; }
    public required TracerLines Tracers { get; init; }
    public required Heightfield Ground { get; init; }
    public required Engine.Terrain.Ground Land { get; init; }

    public static readonly Vector2 PondCentre = new(12f, -4f);
    /// <summary>
    /// Worked out from Height on each read, so it follows a change to the formula. The basin takes
    /// 5 off the ground at the centre, and the water stands 2.6 above that bed.
    /// </summary>
    public static float PondLevel => Height(PondCentre.X, PondCentre.Y) + 2.6f;

    /// <summary>
    /// The terrain samples, the water test and the pond level all come from this function, so they
    /// stay in step. Three sine layers of shrinking height and wavelength make the hills. The ridge
    /// term is zero for z of -60 and above, and reaches about 9.7 at the ground's edge, z = -128.
    /// </summary>
    public static float Height(float x, float z)
    {
        var h = 3.5f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f)
              + 1.6f * MathF.Sin(x * 0.11f + 1.3f) * MathF.Sin(z * 0.09f + 0.4f)
              + 0.5f * MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.27f);
        // A ridge behind the scene and a pond basin in front of the camera.
        h += 10f * MathF.Max(0f, -(z + 60f) / 70f);
        // The basin is a cone: 5 deep at the centre, 2.5 at a distance of 10, and nothing from 20
        // outwards, where Max holds the term at zero.
        var pond = Vector2.Distance(new Vector2(x, z), PondCentre);
        h -= 5f * MathF.Max(0f, 1f - pond / 20f);
        return h;
    }

    public static TestGrounds Build(Runtime rt, int seed = 11)
    {
        // The scatter below takes its random numbers from this one generator, so a seed repeats
        // its layout only while the number and order of draws stay the same. An added draw shifts
        // what follows it.
        var rng = new Random(seed);
        var settings = rt.Rendering.Settings;
        settings.AmbientColor = new Vector3(0.42f, 0.46f, 0.52f);
        settings.AmbientGroundColor = new Vector3(0.24f, 0.22f, 0.18f);
        settings.Fog.Mode = FogMode.Linear;
        settings.Fog.Color = new Vector3(0.7f, 0.76f, 0.8f);
        settings.Fog.Start = 35f;
        settings.Fog.End = 230f;
        settings.Sky = new Sky("afternoon")
        {
            ZenithColor = new Vector3(0.26f, 0.46f, 0.78f),
            HorizonColor = new Vector3(0.74f, 0.8f, 0.86f),
            GroundColor = new Vector3(0.4f, 0.38f, 0.34f),
        };

        var sun = rt.Create("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.75f, 0f);
        sun.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Vector3(1f, 0.94f, 0.82f); l.Intensity = 0.95f; });

        // 129 samples 2 apart make 128 cells, so the ground spans -128 to 128 on both axes. Water
        // needs both tests: the distance keeps low ground elsewhere from counting, and the height
        // leaves out the parts of the basin's rim that rise above the surface.
        var land = Engine.Terrain.Ground.Create(rt, "Terrain", 129, 129, 2f, new Vector3(-128f, 0f, -128f), Height,
            isWater: (x, z) => Vector2.Distance(new Vector2(x, z), PondCentre) < 20f && Height(x, z) < PondLevel, look: t => t.ChunkCells = 16);
        var ground = land.Heightfield;
        var obstacles = new List<NavObstacle>();

        var pond = rt.Create("Pond");
        pond.Transform.Position = new Vector3(PondCentre.X, PondLevel, PondCentre.Y);
        pond.Layer = 18;
        pond.Add<WaterSurface>(w => { w.Size = new Vector2(40f, 40f); w.Divisions = 10; });

        // Vegetation, kept off the pond.
        var firs = rt.Create("Firs").Add<InstancedMeshRenderer>();
        firs.Mesh = NatureShapes.Conifer();
        firs.Material = new Material("fir");
        firs.FarMesh = NatureShapes.CrossedBillboard(3.6f, 7f);
        firs.FarMaterial = new Material("fir far") { Texture = TexturePatterns.TreeSilhouette(), AlphaCutoff = 0.5f, DoubleSided = true };
        firs.FarDistance = 70f;
        var leafy = rt.Create("Leafy trees").Add<InstancedMeshRenderer>();
        leafy.Mesh = NatureShapes.Broadleaf(seed: 5);
        leafy.Material = new Material("leafy");
        leafy.FarMesh = firs.FarMesh;
        leafy.FarMaterial = new Material("leafy far")
        {
            Texture = TexturePatterns.TreeSilhouette(leaves: new Color32(70, 118, 50, 255)),
            AlphaCutoff = 0.5f,
            DoubleSided = true,
        };
        leafy.FarDistance = 70f;
        var trunks = rt.Create("Tree Trunks");
        var rocks = rt.Create("Rocks").Add<InstancedMeshRenderer>();
        rocks.Mesh = NatureShapes.Rock(seed: 3);
        rocks.Material = new Material("rock");
        rocks.MaxDistance = 160f;
        // At most 520 items are planted, since a rejected spot is dropped and not tried again.
        // Spots run from -120 to 120, which keeps them 8 inside the ground's edge.
        for (var i = 0; i < 520; i++)
        {
            var x = (float)(rng.NextDouble() * 240 - 120);
            var z = (float)(rng.NextDouble() * 240 - 120);
            // The clearance is 1 more than the basin's radius, measured to the item's centre.
            // Leaving here also skips the three draws for yaw, scale and pick.
            if (Vector2.Distance(new Vector2(x, z), PondCentre) < 21f) continue;
            if (x > -12f && x < 8f && z > 6f && z < 40f) continue; // keep the view from the camera open
            // Uses the sampled heightfield, since Height can differ from it between samples. The
            // item is sunk by 0.2 so its base does not show a gap on a slope; rocks are raised by
            // 0.1 again below.
            var p = new Vector3(x, ground.HeightAt(x, z) - 0.2f, z);
            var yaw = (float)(rng.NextDouble() * 360);
            var scale = 0.8f + (float)rng.NextDouble() * 0.6f;
            var pick = rng.Next(10);
            // Of ten equal outcomes, 0 to 5 give a fir, 6 and 7 a leafy tree, 8 and 9 a rock. The
            // later tests for pick < 8 mean "is a tree" and must change with these limits.
            if (pick < 6) firs.AddInstance(p, yaw, scale);
            else if (pick < 8) leafy.AddInstance(p, yaw, scale);
            else rocks.AddInstance(p + new Vector3(0, 0.1f, 0), yaw, scale * 0.9f);
            // Footprints grow with the item: at scale 1.2 a tree blocks a radius of 0.42, a little
            // more than its 0.36 trunk collider, and a rock blocks 1.08.
            obstacles.Add(NavObstacle.Circle(p, pick < 8 ? 0.35f * scale : 0.9f * scale));
            if (pick < 8) Trunk(rt, trunks, p, scale);
        }

        // Props near the camera.
        var crateMaterial = new Material("crate") { Color = new Vector4(0.62f, 0.46f, 0.3f, 1f), Texture = TexturePatterns.Checker(64, 4, new Color32(255, 255, 255, 255), new Color32(215, 205, 190, 255)) };
        var crateMesh = MeshShapes.Box(new Vector3(1.2f, 1.2f, 1.2f));
        for (var i = 0; i < 3; i++)
        {
            var c = rt.Create($"Crate {i}");
            var x = -4f + i * 1.5f;
            var z = 18f - i * 0.8f;
            c.Transform.Position = new Vector3(x, ground.HeightAt(x, z) + 0.6f, z);
            c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.5f, 0f, 0f);
            c.Add<MeshRenderer>(r => { r.Mesh = crateMesh; r.Material = crateMaterial; });
            c.Add<BoxCollider>(b => b.Size = new Vector3(1.2f, 1.2f, 1.2f));
            // The box is given as half extents, and the turn in degrees, where the rotation above
            // is in radians: crate 1 turns by 0.5, about 28.6 degrees.
            obstacles.Add(NavObstacle.Box(c.Transform.Position, new Vector2(0.6f, 0.6f), i * 0.5f * 180f / MathF.PI));
        }
        var post = rt.Create("Post");
        post.Transform.Position = new Vector3(3f, ground.HeightAt(3f, 16f) + 1.2f, 16f);
        post.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Cylinder(0.15f, 2.4f, 10); r.Material = new Material("post") { Color = new Vector4(0.5f, 0.4f, 0.32f, 1f) }; });
        post.Add<CapsuleCollider>(c => { c.Radius = 0.15f; c.Height = 2.4f; });
        obstacles.Add(NavObstacle.Circle(post.Transform.Position, 0.15f));
        var ball = rt.Create("Ball");
        ball.Transform.Position = new Vector3(5.5f, ground.HeightAt(5.5f, 12f) + 0.6f, 12f);
        // Dropped from a little height, it lands and rolls down towards the pond.
        ball.Transform.Position += new Vector3(0, 2f, 0);
        ball.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Sphere(0.6f); r.Material = new Material("ball") { Color = new Vector4(0.75f, 0.2f, 0.18f, 1f), Specular = 0.4f }; });
        ball.Add<SphereCollider>(c => c.Radius = 0.6f);
        // The ball moves, so it is not among the obstacles: a baked footprint would stay where the
        // ball began.
        ball.Add<PhysicsBody>(b => { b.Mass = 4f; b.AngularDamping = 0.3f; b.Interpolate = true; });

        // Must follow the last obstacle added to the list, and comes before the walkers, whose
        // agents find their paths on the baked surface.
        land.BakeNavigation(rt, obstacles);
        Walker(rt, "Walker A", new Vector3(-30f, 0, -20f), new Vector3(40f, 0, -30f), land);
        Walker(rt, "Walker B", new Vector3(30f, 0, 10f), new Vector3(-40f, 0, 5f), land);

        // Effects.
        var dustObj = rt.Create("Dust");
        dustObj.Transform.Position = new Vector3(2.5f, ground.HeightAt(2.5f, 13f) + 0.3f, 13f);
        var dust = dustObj.Add<ParticleEmitter>(p =>
        {
            p.Shape = EmitShape.Sphere; p.ShapeRadius = 0.3f; p.StartSpeed = 2.2f; p.StartSize = 0.35f; p.EndSize = 2.2f;
            p.StartLifetime = 2.5f; p.Gravity = -0.05f; p.Drag = 0.6f; p.StartColor = new Vector4(0.62f, 0.55f, 0.45f, 0.75f);
            p.EmissionRate = 60f;
        });
        var sparkObj = rt.Create("Sparks");
        // On the face of the first crate that looks at the camera, spraying back toward it.
        sparkObj.Transform.Position = new Vector3(-4f, ground.HeightAt(-4f, 18f) + 0.75f, 18.62f);
        sparkObj.Transform.Rotation = Transform.LookRotation(new Vector3(0.2f, 0.6f, 1f), Vector3.UnitY);
        var sparks = sparkObj.Add<ParticleEmitter>(p =>
        {
            p.ConeAngle = 70f; p.StartSpeed = 6f; p.StartSize = 0.03f; p.StartLifetime = 0.6f; p.Gravity = 1f;
            p.StartColor = new Vector4(1f, 0.75f, 0.35f, 1f); p.Look = ParticleLook.Stretched; p.EmissionRate = 40f;
            p.Material = new Material("spark") { Blend = BlendMode.Additive, Lit = false, DoubleSided = true, Texture = rt.Rendering.SoftDot };
        });
        var marks = rt.Create("Marks").Add<DecalPool>();
        var tracers = rt.Create("Tracers").Add<TracerLines>(t => t.Lifetime = 10f);

        // The player's view and the weapon view over it.
        var rig = rt.Create("Main Camera");
        // Standing on a rise, looking past the props down to the pond.
        rig.Transform.Position = new Vector3(-2f, ground.HeightAt(-2f, 26f) + 3.2f, 26f);
        rig.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.12f, -0.16f, 0f);
        var main = rig.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 60f; c.FarClip = 400f; c.CullingMask = ~(1u << WeaponLayer); });
        var weaponCamObj = rt.Create("Weapon Camera", rig);
        var weaponCam = weaponCamObj.Add<Camera>(c =>
        {
            // Clearing depth without drawing the sky keeps the main picture and lets the gun cover
            // it, even where a crate is nearer to the eye. The small near distance keeps close gun
            // parts from being cut away.
            c.Depth = 1; c.ClearDepth = true; c.DrawSky = false; c.FieldOfView = 45f; c.NearClip = 0.02f; c.FarClip = 10f;
            c.CullingMask = 1u << WeaponLayer;
        });
        var gun = rt.Create("Gun", rig);
        gun.Layer = WeaponLayer;
        gun.Transform.LocalPosition = new Vector3(0.22f, -0.2f, -0.5f);
        var metal = new Material("gun metal") { Color = new Vector4(0.2f, 0.2f, 0.22f, 1f), Specular = 0.5f, Fogged = false };
        var wood = new Material("gun wood") { Color = new Vector4(0.45f, 0.28f, 0.16f, 1f), Fogged = false };
        Part(rt, gun, "Receiver", MeshShapes.Box(new Vector3(0.07f, 0.09f, 0.3f)), metal, new Vector3(0, 0, 0));
        Part(rt, gun, "Stock", MeshShapes.Box(new Vector3(0.06f, 0.11f, 0.28f)), wood, new Vector3(0, -0.02f, 0.26f));
        var barrel = Part(rt, gun, "Barrel", MeshShapes.Cylinder(0.014f, 0.5f, 10), metal, new Vector3(0, 0.02f, -0.38f));
        // The cylinder stands along Y, so a quarter turn about X lays it along the gun's Z axis.
        // It then runs from -0.13 to -0.63, and the flash at -0.66 sits just beyond its end.
        barrel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var flash = Part(rt, gun, "Muzzle flash", MeshShapes.Quad(0.14f, 0.14f), new Material("flash")
        {
            Blend = BlendMode.Additive, Lit = false, Fogged = false, DoubleSided = true,
            Texture = rt.Rendering.SoftDot, Tint = new Vector4(1f, 0.8f, 0.45f, 0.9f),
        }, new Vector3(0, 0.02f, -0.66f));
        var flashLight = rt.Create("Muzzle light", flash);
        flashLight.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(1f, 0.75f, 0.4f); l.Intensity = 1.2f; l.Range = 4f; });

        return new TestGrounds
        {
            MainCamera = main,
            WeaponCamera = weaponCam,
            Dust = dust,
            Sparks = sparks,
            Marks = marks,
            Tracers = tracers,
            Ground = ground,
            Land = land,
        };
    }

    /// <summary>
    /// Made by the first walker and kept in a static field, so later walkers, also those of another
    /// Build, share it.
    /// </summary>
    private static Mesh? _walkerMesh;

    // Trunks stop shots and bodies; the crowns are left to the eye.
    private static void Trunk(Runtime rt, SceneObject parent, Vector3 foot, float scale)
    {
        var t = rt.Create("Trunk", parent);
        // The foot is the sunken base, and the centre goes up by half the collider's height of 3 *
        // scale. This object draws nothing; the tree is seen through the instanced renderer.
        t.Transform.Position = foot + new Vector3(0, 1.5f * scale, 0);
        t.Add<CapsuleCollider>(c => { c.Radius = 0.3f * scale; c.Height = 3f * scale; });
    }

    /// <summary>
    /// Only X and Z of the start point place the walker; its height is read from the land. The
    /// agent and the Patrol go on the same object because Patrol finds its agent with Get.
    /// </summary>
    private static void Walker(Runtime rt, string name, Vector3 a, Vector3 b, Engine.Terrain.Ground land)
    {
        _walkerMesh ??= MeshShapes.Capsule(0.45f, 1.6f);
        var o = rt.Create(name);
        o.Transform.Position = new Vector3(a.X, land.HeightAt(a.X, a.Z), a.Z);
        var body = rt.Create("Body", o);
        body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        body.Add<MeshRenderer>(r => { r.Mesh = _walkerMesh; r.Material = new Material("walker") { Color = new Vector4(0.55f, 0.4f, 0.25f, 1f) }; });
        o.Add<NavAgent>(n => n.Speed = 2.5f);
        o.Add<Patrol>(p => { p.A = a; p.B = b; });
    }

    /// <summary>Walks between two points and back, for as long as the scene runs.</summary>
    public sealed class Patrol : Component
    {
        public Vector3 A, B;
        private NavAgent? _agent;
        /// <summary>
        /// Starts true to match the first destination, B, so the first arrival turns the walker
        /// back to A.
        /// </summary>
        private bool _toB = true;

        protected override void OnFirstFrame()
        {
            _agent = Get<NavAgent>();
            _agent?.SetDestination(B);
        }

        protected override void OnFrame()
        {
            // Having neither a path nor a pending request is taken as arrival. Without the
            // PathPending test, the target would flip again while a new path was still being
            // worked out.
            if (_agent is null || _agent.HasPath || _agent.PathPending) return;
            _toB = !_toB;
            _agent.SetDestination(_toB ? B : A);
        }
    }

    /// <summary>Fires the effects once, as a shot would: dust burst, sparks, marks and a tracer.</summary>
    public void Burst()
    {
        Dust.Emit(Dust.BurstCount);
        Sparks.Emit(Sparks.BurstCount);
        var crateFace = Sparks.Transform.Position;
        Marks.Place(crateFace, Vector3.UnitZ, 0.16f, 20f);
        Marks.Place(crateFace + new Vector3(0.3f, -0.25f, 0f), Vector3.UnitZ, 0.12f, 70f);
        // In camera space the gun's offset plus the flash's gives (0.22, -0.18, -1.16), so the
        // tracer starts 0.04 ahead of the flash. The numbers are written out here and must be
        // changed if the gun is moved.
        var from = MainCamera.Transform.TransformPoint(new Vector3(0.22f, -0.18f, -1.2f));
        Tracers.Add(from, Sparks.Transform.Position);
        // A shot into the ground ahead, resolved by the physics world as a bullet would be.
        var eye = MainCamera.Transform.Position;
        var aim = Vector3.Normalize(new Vector3(1.5f, Ground.HeightAt(1.5f, 20f), 20f) - eye);
        // The mask leaves out the weapon layer so the ray cannot end on the gun. If nothing is hit
        // within ShotRange, no third mark is placed.
        if (MainCamera.Runtime.Physics.CastRay(eye, aim, out var hit, ShotRange, Layers.All & ~(1 << WeaponLayer)))
            Marks.Place(hit.Point, hit.Normal, 0.3f);
    }

    private static SceneObject Part(Runtime rt, SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = rt.Create(name, parent);
        o.Layer = WeaponLayer;
        o.Transform.LocalPosition = at;
        o.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return o;
    }
}
