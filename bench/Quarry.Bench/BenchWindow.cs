using System.Diagnostics;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Raylib_cs;

namespace Quarry.Bench;

/// <summary>The 1280×720 window that the drawing benchmarks render into, and how they time its frames.</summary>
internal static class BenchWindow
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Opens the window; false (with a note naming the benchmark) where there is no display or no OpenGL 3.3.</summary>
    public static bool TryOpen(string benchmark, string title)
    {
        if (WindowHost.DisplayProblem() is { } why)
        {
            Console.WriteLine($"{benchmark}: skipped: {why}");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!NativeWindow.TryOpen(Width, Height, title, resizable: false, vsync: false, out var refused))
        {
            Console.WriteLine($"{benchmark}: skipped: {refused}");
            return false;
        }
        return true;
    }

    /// <summary>One frame of the runtime through our renderer.</summary>
    public static void Frame(Runtime runtime, WorldRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        Raylib.EndDrawing();
    }

    /// <summary>Mean milliseconds of <paramref name="frame"/> over <paramref name="frames"/> runs.</summary>
    public static double Time(int frames, Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
