using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Bench;

/// <summary>
/// The engine's own cost per frame: 1,000 objects with three components each, whose hooks do
/// almost nothing, so what is measured is dispatch, timers and bookkeeping.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine.frame";

    private sealed class Spinner : Component
    {
        public float Speed = 1;
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(0, Speed * Time.DeltaTime, 0);
    }

    private sealed class Watcher : Component
    {
        public int Seen;
        protected override void OnAfterFrame() => Seen++;
    }

    private sealed class Stepper : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register(0, r =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = r.Create("Object " + i);
                o.Add<Spinner>();
                o.Add<Watcher>();
                o.Add<Stepper>();
            }
        });
        rt.Scenes.LoadNow(0);
        const double dt = 1.0 / 60.0;
        for (var i = 0; i < 600; i++) rt.Frame(dt); // warm up, let tiering settle

        const int frames = 3000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        sw.Stop();
        report.Figure("engine.frame.1000x3", sw.Elapsed.TotalMilliseconds / frames, "ms");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.engine.frame", (double)bytes / frames, "bytes");

        // An empty runtime shows the fixed cost of a frame.
        var empty = Runtime.CreateForTests();
        empty.Scenes.Register(0, _ => { });
        empty.Scenes.LoadNow(0);
        for (var i = 0; i < 600; i++) empty.Frame(dt);
        sw.Restart();
        for (var i = 0; i < frames; i++) empty.Frame(dt);
        report.Figure("engine.frame.empty", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
    }
}
