using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Raylib_cs;

namespace Quarry.Bench;

/// <summary>
/// Frame time of the showcase scene at 1280×720 through our renderer, beside a plain loop that replays the
/// very same draws (meshes, matrices, uniforms) straight through the drawing library, in the same run.
/// The difference is what our scene handling costs: culling, detail choice, sorting, particle geometry.
/// Needs a display (Xvfb is fine); without one it prints a note and reports nothing.
/// Set QUARRY_RENDER_SHOT to a path to also save a screenshot of the scene.
/// </summary>
public sealed class RenderFrameBenchmark : IBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;

    public string Name => "render.frame";

    public void Run(Report report)
    {
        if (!BenchWindow.TryOpen(Name, "Quarry render benchmark")) return;
        var runtime = Runtime.CreateForTests();
        var renderer = new WorldRenderer();
        try
        {
            var host = new HeadlessHost(runtime);
            var scene = TestGrounds.Build(runtime);
            runtime.Renderer = renderer;
            host.Step(2);
            scene.Burst();
            host.Step(12);
            for (var i = 0; i < 30; i++) BenchWindow.Frame(runtime, renderer);
            foreach (var line in runtime.Log.Lines) Console.Error.WriteLine("log: " + line);

            if (Environment.GetEnvironmentVariable("QUARRY_RENDER_SHOT") is { Length: > 0 } shot)
            {
                // A developer's switch: only ever writes one PNG image, wherever it points.
                if (string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase)) Screenshot(runtime, renderer, Path.GetFullPath(shot));
                else Console.WriteLine("render.frame: QUARRY_RENDER_SHOT must name a .png file; no screenshot taken");
            }

            var recorded = BareReplay.Capture(renderer, () => BenchWindow.Frame(runtime, renderer));
            for (var i = 0; i < 10; i++) BareReplay.Frame(renderer, recorded);

            const int rounds = 7, frames = 40;
            var ours = new double[rounds];
            var bare = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                ours[r] = BenchWindow.Time(frames, () => BenchWindow.Frame(runtime, renderer));
                bare[r] = BenchWindow.Time(frames, () => BareReplay.Frame(renderer, recorded));
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) BenchWindow.Frame(runtime, renderer);
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            Array.Sort(ours);
            Array.Sort(bare);
            var ourMs = ours[rounds / 2];
            var bareMs = bare[rounds / 2];
            report.Figure("render.frame.ms", ourMs, "ms");
            report.Figure("render.bare.ms", bareMs, "ms");
            report.Figure("render.overhead.pct", (ourMs - bareMs) / bareMs * 100.0, "%");
            report.Figure("render.triangles", renderer.TrianglesDrawn, "triangles");
            report.Figure("render.draws", renderer.LastFrame.DrawCalls, "draws");
            report.Figure("alloc.render.frame", allocated, "bytes");
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Screenshot(Runtime runtime, WorldRenderer renderer, string path)
    {
        Raylib.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Console.WriteLine($"render.frame: screenshot saved to {path} ({renderer.LastFrame})");
    }
}
