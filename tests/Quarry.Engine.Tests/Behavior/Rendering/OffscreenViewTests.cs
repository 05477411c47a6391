using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>Map cameras and render targets without a GPU: what they see, and the size of the picture they draw.</summary>
public class OffscreenViewTests
{
    [Fact]
    public void A_top_down_orthographic_map_sees_a_fixed_square_of_ground_on_its_layers_only()
    {
        var s = new MinimapScene();
        var rt = s.Runtime;
        RenderProbe.AddBox(rt, "Beyond the edge", new Vector3(MinimapScene.MapHalfSize + 3f, 0, 0), 2f);
        RenderProbe.AddBox(rt, "Deep down", new Vector3(-8f, -40f, 8f), 2f);

        var drawn = RenderProbe.DrawnNames(RenderProbe.Collect(s.MapCamera, s.Target.Width, s.Target.Height)).ToList();
        Assert.Contains("Marker", drawn);
        Assert.Contains("Deep down", drawn);
        Assert.DoesNotContain("Tree", drawn);             // a layer the map leaves out
        Assert.DoesNotContain("Beyond the edge", drawn);

        // Parallel projection: a point's place on the map does not depend on its height, and the edges are the size.
        var high = s.MapCamera.WorldToViewport(new Vector3(5f, 20f, -5f));
        var low = s.MapCamera.WorldToViewport(new Vector3(5f, -20f, -5f));
        Near(new Vector2(0.75f, 0.25f), new Vector2(high.X, high.Y));
        Near(new Vector2(0.75f, 0.25f), new Vector2(low.X, low.Y));
        Assert.Equal(30f, high.Z, 3);
        Assert.Equal(70f, low.Z, 3);
        var corner = s.MapCamera.WorldToViewport(new Vector3(MinimapScene.MapHalfSize, 0, MinimapScene.MapHalfSize));
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);
    }

    [Fact]
    public void A_camera_draws_at_its_viewport_of_its_target_and_follows_a_resize()
    {
        var w = new TestWorld();
        var target = w.Runtime.Rendering.CreateRenderTarget("Shop gun", 256, 128);
        var camera = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);
        camera.Target = target;
        camera.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal((128, 128, 1f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));

        target.Resize(64, 64);
        Assert.Equal((32, 64), (camera.PixelWidth, camera.PixelHeight));
        var ahead = camera.WorldToScreen(new Vector3(0, 0, -5));
        Near(new Vector2(16, 32), new Vector2(ahead.X, ahead.Y));

        // Once the target is gone the camera reports the window it would fall back to, never a zero size.
        target.Release();
        camera.Viewport = new ViewportRect(float.NaN, 0f, -1f, 1f);
        Assert.Equal((1, 720), (camera.PixelWidth, camera.PixelHeight));
        w.Step(3);
        Assert.DoesNotContain(w.Log, l => l.Contains("render"));
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
