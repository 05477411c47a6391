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

    private sealed class Ticker : Component
    {
        public int Ticks, Passes;
        private int _frame;

        protected override void OnFirstFrame()
        {
            CallRepeating(nameof(Tick), 0.1f, 0.25f);
            StartSequence(EveryFrame());
            StartSequence(Patrol());
        }

        protected override void OnFrame()
        {
            // Blink a child on and off, as a pool hands objects out and takes them back.
            if ((++_frame & 1) == 0) Owner.Children[0].SetActive(!Owner.Children[0].ActiveSelf);
        }

        public void Tick() => Ticks++;

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private System.Collections.IEnumerator Patrol()
        {
            while (true)
            {
                Passes++;
                yield return Quarry.Engine.Timing.Wait.Seconds(0.3f);
            }
        }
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

        // What a scene of creatures adds: repeating delayed calls, sequences that wait a frame or a
        // number of seconds, and objects switched off and on (a pool) every frame.
        var busy = Runtime.CreateForTests();
        busy.Scenes.Register(0, r =>
        {
            for (var i = 0; i < 200; i++)
            {
                var o = r.Create("Creature " + i);
                o.Add<Spinner>();
                o.Add<Ticker>();
                r.Create("Part", o).Add<Watcher>();
            }
        });
        busy.Scenes.LoadNow(0);
        for (var i = 0; i < 600; i++) busy.Frame(dt);
        sw.Restart();
        for (var i = 0; i < frames; i++) busy.Frame(dt);
        sw.Stop();
        report.Figure("engine.frame.timers.200", sw.Elapsed.TotalMilliseconds / frames, "ms");
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) busy.Frame(dt);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.engine.frame.timers", (double)bytes / frames, "bytes");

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
