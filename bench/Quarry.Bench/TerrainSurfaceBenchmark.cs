/*
 * Times two ground queries over the same 4,096 points: a direct surface look-up with its weights,
 * and a short downward ray that asks its hit for the surface. Run builds one painted terrain,
 * picks the points, then warms up both local functions, Surfaces and Rays, before measuring each
 * in turn. Both add their results to sink, which is read at the end so that the work has a visible
 * use.
 */
using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Bench;

/// <summary>
/// What footsteps and bullet impacts ask of the ground: a 512 m terrain (2 m cells) painted with eight
/// layers on a 512 x 512 paint map. Measures the surface at a point (dominant layer and all weights),
/// a downward ray with the surface at its hit, and what each allocates (nothing, as they run per step).
/// </summary>
public sealed class TerrainSurfaceBenchmark : IBenchmark
{
    public string Name => "engine.terrain";

    private const int Layers = 8;

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests();
        // 257 samples make 256 cells of 2 m, so the ground runs from -256 to 256 on both axes.
        var ground = Ground.Create(rt, "Terrain", 257, 257, 2f, new Vector3(-256, 0, -256),
            (x, z) => 6f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f) + 2.5f * MathF.Sin(x * 0.07f + z * 0.05f),
            paint: (x, z, w) =>
            {
                // Each layer gets its own wave direction, so the strongest layer changes from
                // place to place; negative values are cut to zero.
                for (var i = 0; i < w.Length; i++) w[i] = MathF.Max(0f, MathF.Sin(x * 0.05f * (i + 1) + z * 0.03f * (Layers - i)));
            },
            paintLayers: Layers, paintCellsX: 512, paintCellsZ: 512);
        rt.Frame(1.0 / 60.0);

        // A fixed seed gives the same points on each run.
        var rng = new Random(5);
        var points = new Vector3[4096];
        for (var i = 0; i < points.Length; i++)
        {
            // Points stay within 250 m of the centre, 6 m inside the edge.
            var x = (float)(rng.NextDouble() * 500 - 250);
            var z = (float)(rng.NextDouble() * 500 - 250);
            // Starting 1.7 m above the ground, the 3 m ray in Rays reaches about 1.3 m below it.
            points[i] = new Vector3(x, ground.HeightAt(x, z) + 1.7f, z);
        }
        // Stack memory adds nothing to the allocation count. The span is passed as an argument
        // because a local function cannot capture one.
        Span<float> weights = stackalloc float[Layers];
        var sink = 0f;

        void Surfaces(Span<float> into)
        {
            foreach (var p in points)
            {
                var s = ground.SurfaceAt(p);
                s.GetWeights(into);
                sink += s.DominantLayer + into[0];
            }
        }

        void Rays()
        {
            foreach (var p in points)
                if (rt.Physics.CastRay(p, -Vector3.UnitY, out var hit, 3f) && hit.TryGetSurface(out var s))
                    sink += s.DominantLayer;
        }

        var warm = Stopwatch.StartNew();
        // Warms both paths by time rather than by count, so compilation and first-use work come
        // before the counters are read.
        while (warm.ElapsedMilliseconds < 800) { Surfaces(weights); Rays(); }

        const int rounds = 200;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++) Surfaces(weights);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1e6 are nanoseconds, shared among 200 * 4,096 = 819,200 look-ups.
        report.Figure("engine.terrain.surface_at", sw.Elapsed.TotalMilliseconds * 1e6 / (rounds * points.Length), "ns");
        report.Figure("alloc.terrain.surface_at", (double)bytes / (rounds * points.Length), "bytes");

        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        // A quarter of the rounds, 50, still casts 204,800 rays, and the divisors below use the
        // same quarter.
        for (var r = 0; r < rounds / 4; r++) Rays();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("engine.terrain.ray_with_surface", sw.Elapsed.TotalMilliseconds * 1e6 / (rounds / 4 * points.Length), "ns");
        report.Figure("alloc.terrain.ray_with_surface", (double)bytes / (rounds / 4 * points.Length), "bytes");
        if (sink == float.MinValue) Console.WriteLine(sink);
    }
}
