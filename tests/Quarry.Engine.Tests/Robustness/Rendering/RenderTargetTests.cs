/*
 * Covers a render target's life from creation through resizing to release, first by its recorded
 * size and log lines alone, then with a real renderer. Width, height and version belong to the
 * target itself, while GpuHandle is filled in by the renderer when frames are drawn. The display
 * test therefore draws frames after each change before it looks at the handle, the number of live
 * targets and the camera passes.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Rendering.Gpu;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;

namespace Quarry.Engine.Tests.Robustness.Rendering;

/// <summary>Render targets asked for at bad sizes, released twice, released or resized while cameras draw into them.</summary>
[Collection(WindowCollection.Name)]
public class RenderTargetTests
{
    /// <summary>
    /// Each side is clamped by itself to the range 1 to MaxSize, so 0 by 10 becomes 1 by 10 and the
    /// good side is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1, 10)]
    [InlineData(-5, -5, 1, 1)]
    [InlineData(100_000, 64, RenderTarget.MaxSize, 64)]
    [InlineData(int.MinValue, int.MaxValue, 1, RenderTarget.MaxSize)]
    public void A_bad_size_is_clamped_with_a_log_line_whether_made_or_resized(int width, int height, int madeWidth, int madeHeight)
    {
        var w = new TestWorld();
        var made = w.Runtime.Rendering.CreateRenderTarget("Map", width, height);
        Assert.Equal((madeWidth, madeHeight), (made.Width, made.Height));
        Assert.Single(w.Log, l => l.Contains("'Map'") && l.Contains($"{madeWidth}x{madeHeight}"));

        var resized = w.Runtime.Rendering.CreateRenderTarget("Gun", 256, 256);
        // Creating 256 by 256 logs nothing, so the single 'Gun' line below comes from the resize.
        // The version goes up by exactly one even when the size had to be clamped.
        var version = resized.Version;
        resized.Resize(width, height);
        Assert.Equal((madeWidth, madeHeight, version + 1), (resized.Width, resized.Height, resized.Version));
        Assert.Single(w.Log, l => l.Contains("'Gun'"));
    }

    [Fact]
    public void Releasing_twice_is_harmless_and_a_released_target_keeps_its_size()
    {
        var s = new MinimapScene();
        s.World.Step();
        s.Target.Release();
        s.Target.Release();
        s.Target.Dispose();
        // Ignored after release: the size stays 128 by 128 and the attempt is logged.
        s.Target.Resize(64, 64);
        s.World.Step(3);
        Assert.True(s.Target.IsReleased);
        Assert.Equal((128, 128), (s.Target.Width, s.Target.Height));
        Assert.Single(s.World.Log, l => l.Contains("released and cannot be resized"));
    }

    [DisplayFact]
    public void A_target_released_or_resized_mid_run_is_logged_once_and_the_frame_goes_on()
    {
        var s = new MinimapScene();
        TestWindow.With(renderer =>
        {
            TestWindow.Frame(renderer, s.Runtime, 2);
            Assert.Equal(1, renderer.Gpu.TargetCount);
            // Kept to show below that a resize reuses this same GPU object and only changes the
            // texture inside it.
            var made = (GpuTarget)s.Target.GpuHandle!;

            s.Target.Resize(64, 32);
            TestWindow.Frame(renderer, s.Runtime);
            Assert.Same(made, s.Target.GpuHandle);
            Assert.Equal((64, 32), (made.Native.Texture.Width, made.Native.Texture.Height));
            // One pass for the map camera and one for the main view.
            Assert.Equal(2, renderer.LastFrame.CameraPasses);

            s.Target.Release();
            // Three frames with a released target: the map pass is skipped in the last one and the
            // log gains a single line, not three.
            TestWindow.Frame(renderer, s.Runtime, 3);
            Assert.Equal(0, renderer.Gpu.TargetCount);
            Assert.Null(s.Target.GpuHandle);
            Assert.Equal(1, renderer.LastFrame.CameraPasses); // the main view still draws
            Assert.Single(s.World.Log, l => l.Contains("released") && l.Contains("'Map Camera'"));

            // A new target for the same camera draws again.
            s.MapCamera.Target = s.Runtime.Rendering.CreateRenderTarget("Minimap 2", 128, 128);
            // The image still pointed at the released target, so it is moved to the new one along
            // with the camera.
            s.Image.RenderTarget = s.MapCamera.Target;
            TestWindow.Frame(renderer, s.Runtime);
            Assert.Equal(2, renderer.LastFrame.CameraPasses);
            Assert.Equal(1, renderer.Gpu.TargetCount);
        });
        Assert.Null(s.MapCamera.Target!.GpuHandle); // given back with the renderer
    }
}
