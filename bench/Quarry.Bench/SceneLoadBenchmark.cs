using System.Diagnostics;
using Quarry.Engine;

namespace Quarry.Bench;

/// <summary>
/// A scene load replacing 3,000 objects of three components each (every one in the frame, after-frame
/// and physics lists) by a fresh copy of the same scene: the hitch a level restart costs. Then the
/// unloading of 10,000 objects, each with one delayed call still pending (a creature's next decision,
/// a carcass's removal), against the same scene without the calls.
/// </summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    public string Name => "engine.scene";

    private sealed class Busy : Component
    {
        public int N;
        protected override void OnFrame() => N++;
        protected override void OnAfterFrame() => N++;
        protected override void OnPhysicsStep() => N++;
    }

    private sealed class Waiting : Component
    {
        public bool Schedule;
        protected override void OnCreate() { if (Schedule) CallLater(nameof(Ring), 1000f); }
        public void Ring() { }
    }

    public void Run(Report report)
    {
        Reload(report);
        Unload(report, withCalls: false);
        Unload(report, withCalls: true);
    }

    private static void Unload(Report report, bool withCalls)
    {
        var times = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            var rt = Runtime.CreateForTests();
            rt.Scenes.Register(0, r => r.Create("Empty"));
            rt.Scenes.Register(1, r =>
            {
                for (var i = 0; i < 10_000; i++) r.Create("Object " + i).Add<Waiting>(w => w.Schedule = withCalls);
            });
            rt.Scenes.LoadNow(1);
            rt.Frame(1.0 / 60);
            rt.Scenes.Load(0);
            var sw = Stopwatch.StartNew();
            rt.Frame(1.0 / 60);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        report.Figure(withCalls ? "engine.scene.unload.calls10k" : "engine.scene.unload.10k", times[times.Count / 2], "ms");
    }

    private static void Reload(Report report)
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register(1, r =>
        {
            for (var i = 0; i < 3000; i++)
            {
                var o = r.Create("Object " + i);
                o.Add<Busy>();
                o.Add<Busy>();
                o.Add<Busy>();
            }
        });
        rt.Scenes.LoadNow(1);
        rt.Frame(1.0 / 60);
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            rt.Scenes.Load(1);
            var sw = Stopwatch.StartNew();
            rt.Frame(1.0 / 60);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            rt.Frame(1.0 / 60);
        }
        times.Sort();
        report.Figure("engine.scene.reload.3000x3", times[times.Count / 2], "ms");
    }
}
