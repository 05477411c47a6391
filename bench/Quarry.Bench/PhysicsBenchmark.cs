/*
 * Builds a scene of terrain, trees and walking creatures and measures physics steps, ray casts,
 * sweeps and overlaps in it. Run first advances two whole frames and warms the step up, then times
 * the steps, and only afterwards issues queries, so these meet a world that no longer moves. One
 * array of rays from Rays feeds the full ray cast, the terrain-only cast and the triangle mesh
 * baseline, which makes the three figures comparable; the sphere queries take their origins from
 * it too. Times are divided by the number of calls, so loops of different lengths can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Bench;

/// <summary>
/// A hunting ground at full size: 512 m of rolling terrain (2 m cells), 800 trees (capsule trunks,
/// some box stumps) and 50 creatures walking about on dynamic bodies. Measures the physics step,
/// 300 m bullet rays, and for comparison the same rays against the terrain as a plain triangle mesh
/// in the physics library.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const float Size = 512f;
    private const float Cell = 2f;
    private const float StepLength = 1f / 50f;

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests();
        var field = Terrain();
        var ground = rt.Create("Ground");
        // The field's own coordinates run from 0 to 512, so this shift centres it on the world
        // origin.
        ground.Transform.Position = new Vector3(-Size / 2, 0, -Size / 2);
        ground.Add<TerrainCollider>(t => t.Heightfield = field);
        var terrain = ground.Get<TerrainCollider>()!;
        var rng = new Random(12);
        for (var i = 0; i < 800; i++)
        {
            // Trees fall within 245.76 m of the centre on each axis, which keeps them off the
            // terrain's edge.
            var (x, z) = (Next(rng) * Size * 0.96f - Size * 0.48f, Next(rng) * Size * 0.96f - Size * 0.48f);
            var tree = rt.Create("Tree " + i);
            tree.Tag = "Wood";
            // The 4 m are half the 8 m height, which stands a shape centred on its object on the
            // ground.
            tree.Transform.Position = new Vector3(x, terrain.SampleHeight(x, z) + 4f, z);
            // Every fourth tree is a box, giving 200 boxes and 600 capsules.
            if (i % 4 == 0) tree.Add<BoxCollider>(b => b.Size = new Vector3(0.8f, 8f, 0.8f));
            else tree.Add<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 8f; });
        }
        var creatures = new List<PhysicsBody>();
        for (var i = 0; i < 50; i++)
        {
            var (x, z) = (Next(rng) * 200f - 100f, Next(rng) * 200f - 100f);
            var deer = rt.Create("Deer " + i);
            deer.Layer = 13;
            // Creatures start in the central 200 m square. The 0.9 m are half the capsule's 1.6 m
            // height plus 0.1 m, so they begin slightly above the ground.
            deer.Transform.Position = new Vector3(x, terrain.SampleHeight(x, z) + 0.9f, z);
            deer.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.6f; });
            // With rotation frozen on all axes the capsules stay upright while being pushed along.
            creatures.Add(deer.Add<PhysicsBody>(b => { b.Mass = 60f; b.FrozenRotation = RotationAxes.All; }));
        }
        var physics = rt.Physics;
        // One frame, as in a running game: scenery registered while building is then past its first frame.
        rt.Frame(1.0 / 60.0);
        rt.Frame(1.0 / 60.0);

        // Steers each creature at 2.5 m/s along a heading that turns 0.004 radians a step, a full
        // circle in about 1571 steps; the 0.7 offset spreads the headings. Only the horizontal
        // difference from the current velocity is applied, so falling and climbing are left to the
        // physics.
        void Walk(int step)
        {
            for (var i = 0; i < creatures.Count; i++)
            {
                var a = (i * 0.7f) + step * 0.004f;
                var v = creatures[i].Velocity;
                var want = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 2.5f;
                creatures[i].ChangeVelocity(new Vector3(want.X - v.X, 0, want.Z - v.Z));
            }
        }

        // Warm up by time, so tiered compilation has settled on the step's paths before timing.
        var warmStep = Stopwatch.StartNew();
        for (var i = 0; warmStep.ElapsedMilliseconds < 1500; i++) { Walk(i); physics.Step(StepLength); physics.DispatchCallbacks(); }
        const int steps = 1500;
        var times = new double[steps];
        // Walk runs before the timestamp, so its time is left out of the step figure, but anything
        // it allocates does count in the bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            Walk(i);
            var t0 = Stopwatch.GetTimestamp();
            physics.Step(StepLength);
            physics.DispatchCallbacks();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The percentile below needs sorted times: index 1425 of 1500.
        Array.Sort(times);
        report.Figure("physics.step", times.Average(), "ms");
        report.Figure("physics.step.p95", times[(int)(steps * 0.95)], "ms");
        report.Figure("alloc.physics.step", (double)stepBytes / steps, "bytes");

        // Bullets: from eye height anywhere on the ground, level give or take a few degrees, 300 m.
        var rays = Rays(terrain, 4096);
        var hits = 0;
        // Hits are counted in a separate pass, so the counting does not weigh on the timed loops.
        for (var i = 0; i < rays.Length; i++) if (physics.CastRay(rays[i].o, rays[i].d, out _, 300f)) hits++;
        // Let tiered compilation finish with the query paths before timing them.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
            for (var i = 0; i < rays.Length; i++) physics.CastRay(rays[i].o, rays[i].d, out _, 300f);
        const int rounds = 40;
        var sw = Stopwatch.StartNew();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < rays.Length; i++)
                physics.CastRay(rays[i].o, rays[i].d, out _, 300f);
        sw.Stop();
        var rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds to microseconds, spread over 40 * 4096 = 163840 casts: a total of 1000 ms
        // would give about 6.1 us a ray.
        report.Figure("physics.ray", sw.Elapsed.TotalMilliseconds * 1000.0 / (rounds * rays.Length), "us");
        report.Figure("physics.ray.hit_share", (double)hits / rays.Length, "fraction");
        double per = (rounds + 1) * rays.Length * (double)System.Diagnostics.Stopwatch.Frequency / 1e6;
        report.Figure("alloc.physics.ray", (double)rayBytes / (rounds * rays.Length), "bytes");

        sw.Restart();
        // Asks the heightfield directly, past the physics world with its trees and creatures. It
        // works in its own coordinates, so the ground's position is subtracted from each origin;
        // the direction can stay because the ground is not rotated.
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < rays.Length; i++)
                field.CastRay(rays[i].o - ground.Transform.Position, rays[i].d, 300f, out _, out _);
        report.Figure("physics.ray.terrain_only", sw.Elapsed.TotalMilliseconds * 1000.0 / (rounds * rays.Length), "us");
        // The player's grounding cast each step, a melee sweep, and an explosion's overlap.
        var found = new List<Collider>();
        // Taken after the last step, so the place stays the same for the warm-up and the timed
        // casts.
        var feet = creatures[0].Transform.Position;
        for (var r = 0; r < 2000; r++) physics.CastCapsule(feet, feet + Vector3.UnitY * 0.6f, 0.36f, -Vector3.UnitY, out _, 1.2f);
        sw.Restart();
        for (var r = 0; r < 20000; r++) physics.CastCapsule(feet, feet + Vector3.UnitY * 0.6f, 0.36f, -Vector3.UnitY, out _, 1.2f);
        report.Figure("physics.capsule_cast.ground", sw.Elapsed.TotalMilliseconds * 1000.0 / 20000, "us");
        sw.Restart();
        // The modulo cycles through the 4096 rays, so 20000 casts use each of them four or five
        // times.
        for (var r = 0; r < 20000; r++) physics.CastSphere(rays[r % rays.Length].o, 0.3f, rays[r % rays.Length].d, out _, 3f);
        report.Figure("physics.sphere_cast.3m", sw.Elapsed.TotalMilliseconds * 1000.0 / 20000, "us");
        sw.Restart();
        for (var r = 0; r < 20000; r++) physics.CollectInSphere(rays[r % rays.Length].o, 8f, found, Layers.All, TriggerMode.Ignore);
        report.Figure("physics.overlap_sphere.8m", sw.Elapsed.TotalMilliseconds * 1000.0 / 20000, "us");
        report.Figure("physics.ray.trimesh_baseline", TriangleMeshBaseline(field, ground.Transform.Position, rays), "us");
    }

    private static Heightfield Terrain()
    {
        // 512 / 2 + 1 = 257 samples a side, one more than the cells between them.
        var samples = (int)(Size / Cell) + 1;
        var field = new Heightfield(samples, samples, Cell);
        // The callback receives sample indices, hence the scaling to metres. No random numbers are
        // involved, and the amplitudes keep heights within 9.1 m of zero.
        field.Fill((x, z) =>
        {
            float fx = x * Cell, fz = z * Cell;
            return 6f * MathF.Sin(fx * 0.021f) * MathF.Cos(fz * 0.017f) + 2.5f * MathF.Sin(fx * 0.07f + fz * 0.05f)
                   + 0.6f * MathF.Sin(fx * 0.31f) * MathF.Sin(fz * 0.27f);
        });
        return field;
    }

    private static (Vector3 o, Vector3 d)[] Rays(TerrainCollider terrain, int count)
    {
        var rng = new Random(5);
        var rays = new (Vector3, Vector3)[count];
        for (var i = 0; i < count; i++)
        {
            // Origins stay 36 m inside the terrain's edge, though a 300 m ray can still leave it.
            var (x, z) = (Next(rng) * 440f - 220f, Next(rng) * 440f - 220f);
            var o = new Vector3(x, terrain.SampleHeight(x, z) + 1.7f, z);
            var yaw = Next(rng) * MathF.Tau;
            // Runs from -0.09 to 0.06. The horizontal part has length 1 before normalizing, so
            // this is the slope: about 5 degrees down to 3.4 degrees up, with more rays pointing
            // down than up.
            var pitch = (Next(rng) - 0.6f) * 0.15f;
            rays[i] = (o, Vector3.Normalize(new Vector3(MathF.Cos(yaw), pitch, MathF.Sin(yaw))));
        }
        return rays;
    }

    /// <summary>The same rays against the terrain as 131k loose triangles in the physics library.</summary>
    private static double TriangleMeshBaseline(Heightfield field, Vector3 origin, (Vector3 o, Vector3 d)[] rays)
    {
        // Vertices are placed in world space by adding the origin, so the rays can be used here
        // unchanged.
        var vertices = new JVector[field.SamplesX * field.SamplesZ];
        for (var z = 0; z < field.SamplesZ; z++)
        for (var x = 0; x < field.SamplesX; x++)
            vertices[z * field.SamplesX + x] = new JVector(origin.X + x * field.CellSize, origin.Y + field[x, z], origin.Z + z * field.CellSize);
        var indices = new List<int>();
        for (var z = 0; z < field.CellsZ; z++)
        for (var x = 0; x < field.CellsX; x++)
        {
            int i00 = z * field.SamplesX + x, i10 = i00 + 1, i01 = i00 + field.SamplesX, i11 = i01 + 1;
            // Two triangles with the same winding share the diagonal from i00 to i11. 256 * 256
            // cells give 131072 triangles.
            indices.AddRange([i00, i11, i10, i00, i01, i11]);
        }
        // A world of its own, disposed on return, so the mesh never mixes with the benchmark
        // scene.
        using var world = new World();
        var body = world.CreateRigidBody();
        var mesh = new TriangleMesh(vertices, indices.ToArray(), ignoreDegenerated: true);
        var shapes = new List<RigidBodyShape>();
        // Counts the triangles the mesh holds rather than those passed in, because degenerate ones
        // are left out.
        for (var i = 0; i < mesh.Indices.Length; i++) shapes.Add(new TriangleShape(mesh, i));
        // Preserve skips deriving mass and inertia from the flat triangles, which a static body
        // does not need.
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        world.Step(0.01f, false);
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
            for (var i = 0; i < rays.Length; i++) world.DynamicTree.RayCast(rays[i].o, rays[i].d, 300f, null, null, out _, out _, out _);
        // Fewer rounds than the engine's ray test; the result is still the mean per ray in
        // microseconds.
        const int rounds = 10;
        var sw = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < rays.Length; i++)
                world.DynamicTree.RayCast(rays[i].o, rays[i].d, 300f, null, null, out _, out _, out _);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / (rounds * rays.Length);
    }

    private static float Next(Random rng) => (float)rng.NextDouble();
}
