using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Quarry.Engine.Rendering.Gpu;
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

            var recorded = new List<RecordedDraw>();
            renderer.Recording = recorded;
            BenchWindow.Frame(runtime, renderer);
            renderer.Recording = null;
            for (var i = 0; i < 10; i++) BareFrame(renderer, recorded);

            const int rounds = 7, frames = 40;
            var ours = new double[rounds];
            var bare = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                ours[r] = BenchWindow.Time(frames, () => BenchWindow.Frame(runtime, renderer));
                bare[r] = BenchWindow.Time(frames, () => BareFrame(renderer, recorded));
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

    // The same draws with nothing of ours in between: set the camera, the frame's uniforms once per pass,
    // then per draw the material values and the library's draw call.
    private static unsafe void BareFrame(WorldRenderer renderer, List<RecordedDraw> draws)
    {
        var lit = renderer.SurfaceShader!;
        var inst = renderer.InstancedShader!;
        var litCut = renderer.CutoutShader!;
        var instCut = renderer.InstancedCutoutShader!;
        var sky = renderer.SkyShader!;
        var shiny = renderer.HighlightShader!;
        Raylib.BeginDrawing();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        var open = false;
        var first = true;
        foreach (var d in draws)
        {
            switch (d.Kind)
            {
                case RecordedKind.Pass:
                    if (open) End3D();
                    if (d.ClearDepth && !first)
                    {
                        Rlgl.ColorMask(false, false, false, false);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                    }
                    Begin3D(d.View, d.Projection);
                    System.Numerics.Matrix4x4.Invert(d.View, out var eye);
                    foreach (var s in new[] { lit, inst, litCut, instCut, sky, shiny })
                    {
                        s.SetFrame(renderer.Lighting, eye.Translation);
                        s.Invalidate();
                    }
                    open = true;
                    first = false;
                    break;
                case RecordedKind.Single:
                {
                    var shader = d.Sky ? sky : d.Cutout ? litCut : d.Highlight ? shiny : lit;
                    var m = shader.Material;
                    m.Maps[0].Color = d.Color;
                    m.Maps[0].Texture = d.Texture;
                    if (d.Sky)
                    {
                        Raylib.EndBlendMode();
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableDepthMask();
                        Rlgl.DisableBackfaceCulling();
                        Raylib.DrawMesh(d.Mesh, m, d.Transform);
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthMask();
                        break;
                    }
                    State(d);
                    shader.Invalidate();
                    shader.SetSurface(d.Surface, d.Surface2, d.Ripple);
                    shader.SetLights(renderer.Lighting, d.Lights);
                    Raylib.DrawMesh(d.Mesh, m, d.Transform);
                    break;
                }
                case RecordedKind.Instanced:
                {
                    State(d);
                    var shader = d.Cutout ? instCut : inst;
                    shader.Invalidate();
                    shader.SetSurface(d.Surface, d.Surface2, d.Ripple);
                    shader.SetLights(renderer.Lighting, d.Lights);
                    var m = shader.Material;
                    m.Maps[0].Color = d.Color;
                    m.Maps[0].Texture = d.Texture;
                    fixed (System.Numerics.Matrix4x4* p = d.Instances) Raylib.DrawMeshInstanced(d.Mesh, m, p, d.Instances!.Length);
                    break;
                }
            }
        }
        if (open) End3D();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    private static void State(in RecordedDraw d)
    {
        Raylib.EndBlendMode();
        if (d.Blend == Quarry.Engine.Rendering.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.DrawRenderBatchActive();
        if (d.Blend == Quarry.Engine.Rendering.BlendMode.Opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (d.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    private static unsafe void Begin3D(System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
