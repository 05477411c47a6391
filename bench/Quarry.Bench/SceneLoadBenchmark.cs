using System.Diagnostics;
using Quarry.Engine;

namespace Quarry.Bench;

/// <summary>
/// A scene load replacing 3,000 objects of three components each (every one in the frame, after-frame
/// and physics lists) by a fresh copy of the same scene: the hitch a level restart costs.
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

    public void Run(Report report)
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
