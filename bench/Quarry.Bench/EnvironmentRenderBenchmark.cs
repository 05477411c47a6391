using System.Diagnostics;
using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Raylib_cs;

namespace Quarry.Bench;

/// <summary>
/// Each outdoor environment at 1280×720 through our renderer, seen from its first player start at eye
/// height with twenty of the game's animals animating in front of it at 10 to 60 m: the time our renderer
/// takes to draw a frame, beside a bare loop replaying the very draws that frame made in the same run
/// (<c>.bare.ms</c>: what the drawing itself costs, so the gap is our renderer's own), its triangles and
/// draws, the frame's logic apart (<c>.step.ms</c>) and our renderer's gathering of the view's draws
/// before any drawing call (<c>.collect.ms</c>). Also how long building all of them takes (the
/// gameplay scene's load). Needs a display (Xvfb is fine) for the frame figures; without one it notes
/// that and reports the build time only. Set QUARRY_ENV_SHOT to a folder for a screenshot of each view.
/// </summary>
public sealed class EnvironmentRenderBenchmark : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Animals = 20;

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
        var eye = pose.Position + new Vector3(0, 1.7f, 0);
        var rig = runtime.Create("Main Camera");
        rig.Transform.SetPositionAndRotation(eye, pose.Rotation);
        var camera = rig.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 60f; c.FarClip = 700f; });
        var herd = PlaceAnimals(runtime, site, pose.Position, pose.Rotation);
        runtime.Renderer = renderer;
        // Let the effects fill the air (snow, leaves, dust) and the animals fall into their gaits before timing.
        host.Step(300);
        for (var i = 0; i < 20; i++) Frame(runtime, renderer);
        Shot(runtime, renderer, index);
        var recorded = BareReplay.Capture(renderer, () => Frame(runtime, renderer));
        var triangles = renderer.TrianglesDrawn;
        var draws = renderer.LastFrame.DrawCalls;
        for (var i = 0; i < 10; i++) BareReplay.Frame(renderer, recorded);
        // Building four environments leaves a lot for the collector; it must not land in the timing.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Only the drawing is timed: the frame's logic (the animals' animation and zones, the effects)
        // runs between the timed draws, as it does in the game, but is reported on its own.
        const int rounds = 7, frames = 30;
        var ours = new double[rounds];
        var bare = new double[rounds];
        var steps = new double[rounds];
        var draw = new Stopwatch();
        var step = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            draw.Reset();
            step.Reset();
            for (var i = 0; i < frames; i++)
            {
                step.Start();
                host.Step();
                step.Stop();
                draw.Start();
                Frame(runtime, renderer);
                draw.Stop();
            }
            ours[r] = draw.Elapsed.TotalMilliseconds / frames;
            steps[r] = step.Elapsed.TotalMilliseconds / frames;
            bare[r] = BenchWindow.Time(frames, () => BareReplay.Frame(renderer, recorded));
        }
        Array.Sort(ours);
        Array.Sort(bare);
        Array.Sort(steps);
        if (herd.Any(a => !a.Alive())) throw new InvalidOperationException("an animal was lost during the run");
        report.Figure($"render.env{index}.ms", ours[rounds / 2], "ms");
        report.Figure($"render.env{index}.bare.ms", bare[rounds / 2], "ms");
        report.Figure($"render.env{index}.triangles", triangles, "triangles");
        report.Figure($"render.env{index}.draws", draws, "draws");
        report.Figure($"render.env{index}.step.ms", steps[rounds / 2], "ms");
        report.Figure($"render.env{index}.collect.ms", Gathering(runtime, camera), "ms");
        // How many stand inside the picture (hills and trees may still hide some).
        var inView = herd.Count(a =>
        {
            var s = camera.WorldToScreen(a.Transform.Position + new Vector3(0, 0.8f, 0), Width, Height);
            return s.Z > 0f && s.X >= 0f && s.X < Width && s.Y >= 0f && s.Y < Height;
        });
        report.Figure($"render.env{index}.animals", inView, "in view");
        foreach (var line in runtime.Log.Lines)
            if (line.Contains("failed", StringComparison.Ordinal)) Console.Error.WriteLine($"render.env{index}: log: {line}");
        runtime.Shutdown();
    }

    // What our renderer does before the drawing library is called (culling, detail, sorting, grouping,
    // particle geometry) for the camera's view: most of what tells it from the bare replay, and, needing
    // no GPU, steady however busy the machine's rasteriser threads are.
    private static double Gathering(Runtime runtime, Camera camera)
    {
        var view = camera.CreateView(Width, Height, runtime.Rendering.Settings);
        var queue = new RenderQueue();
        var times = new double[9];
        for (var r = 0; r < times.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 50; i++)
            {
                queue.Clear();
                runtime.Rendering.Collect(view, queue, runtime.Log);
                queue.Sort();
                queue.GroupRepeats();
            }
            times[r] = sw.Elapsed.TotalMilliseconds / 50;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    /// <summary>
    /// Twenty of the game's animals, the four wild species in turn, on the ground in front of the start at
    /// 10 to 60 m, spread across the view and facing every way, each in a gait of its own.
    /// </summary>
    private static List<SceneObject> PlaceAnimals(Runtime runtime, EnvironmentSite site, Vector3 at, Quaternion facing)
    {
        var templates = AnimalCatalog.Species.Where(s => !s.Motion.Companion).Select(s => (s, template: s.Build(runtime))).ToArray();
        var forward = Vector3.Transform(-Vector3.UnitZ, facing);
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var herd = new List<SceneObject>(Animals);
        for (var i = 0; i < Animals; i++)
        {
            var (species, template) = templates[i % templates.Length];
            var distance = 10f + 50f * i / (Animals - 1);
            // Bearings scattered over ±30°, inside the 60° × 16:9 view at every distance.
            var bearing = ((i * 7 % Animals) / (float)(Animals - 1) - 0.5f) * 60f * MathF.PI / 180f;
            var p = OnLand(site, at, forward, bearing, distance);
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 2.4f);
            var animal = runtime.Instantiate(template, p, yaw);
            var animator = animal.Get<Animator>()!;
            // Standing (grazing, looking up), walking, trotting and galloping in turn.
            var gait = i % 4;
            animator.SetInteger(AnimalAnimations.AnimState, gait == 0 ? 0 : gait == 1 ? 1 : 2);
            animator.SetFloat(AnimalAnimations.Speed, gait == 2 ? species.Motion.TrotSpeed : gait == 3 ? species.Motion.RunSpeed : 0f);
            herd.Add(animal);
        }
        return herd;
    }

    // On the ground at that bearing and distance, or the nearest spot a few degrees or metres off that is
    // not under water (the forest's start looks over a lake).
    private static Vector3 OnLand(EnvironmentSite site, Vector3 at, Vector3 forward, float bearing, float distance)
    {
        for (var attempt = 0; attempt < 24; attempt++)
        {
            var turn = (attempt % 6 - 2.5f) * (attempt / 6) * 4f * MathF.PI / 180f;
            var reach = distance + (attempt / 6) * (attempt % 2 == 0 ? 3f : -3f);
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing + turn));
            var p = at + dir * Math.Clamp(reach, 10f, 60f);
            if (attempt < 23 && site.Ground.IsWaterAt(p.X, p.Z)) continue;
            p.Y = site.Ground.HeightAt(p.X, p.Z);
            return p;
        }
        return at;
    }

    // A developer's switch: QUARRY_ENV_SHOT names a folder, and each environment's timed view is saved
    // there as envK.png, to look at what the figures measure.
    private static void Shot(Runtime runtime, WorldRenderer renderer, int index)
    {
        if (Environment.GetEnvironmentVariable("QUARRY_ENV_SHOT") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(Path.GetFullPath(folder), $"env{index}.png");
        Raylib.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Console.WriteLine($"render.env{index}: screenshot saved to {path} ({renderer.LastFrame})");
    }

    private static void Frame(Runtime runtime, WorldRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        Raylib.EndDrawing();
    }
}
