using System.Diagnostics;
using Quarry.Engine;
using Quarry.Flow;

namespace Quarry.Bench;

/// <summary>
/// The gameplay scene: how long building a level takes until its first frame has run (what the player
/// waits through on the loading panel), and what a frame of the hunt costs and allocates with the HUD,
/// minimap, level controller and pool live.
/// </summary>
public sealed class FlowBenchmark : IBenchmark
{
    public string Name => "flow";

    public void Run(Report report)
    {
        const double dt = 1.0 / 60;
        var loads = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            var fresh = Runtime.CreateForTests(seed: 7 + i);
            Game.Configure(fresh);
            var sw = Stopwatch.StartNew();
            fresh.Scenes.LoadNow(Game.GameplayScene);
            fresh.Frame(dt);
            sw.Stop();
            if (i > 0) loads.Add(sw.Elapsed.TotalSeconds); // the first pays for loading and compiling the code
            fresh.Shutdown();
        }
        loads.Sort();
        report.Figure("flow.scene.load", loads[loads.Count / 2], "s");

        // The start press puts the HUD up and has the minimap draw the environment's picture; the
        // second level measured has its code compiled, as every level after the first has.
        var (rt, level) = StartedLevel(seed: 7, out _);
        rt.Shutdown();
        (rt, level) = StartedLevel(seed: 8, out var press);
        report.Figure("flow.start.frame", press, "ms");
        for (var i = 0; i < 600; i++) rt.Frame(dt); // the hunt under way, creature spawner active, tiering settled

        const int frames = 3000;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        watch.Stop();
        report.Figure("flow.frame", watch.Elapsed.TotalMilliseconds / frames, "ms");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.flow.frame", (double)bytes / frames, "bytes");
        if (level.State != LevelState.Playing) Console.Error.WriteLine($"flow: the level left play during the measurement ({level.State})");
        rt.Shutdown();
    }

    private static (Runtime, GameController) StartedLevel(int seed, out double pressMs)
    {
        const double dt = 1.0 / 60;
        var rt = Runtime.CreateForTests(seed);
        Game.Configure(rt);
        rt.Scenes.LoadNow(Game.GameplayScene);
        var level = rt.FindComponent<GameController>()!;
        for (var i = 0; i < 600 && !(level.State == LevelState.Starting && rt.Time.Scale == 0f); i++) rt.Frame(dt);
        var press = Stopwatch.StartNew();
        level.StartGame();
        rt.Frame(dt);
        press.Stop();
        pressMs = press.Elapsed.TotalMilliseconds;
        return (rt, level);
    }
}
