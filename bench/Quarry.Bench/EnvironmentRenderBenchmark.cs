using System.Diagnostics;
using System.Numerics;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Raylib_cs;

namespace Quarry.Bench;

/// <summary>
/// Each outdoor environment at 1280×720 through our renderer, seen from its first player start at eye
/// height: frame time, triangles and draws. Also how long building all of them takes (the gameplay
/// scene's load). Needs a display (Xvfb is fine) for the frame figures; without one it notes that and
/// reports the build time only.
/// </summary>
public sealed class EnvironmentRenderBenchmark : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    public string Name => "render.env";

    public void Run(Report report)
    {
        var builds = new double[3];
        for (var i = 0; i < builds.Length; i++)
        {
            var rt = Runtime.CreateForTests();
            var sw = Stopwatch.StartNew();
            EnvironmentCatalog.BuildAll(rt);
            builds[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(builds);
        report.Figure("game.environments.build", builds[1], "ms");

        if (WindowHost.DisplayProblem() is { } why)
        {
            Console.WriteLine($"render.env: skipped: {why}");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!NativeWindow.TryOpen(Width, Height, "Quarry environment benchmark", resizable: false, vsync: false, out var refused))
        {
            Console.WriteLine($"render.env: skipped: {refused}");
            return;
        }
        try
        {
            for (var k = 0; k < EnvironmentCatalog.Count; k++) Measure(report, k);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Measure(Report report, int index)
    {
        var runtime = Runtime.CreateForTests();
        using var renderer = new WorldRenderer();
        var host = new HeadlessHost(runtime);
        var site = EnvironmentCatalog.BuildAll(runtime)[index];
        EnvironmentCatalog.Activate(runtime, site);
        var pose = site.StartPoses[0].Transform;
        var rig = runtime.Create("Main Camera");
        rig.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 1.7f, 0), pose.Rotation);
        rig.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 60f; c.FarClip = 700f; });
        runtime.Renderer = renderer;
        // Let the effects fill the air (snow, leaves, dust) before timing.
        host.Step(300);
        for (var i = 0; i < 20; i++) Frame(runtime, renderer);
        // Building four environments leaves a lot for the collector; it must not land in the timing.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        const int rounds = 7, frames = 30;
        var times = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                Frame(runtime, renderer);
            }
            times[r] = sw.Elapsed.TotalMilliseconds / frames;
        }
        Array.Sort(times);
        report.Figure($"render.env{index}.ms", times[rounds / 2], "ms");
        report.Figure($"render.env{index}.triangles", renderer.TrianglesDrawn, "triangles");
        report.Figure($"render.env{index}.draws", renderer.LastFrame.DrawCalls, "draws");
        runtime.Shutdown();
    }

    private static void Frame(Runtime runtime, WorldRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        Raylib.EndDrawing();
    }
}
