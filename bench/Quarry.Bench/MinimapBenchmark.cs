using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Raylib = Raylib_cs.Raylib;

namespace Quarry.Bench;

/// <summary>
/// What a HUD minimap adds to a frame of the showcase scene at 1280×720: a top-down orthographic camera
/// drawing terrain, water and a marker into a 256×256 render target, shown by a round, heading-turned UI
/// image with a marker arrow. Frames with and without it alternate in the same run (the UI is drawn in
/// both), so the difference is the minimap's own cost. Needs a display (Xvfb is fine).
/// </summary>
public sealed class MinimapBenchmark : IBenchmark
{
    private const int MapPixels = 256;
    private const int GroundLayer = 22;
    private const int WaterLayer = 18;
    private const int MarkerLayer = 21;

    public string Name => "render.minimap";

    public void Run(Report report)
    {
        if (!BenchWindow.TryOpen(Name, "Quarry minimap benchmark")) return;
        var runtime = Runtime.CreateForTests();
        var renderer = new WorldRenderer();
        try
        {
            var host = new HeadlessHost(runtime);
            var scene = TestGrounds.Build(runtime);
            runtime.Renderer = renderer;
            runtime.Rendering.AddOverlay(runtime.Ui);
            var (mapCamera, mapImage) = AddMinimap(runtime, scene);
            host.Step(2);

            for (var i = 0; i < 30; i++) BenchWindow.Frame(runtime, renderer);
            const int rounds = 7, frames = 40;
            var with = new double[rounds];
            var without = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                Show(mapCamera, mapImage, false);
                BenchWindow.Frame(runtime, renderer);
                without[r] = BenchWindow.Time(frames, () => BenchWindow.Frame(runtime, renderer));
                Show(mapCamera, mapImage, true);
                BenchWindow.Frame(runtime, renderer);
                with[r] = BenchWindow.Time(frames, () => BenchWindow.Frame(runtime, renderer));
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) BenchWindow.Frame(runtime, renderer);
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            foreach (var line in runtime.Log.Lines) Console.Error.WriteLine("log: " + line);

            Array.Sort(with);
            Array.Sort(without);
            var withMs = with[rounds / 2];
            var withoutMs = without[rounds / 2];
            report.Figure("render.minimap.ms", withMs - withoutMs, "ms");
            report.Figure("render.minimap.frame.ms", withMs, "ms");
            report.Figure("render.minimap.base.ms", withoutMs, "ms");
            report.Figure("alloc.render.minimap", allocated, "bytes");
        }
        finally
        {
            runtime.Ui.ReleaseGpuResources();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Show(Camera camera, SceneObject image, bool on)
    {
        camera.Enabled = on;
        image.SetActive(on);
    }

    private static (Camera, SceneObject) AddMinimap(Runtime rt, TestGrounds scene)
    {
        // The map draws the ground, not the trees and props standing on it.
        rt.FindComponent<TerrainRenderer>()!.Owner.Layer = GroundLayer;
        var player = scene.MainCamera.Transform;
        var target = rt.Rendering.CreateRenderTarget("Minimap", MapPixels, MapPixels);

        var above = rt.Create("Minimap Camera");
        above.Transform.Position = player.Position + new Vector3(0, 80f, 0);
        above.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        var camera = above.Add<Camera>(c =>
        {
            c.Target = target;
            c.Orthographic = true;
            c.OrthographicSize = 40f;
            c.CullingMask = (1u << GroundLayer) | (1u << WaterLayer) | (1u << MarkerLayer);
            c.DrawSky = false;
            c.DrawFog = false;
            c.BackgroundColor = new Vector4(0.1f, 0.12f, 0.1f, 1f);
            c.FarClip = 200f;
        });

        // Markers are for the map only.
        scene.MainCamera.CullingMask &= ~(1u << MarkerLayer);
        var quarry = rt.Create("Quarry marker");
        quarry.Layer = MarkerLayer;
        quarry.Transform.Position = new Vector3(12f, 12f, -4f);
        quarry.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Sphere(2f); r.Material = new Material("marker") { Color = new Vector4(1f, 0.2f, 0.1f, 1f), Lit = false, Fogged = false }; });

        var canvas = rt.Create("HUD");
        canvas.Add<UiCanvas>();
        var frame = rt.Create("Minimap", canvas);
        var rect = frame.Add<UiRect>().Place(new Vector2(1, 0), new Vector2(220, 220), new Vector2(-24, 24));
        // North-up picture turned against the player's heading, so what is ahead is up.
        var forward = player.Forward;
        rect.Rotation = MathF.Atan2(forward.X, -forward.Z) * -180f / MathF.PI;
        frame.Add<UiCircleMask>();
        frame.Add<UiImage>(i => i.RenderTarget = target);
        var arrow = rt.Create("Player arrow", frame);
        arrow.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(14, 22)).Rotation = -rect.Rotation;
        arrow.Add<UiImage>(i => i.Color = new Vector4(1f, 0.9f, 0.3f, 1f));
        return (camera, frame);
    }
}
