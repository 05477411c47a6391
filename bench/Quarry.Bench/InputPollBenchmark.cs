using System.Diagnostics;
using Quarry.Content;
using Quarry.Engine.Input;

namespace Quarry.Bench;

/// <summary>
/// What sampling the input costs each frame: every key, mouse and pad button through the press
/// counting, then the game's binding table, with a click and a key tap now and then.
/// </summary>
public sealed class InputPollBenchmark : IBenchmark
{
    public string Name => "engine.input";

    public void Run(Report report)
    {
        var device = new ScriptedInput { PadConnected = true };
        var controls = new Controls(device);
        DefaultControls.Bind(controls);
        for (var i = 0; i < 2_000; i++) Poll(controls, device, i);

        const int polls = 200_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < polls; i++) Poll(controls, device, i);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("engine.input.poll.mean", watch.Elapsed.TotalNanoseconds / 1000 / polls, "us");
        report.Figure("alloc.input.poll", (double)allocated / polls, "B/frame");
    }

    private static void Poll(Controls controls, ScriptedInput device, int i)
    {
        if (i % 7 == 0) device.Click(MouseButton.Left);
        if (i % 11 == 0) device.Tap(Key.Space);
        device.MoveMouse(1, 0);
        controls.Poll();
    }
}
