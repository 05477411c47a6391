/*
 * Times the baking of a navigation surface over a generated map, then path queries on it, then
 * plain grid searches as baselines. The order of the phases matters: the first bake and the first
 * 500 queries are measured cold, so nothing may exercise that code before them, while the later
 * figures follow untimed warm-up rounds. One surface and one list of random pairs serve the
 * surface queries and the plain search on the map, which keeps their results comparable. Raw
 * timings go through the private Report helper, which turns an array into mean, median,
 * percentiles and maximum.
 */
using System.Diagnostics;
using System.Numerics;
using Quarry.Engine.Navigation;

namespace Quarry.Bench;

/// <summary>Bake time and path query times on the generated 512 m map, with a plain A* for comparison.</summary>
public sealed class NavigationBenchmark : IBenchmark
{
    public string Name => "nav";

    public void Run(Report report)
    {
        var terrain = NavigationTestMap.Terrain();
        var trees = NavigationTestMap.TreesOn(terrain);

        // The first bake of the process, as a scene load does it: cold code, plus the priming query.
        var clock = Stopwatch.StartNew();
        var first = new NavigationWorld().Bake(terrain, trees);
        report.Figure("nav.bake.first", clock.Elapsed.TotalMilliseconds, "ms");
        // A bake without a surface ends the run here with the bake's own error text; the bake time
        // has already been reported by then.
        var surface = first.Surface ?? throw new InvalidOperationException(first.Error);
        report.Figure("nav.surface.walkable", 100.0 * surface.WalkableCellCount / (surface.CellsX * surface.CellsZ), "%");
        report.Figure("nav.surface.regions", surface.RegionCount, "count");
        report.Figure("nav.graph.nodes", surface.GraphNodeCount, "count");
        // The fixed seed gives the same pairs on the same surface. Later phases index the first
        // 500 and the first 300 of them directly, so the count must not fall below 500.
        var pairs = RandomPairs(surface, 3000, seed: 5);
        var path = new NavPath();

        // The first queries after that bake: the surface's memory and some code not yet warm.
        var early = new double[500];
        for (var i = 0; i < early.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            surface.FindPath(pairs[i].A, pairs[i].B, path);
            early[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Report(report, "nav.path.early", early);

        var bakes = new double[5];
        // This figure is the duration each surface reports about itself, not a stopwatch around
        // the call. After sorting, index 2 of the five is the median, so one slow bake does not
        // move it.
        for (var i = 0; i < bakes.Length; i++) bakes[i] = NavSurface.Bake(terrain, trees).Milliseconds;
        Array.Sort(bakes);
        report.Figure("nav.bake", bakes[bakes.Length / 2], "ms");
        // Those bakes left garbage; collect it now rather than in the middle of the timed queries.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Two untimed passes, 6000 queries in all, warm the code and the surface's memory for the
        // timed pass.
        for (var round = 0; round < 2; round++)
            for (var i = 0; i < pairs.Count; i++) surface.FindPath(pairs[i].A, pairs[i].B, path);

        var times = new double[pairs.Count];
        var corners = 0L;
        var length = 0.0;
        // Read after the times array exists, so that array is not charged to the queries. The
        // counter covers this thread only.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < pairs.Count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var status = surface.FindPath(pairs[i].A, pairs[i].B, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Both ends of a pair lie in the same region, so a complete path is expected; any
            // other status would distort the means and aborts the benchmark instead.
            if (status != NavPathStatus.Complete) throw new InvalidOperationException($"query {i} gave {status}");
            corners += path.Count;
            length += path.Length;
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Report(report, "nav.path", times);
        report.Figure("nav.path.length.mean", length / pairs.Count, "m");
        report.Figure("nav.path.corners.mean", (double)corners / pairs.Count, "count");
        report.Figure("alloc.nav.path", (double)alloc / pairs.Count, "bytes/query");

        // An island destination: settled by region labels without any search.
        var unreachable = UnreachableTimes(surface, pairs);
        // When no island was found the figure is left out rather than reported as zero.
        if (unreachable is not null) Report(report, "nav.path.unreachable", unreachable);

        // Plain A* on the same grid, as a yardstick for the cluster search.
        var plain = new PlainGridAStar(surface.CellsX, surface.CellsZ, surface.Walk);
        var plainTimes = new double[300];
        for (var i = 0; i < plainTimes.Length; i++)
        {
            var a = pairs[i].A;
            var b = pairs[i].B;
            var t0 = Stopwatch.GetTimestamp();
            // Turning the points into cells is part of the timed span, since FindPath also starts
            // from world positions.
            plain.Find(surface.CellAt(a.X, a.Z), surface.CellAt(b.X, b.Z));
            plainTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Report(report, "nav.baseline.astar_map", plainTimes);

        // The reference yardstick: plain A* on 256 x 256 with 20 % random obstacles.
        var (grid, gridPairs) = PlainGridAStar.RandomGrid(256, 0.2, 400, seed: 3);
        var small = new PlainGridAStar(256, 256, grid);
        // Fifty untimed searches warm this grid up; the same pairs are timed again below.
        for (var i = 0; i < 50; i++) small.Find(gridPairs[i].A, gridPairs[i].B);
        var smallTimes = new double[gridPairs.Count];
        for (var i = 0; i < gridPairs.Count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            small.Find(gridPairs[i].A, gridPairs[i].B);
            smallTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Report(report, "nav.baseline.astar256", smallTimes);
    }

    private static void Report(Report report, string name, double[] times)
    {
        // Sorts a copy, so the caller's array keeps its query order. Percentiles are plain indices
        // into the sorted copy: with 3000 times the median is entry 1500, p95 entry 2850 and p99
        // entry 2970. The array must not be empty.
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        report.Figure(name + ".mean", sorted.Average(), "ms");
        report.Figure(name + ".median", sorted[sorted.Length / 2], "ms");
        report.Figure(name + ".p95", sorted[(int)(sorted.Length * 0.95)], "ms");
        report.Figure(name + ".p99", sorted[(int)(sorted.Length * 0.99)], "ms");
        report.Figure(name + ".max", sorted[^1], "ms");
    }

    private static double[]? UnreachableTimes(NavSurface surface, List<(Vector3 A, Vector3 B)> pairs)
    {
        var rng = new Random(9);
        // The first pair's start decides which region counts as the main one; the island is then
        // any random point in another nonzero region. The tries are capped, so a map without such
        // a region yields null instead of an endless loop.
        var main = surface.RegionAt(pairs[0].A);
        Vector3? island = null;
        for (var tries = 0; tries < 200_000 && island is null; tries++)
        {
            var p = RandomPoint(surface, rng);
            var r = surface.RegionAt(p);
            if (r != 0 && r != main) island = p;
        }
        if (island is null) return null;
        var path = new NavPath();
        var times = new double[500];
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            surface.FindPath(pairs[i].A, island.Value, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return times;
    }

    /// <summary>
    /// Draws points until enough pairs share a region, so it needs a surface with at least one
    /// region that random points can hit; otherwise the loop does not end.
    /// </summary>
    internal static List<(Vector3 A, Vector3 B)> RandomPairs(NavSurface surface, int count, int seed)
    {
        var rng = new Random(seed);
        var list = new List<(Vector3, Vector3)>(count);
        while (list.Count < count)
        {
            var a = RandomPoint(surface, rng);
            var b = RandomPoint(surface, rng);
            var ra = surface.RegionAt(a);
            // The zero test is needed as well as the comparison: two points without a region would
            // both give 0 and pass as connected.
            if (ra == 0 || ra != surface.RegionAt(b)) continue;
            list.Add((a, b));
        }
        return list;
    }

    private static Vector3 RandomPoint(NavSurface surface, Random rng)
    {
        // Scales the random fraction by the full width of the grid in metres, cells times cell
        // size, and offsets it from the minimum corner. x is drawn before z; swapping them changes
        // the pairs a seed produces.
        var x = surface.MinX + (float)rng.NextDouble() * surface.CellsX * surface.CellSize;
        var z = surface.MinZ + (float)rng.NextDouble() * surface.CellsZ * surface.CellSize;
        return new Vector3(x, surface.GroundHeight(x, z), z);
    }
}
