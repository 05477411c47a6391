/*
 * Turns two SiteLook descriptions into complete sites through one shared Build. The terrain comes
 * first, because poses, trees, rocks, waypoints and spawn points read their heights from it; start
 * poses come before the trees, which keep clear of them. Random placement runs on one generator
 * seeded by the look, so the order of draws is part of the layout. The root and its separate
 * effect object are left inactive for the caller to switch on, and enabling the root's
 * EnvironmentLight then writes the site's fog and ambient light into the render settings.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Flow;

namespace Quarry.Content.Environments;

/// <summary>
/// Two simple environments for the level controller to draw from until the full set of hunting
/// grounds is built: a green valley with a pond in the afternoon and a dry ridge at dusk. Each is a
/// terrain, a few hundred trees and rocks, a sun, its own fog and light, and start poses on open
/// ground. Cheap on purpose; no navigation is baked.
/// </summary>
public static class StandInSites
{
    /// <summary>
    /// Builds both sites anew on each call, in list order. Amber Ridge takes its pond level from
    /// RidgeHeight at the pond's centre plus 2.2, so the water follows the ground if the hills are
    /// reshaped.
    /// </summary>
    public static IReadOnlyList<EnvironmentSite> BuildAll(Runtime rt) =>
    [
        Build(rt, new SiteLook
        {
            Name = "Pine Meadow",
            Height = TestGrounds.Height,
            Pond = TestGrounds.PondCentre,
            PondLevel = TestGrounds.PondLevel,
            Sky = new Sky("meadow afternoon")
            {
                ZenithColor = new Vector3(0.26f, 0.46f, 0.78f),
                HorizonColor = new Vector3(0.74f, 0.8f, 0.86f),
                GroundColor = new Vector3(0.4f, 0.38f, 0.34f),
            },
            FogColor = new Vector3(0.7f, 0.76f, 0.8f), FogStart = 40f, FogEnd = 240f,
            Ambient = new Vector3(0.42f, 0.46f, 0.52f), AmbientGround = new Vector3(0.24f, 0.22f, 0.18f),
            SunColor = new Vector3(1f, 0.94f, 0.82f), SunYaw = 0.6f, SunPitch = -0.75f,
            Grass = new Vector3(0.33f, 0.45f, 0.22f),
            Seed = 11,
        }),
        Build(rt, new SiteLook
        {
            Name = "Amber Ridge",
            Height = RidgeHeight,
            Pond = new Vector2(-30f, 20f),
            PondLevel = RidgeHeight(-30f, 20f) + 2.2f,
            Sky = new Sky("ridge dusk")
            {
                ZenithColor = new Vector3(0.2f, 0.22f, 0.42f),
                HorizonColor = new Vector3(0.95f, 0.6f, 0.36f),
                GroundColor = new Vector3(0.22f, 0.18f, 0.14f),
                SunColor = new Vector3(1f, 0.72f, 0.42f),
                SunSize = 2.4f,
            },
            FogColor = new Vector3(0.78f, 0.6f, 0.46f), FogStart = 25f, FogEnd = 190f,
            Ambient = new Vector3(0.5f, 0.4f, 0.38f), AmbientGround = new Vector3(0.26f, 0.2f, 0.16f),
            SunColor = new Vector3(1f, 0.72f, 0.46f), SunYaw = 2.4f, SunPitch = -0.28f,
            Grass = new Vector3(0.5f, 0.45f, 0.24f),
            Seed = 23,
        }),
    ];

    /// <summary>
    /// Fixed apart from the look's own Seed: changing that moves trees and poses but not the hills.
    /// </summary>
    private static readonly TerrainNoise RidgeNoise = new(23);

    /// <summary>Rolling dry hills rising to a ridge in the north, with a hollow for a pond.</summary>
    public static float RidgeHeight(float x, float z)
    {
        var h = 7f * RidgeNoise.Fractal(x * 0.011f, z * 0.011f, octaves: 4);
        // Zero for z of -40 and above, then a steady climb towards negative z: 7 at z = -80 and 14
        // at z = -120.
        h += 14f * MathF.Max(0f, -(z + 40f) / 80f);
        var pond = Vector2.Distance(new Vector2(x, z), new Vector2(-30f, 20f));
        // A cone 4.5 deep at the centre and gone at 18. With water 2.2 above its bottom, on
        // otherwise level ground the shore would lie about 8.8 from the centre.
        h -= 4.5f * MathF.Max(0f, 1f - pond / 18f);
        return h;
    }

    /// <summary>
    /// The inputs in which one site differs from another. Name, Height and Sky must be given; a
    /// number or vector left out stays zero.
    /// </summary>
    private sealed class SiteLook
    {
        public required string Name;
        public required Func<float, float, float> Height;
        /// <summary>
        /// A ground position, so its Y holds the world z.
        /// </summary>
        public Vector2 Pond;
        public float PondLevel;
        public required Sky Sky;
        public Vector3 FogColor, Ambient, AmbientGround, SunColor, Grass;
        /// <summary>
        /// The sun angles are radians: a pitch of -0.75 tips the sun's forward axis about 43
        /// degrees below the horizon, -0.28 only about 16.
        /// </summary>
        public float FogStart, FogEnd, SunYaw, SunPitch;
        public int Seed;
    }

    /// <summary>
    /// Made by the first Build and reused by later ones through ??=, so the sites share shapes
    /// while each gets its own materials.
    /// </summary>
    private static Mesh? _firMesh, _broadleafMesh, _rockMesh, _farMesh;
    private static Texture? _firFar;

    private static EnvironmentSite Build(Runtime rt, SiteLook look)
    {
        // The same seed gives the same layout. An extra draw anywhere below shifts everything
        // placed after it.
        var rng = new Random(look.Seed);
        var root = rt.Create(look.Name);
        // Switched off before EnvironmentLight is added, so that building a site doesn't push its
        // fog onto the scene that is showing.
        root.SetActive(false);
        root.Add<EnvironmentLight>(l =>
        {
            l.Ambient = look.Ambient;
            l.AmbientGround = look.AmbientGround;
            l.FogColor = look.FogColor;
            l.FogStart = look.FogStart;
            l.FogEnd = look.FogEnd;
        });

        var sun = rt.Create("Sun", root);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(look.SunYaw, look.SunPitch, 0f);
        sun.Add<Light>(l => { l.Kind = LightKind.Directional; l.Color = look.SunColor; l.Intensity = 0.95f; });

        // The 19 is half the 38 wide water surface below and stops low ground elsewhere from
        // counting as pond; the height test leaves the banks dry.
        bool IsWater(float x, float z) => Vector2.Distance(new Vector2(x, z), look.Pond) < 19f && look.Height(x, z) < look.PondLevel;
        // 129 samples at a spacing of 2 span 256, and starting at -128 centres the land on the
        // origin. With 16 cells to a chunk that makes 8 chunks a side.
        var land = Ground.Create(rt, "Terrain", 129, 129, 2f, new Vector3(-128f, 0f, -128f), look.Height, IsWater, t =>
        {
            t.ChunkCells = 16;
            t.Palette = new TerrainPalette { LayerColors = [look.Grass, new(0.45f, 0.37f, 0.26f), new(0.47f, 0.46f, 0.44f), new(0.7f, 0.64f, 0.48f)] };
        });
        // The land is created without a parent, so it is attached here to be switched on and off
        // with the site; keeping the world pose holds its corner at -128.
        land.Object.SetParent(root, keepWorldPose: true);

        var pond = rt.Create("Pond", root);
        pond.Transform.Position = new Vector3(look.Pond.X, look.PondLevel, look.Pond.Y);
        pond.Layer = 18;
        pond.Tag = "Water";
        pond.Add<WaterSurface>(w => { w.Size = new Vector2(38f, 38f); w.Divisions = 8; });

        _firMesh ??= NatureShapes.Conifer();
        _broadleafMesh ??= NatureShapes.Broadleaf(seed: 5);
        _rockMesh ??= NatureShapes.Rock(seed: 3);
        _farMesh ??= NatureShapes.CrossedBillboard(3.6f, 7f);
        _firFar ??= TexturePatterns.TreeSilhouette();
        // These three renderers only draw. What bodies and bullets hit are the colliders made in
        // the planting loop.
        var firs = rt.Create("Firs", root).Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = _firMesh; r.Material = new Material("fir"); r.FarDistance = 70f;
            r.FarMesh = _farMesh; r.FarMaterial = new Material("fir far") { Texture = _firFar, AlphaCutoff = 0.5f, DoubleSided = true };
        });
        var leafy = rt.Create("Leafy trees", root).Add<InstancedMeshRenderer>(r => { r.Mesh = _broadleafMesh; r.Material = new Material("leafy"); r.MaxDistance = 200f; });
        var rocks = rt.Create("Rocks", root).Add<InstancedMeshRenderer>(r => { r.Mesh = _rockMesh; r.Material = new Material("rock"); r.MaxDistance = 160f; });

        // Start poses first, spread around the middle on open dry ground, each facing the centre.
        var poses = new List<SceneObject>();
        var friendly = new List<SceneObject>();
        var posesRoot = rt.Create("Start Poses", root);
        // The angle goes by the poses found, not by the tries, so a rejected spot is tried again
        // in the same quarter: the first pose lies between 45 and about 62 degrees, 34 to 60 out.
        // After 200 tries the loop gives up, so there can be fewer than four poses.
        for (var i = 0; poses.Count < 4 && i < 200; i++)
        {
            var angle = (poses.Count + 0.5f) / 4f * MathF.Tau + (float)rng.NextDouble() * 0.3f;
            var radius = 34f + (float)rng.NextDouble() * 26f;
            var x = MathF.Cos(angle) * radius;
            var z = MathF.Sin(angle) * radius;
            // 24 leaves 5 beyond the widest water, and a normal Y of 0.93 allows slopes up to
            // about 21 degrees.
            if (IsWater(x, z) || Vector2.Distance(new Vector2(x, z), look.Pond) < 24f || land.NormalAt(x, z).Y < 0.93f) continue;
            // For example, at x = 40, z = 0 the yaw is 90 degrees, which turns forward to −X, back
            // towards the middle.
            var yaw = MathF.Atan2(x, z); // facing the centre: forward (−Z) turned to point at the origin
            var pose = rt.Create("Start " + poses.Count, posesRoot);
            pose.Transform.Position = new Vector3(x, land.HeightAt(x, z), z);
            pose.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            poses.Add(pose);
            // The companion stands 1.6 to the right with a ground height of its own. It needs no
            // water test: the pose is at least 24 from the pond's centre, so the companion is at
            // least 22.4. Both lists grow together, so equal indices belong together.
            var side = pose.Transform.Right * 1.6f;
            var buddy = rt.Create("Companion " + friendly.Count, posesRoot);
            buddy.Transform.Position = new Vector3(x + side.X, land.HeightAt(x + side.X, z + side.Z), z + side.Z);
            buddy.Transform.Rotation = pose.Transform.Rotation;
            friendly.Add(buddy);
        }

        var trunks = rt.Create("Tree Trunks", root);
        // 360 tries, not 360 plants: spots near the pond or a start are dropped. A dropped try
        // uses two random draws and a kept one five, so changing either distance reshuffles the
        // rest.
        for (var i = 0; i < 360; i++)
        {
            var x = (float)(rng.NextDouble() * 240 - 120);
            var z = (float)(rng.NextDouble() * 240 - 120);
            if (Vector2.Distance(new Vector2(x, z), look.Pond) < 21f) continue;
            var clear = true;
            foreach (var pose in poses)
                if (Vector2.Distance(new Vector2(x, z), new Vector2(pose.Transform.Position.X, pose.Transform.Position.Z)) < 9f) clear = false;
            if (!clear) continue;
            // Sunk by 0.2 so that the downhill side of a base doesn't hang in the air on a slope.
            var p = new Vector3(x, land.HeightAt(x, z) - 0.2f, z);
            var yawDeg = (float)(rng.NextDouble() * 360);
            var scale = 0.8f + (float)rng.NextDouble() * 0.6f;
            // 0 to 5 is a fir, 6 and 7 a leafy tree, 8 and 9 a rock: 60, 20 and 20 percent.
            var pick = rng.Next(10);
            if (pick < 6) firs.AddInstance(p, yawDeg, scale);
            else if (pick < 8) leafy.AddInstance(p, yawDeg, scale);
            else rocks.AddInstance(p + new Vector3(0, 0.1f, 0), yawDeg, scale * 0.9f);
            // Has to split at the same number as the choice above, or trees would get round stone
            // colliders and rocks tall wooden ones.
            if (pick < 8)
            {
                var t = rt.Create("Trunk", trunks);
                t.Tag = "Wood"; // what a bullet striking it shows and sounds like
                // The centre is half the capsule's height up, so the collider starts at the base:
                // at scale 1 it is 3 high and centred at 1.5.
                t.Transform.Position = p + new Vector3(0, 1.5f * scale, 0);
                t.Add<Engine.Physics.CapsuleCollider>(c => { c.Radius = 0.3f * scale; c.Height = 3f * scale; });
            }
            else
            {
                var stone = rt.Create("Rock", trunks);
                stone.Tag = "Stone";
                stone.Transform.Position = p + new Vector3(0, 0.1f, 0);
                stone.Add<Engine.Physics.SphereCollider>(c => c.Radius = 0.85f * scale);
            }
        }

        // Two animal routes round the middle and a few spawn points, for the creatures to come.
        var routes = new List<SceneObject>();
        // Two rings of six points, 60 degrees apart, at radius 45 and 70. Adding r to the angle
        // turns the outer ring by one radian, so the points don't line up.
        for (var r = 0; r < 2; r++)
        {
            var route = rt.Create("Route " + r, root);
            for (var w = 0; w < 6; w++)
            {
                var a = w / 6f * MathF.Tau + r;
                var rad = 45f + 25f * r;
                var x = MathF.Cos(a) * rad;
                var z = MathF.Sin(a) * rad;
                var point = rt.Create("Waypoint " + w, route);
                point.Transform.Position = new Vector3(x, land.HeightAt(x, z), z);
            }
            routes.Add(route);
        }
        var spawns = new List<SceneObject>();
        var spawnRoot = rt.Create("Spawn Points", root);
        // Four points a quarter turn apart at radius 80, outside both rings.
        for (var s = 0; s < 4; s++)
        {
            var a = s / 4f * MathF.Tau + 0.4f;
            var x = MathF.Cos(a) * 80f;
            var z = MathF.Sin(a) * 80f;
            var point = rt.Create("Spawn " + s, spawnRoot);
            point.Transform.Position = new Vector3(x, land.HeightAt(x, z), z);
            spawns.Add(point);
        }

        // The component is handed the same two lists as the returned site; routes and spawn points
        // go only to the site.
        root.Add<EnvironmentPoses>(p => { p.StartPoses = poses; p.FriendlyPoses = friendly; });

        // Motes drifting in the light, kept apart from the root as the level controller expects.
        var effect = rt.Create(look.Name + " Effect");
        // Having no parent, the effect doesn't follow the root's active state and must be switched
        // on by itself.
        effect.SetActive(false);
        var motes = rt.Create("Motes", effect);
        motes.Transform.Position = new Vector3(0, land.HeightAt(0, 0) + 3f, 0);
        motes.Add<ParticleEmitter>(p =>
        {
            p.Shape = EmitShape.Sphere; p.ShapeRadius = 30f; p.StartSpeed = 0.15f; p.StartSize = 0.06f; p.EndSize = 0.06f;
            // Negative gravity lets the motes rise slowly; 12 a second living 8 seconds keeps
            // about 96 in the air.
            p.StartLifetime = 8f; p.Gravity = -0.01f; p.EmissionRate = 12f;
            p.StartColor = new Vector4(look.SunColor, 0.6f);
            p.Material = new Material("mote") { Blend = BlendMode.Additive, Lit = false, DoubleSided = true, Texture = rt.Rendering.SoftDot };
        });

        return new EnvironmentSite
        {
            Name = look.Name,
            Root = root,
            Effect = effect,
            Skybox = look.Sky,
            Ground = land,
            StartPoses = poses,
            FriendlyPoses = friendly,
            Routes = routes,
            SpawnPoints = spawns,
        };
    }

    /// <summary>The environment's fog and ambient light, applied to the scene when it goes live.</summary>
    public sealed class EnvironmentLight : Component
    {
        public Vector3 Ambient, AmbientGround, FogColor;
        public float FogStart, FogEnd;

        /// <summary>
        /// Runs when the component becomes active, by which time Build has filled the fields. The
        /// settings belong to the runtime and not to the site, so the site enabled last decides the
        /// look.
        /// </summary>
        protected override void OnEnabled()
        {
            var s = Runtime.Rendering.Settings;
            s.AmbientColor = Ambient;
            s.AmbientGroundColor = AmbientGround;
            // Start and End are distances for linear fog: with 40 and 240 the haze is half thick
            // at 140.
            s.Fog.Mode = FogMode.Linear;
            s.Fog.Color = FogColor;
            s.Fog.Start = FogStart;
            s.Fog.End = FogEnd;
        }
    }
}
