/*
 * Times whole headless host steps while a crowd of agents keeps asking for new paths. The scene
 * callback bakes the navigation surface, then gives each creature a NavAgent to move it and a
 * Roamer that feeds that agent destinations. Untimed steps run first, and the timed ones then fill
 * an array from which the mean, 95th percentile and maximum are taken.
 */
using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;

namespace Quarry.Bench;

/// <summary>
/// 50 agents roaming the generated 512 m map, each picking a new far destination on arrival
/// and every few seconds, as creatures do: agent update time per frame and its allocations.
/// </summary>
public sealed class NavigationAgentsBenchmark : IBenchmark
{
    public string Name => "nav.agents";

    private const int Agents = 50;

    private sealed class Roamer : Component
    {
        public Random Rng = new(1);
        public NavAgent Agent = null!;
        private float _next;

        protected override void OnFrame()
        {
            _next -= Time.DeltaTime;
            // The timer starts at zero, so the first frame picks a destination; after that, losing
            // the path or three seconds running out does.
            if (Agent.HasPath && _next > 0) return;
            _next = 3f;
            var p = Transform.Position + new Vector3(Rng.Next(-120, 120), 0, Rng.Next(-120, 120));
            Agent.Destination = p;
        }
    }

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests();
        var terrain = NavigationTestMap.Terrain();
        var trees = NavigationTestMap.TreesOn(terrain);
        rt.Scenes.Register(1, r =>
        {
            // The bake must come first: the start points below are drawn from the surface it
            // leaves.
            r.Navigation.Bake(terrain, trees, log: r.Log);
            var surface = r.Navigation.Surface!;
            var pairs = NavigationBenchmark.RandomPairs(surface, Agents, seed: 21);
            for (var i = 0; i < Agents; i++)
            {
                var o = r.Create("Creature " + i);
                o.Transform.Position = pairs[i].A;
                var agent = o.Add<NavAgent>(a => { a.Speed = 6; a.Acceleration = 20; });
                // A fixed seed per creature gives each its own repeatable sequence of offsets.
                o.Add<Roamer>(m => { m.Agent = agent; m.Rng = new Random(100 + i); });
            }
        });
        rt.Scenes.LoadNow(1);
        var host = new Quarry.Engine.Hosts.HeadlessHost(rt);
        host.Step(600);

        const int frames = 1200;
        var times = new double[frames];
        // Read after the array is allocated, so its memory stays out of the per-frame figure; only
        // this thread's allocations count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        report.Figure("nav.agents50.frame.mean", times.Average(), "ms");
        // Needs the ascending sort: 1200 * 0.95 gives index 1140, with 59 slower frames above it.
        report.Figure("nav.agents50.frame.p95", times[(int)(frames * 0.95)], "ms");
        report.Figure("nav.agents50.frame.max", times[^1], "ms");
        report.Figure("alloc.nav.agents50", (double)alloc / frames, "bytes/frame");
        var moving = 0;
        foreach (var a in rt.Navigation.Agents) if (a.HasPath) moving++;
        report.Figure("nav.agents50.moving", moving, "count");
    }
}
