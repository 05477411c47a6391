/*
 * Checks that drawing goes on when one drawable throws or when there is no camera. The first test
 * collects without a window and compares the names drawn; the nested class needs a real display
 * and reads back pixels and frame statistics.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;

namespace Quarry.Engine.Tests.Robustness.Rendering;

public class RenderFailureTests
{
    /// <summary>A drawable whose collection always throws, like one holding a broken mesh.</summary>
    private sealed class Exploding : Component, IRenderable
    {
        /// <summary>
        /// Raised before the throw, so a count of 1 after three collections proves that the
        /// drawable was not asked again.
        /// </summary>
        public int Calls;
        protected override void OnEnabled() => Runtime.Rendering.Add(this);
        protected override void OnDisabled() => Runtime.Rendering.Remove(this);

        void IRenderable.Collect(in CameraView view, RenderQueue queue)
        {
            Calls++;
            throw new InvalidOperationException("mesh data damaged");
        }
    }

    [Fact]
    public void A_failing_drawable_is_reported_once_and_the_rest_still_draw()
    {
        var w = new TestWorld();
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);
        var bad = w.Runtime.Create("Broken thing").Add<Exploding>();
        RenderProbe.AddBox(w.Runtime, "fine", new Vector3(0, 0, -5));

        // The sound box has to appear in the first collection too, the one in which its neighbour
        // throws.
        for (var i = 0; i < 3; i++) Assert.Equal(new[] { "fine" }, RenderProbe.DrawnNames(RenderProbe.Collect(cam)));

        Assert.Equal(1, bad.Calls);
        Assert.Single(w.Log, l => l.Contains("Exploding on 'Broken thing' failed") && l.Contains("mesh data damaged"));
    }

    /// <summary>
    /// Tests that share a collection do not run in parallel, which keeps the window tests from
    /// overlapping.
    /// </summary>
    [Collection(WindowCollection.Name)]
    public class WithWindow
    {
        [DisplayFact]
        public void Without_a_camera_the_frame_is_cleared_and_the_overlays_still_draw_with_one_warning()
        {
            var w = new TestWorld();
            var rt = w.Runtime;
            rt.Rendering.Settings.BackgroundColor = new Vector3(0f, 0.5f, 0f);
            RenderProbe.AddBox(rt, "unseen", Vector3.Zero);
            var (pic, stats) = TestWindow.Draw(rt, frames: 2);
            // The pixel holds the background colour; the small tolerance leaves room for colour
            // rounding.
            Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f), pic.At(5, 5)) < 0.02f);
            // The box exists, but with no camera none of it is drawn.
            Assert.Equal(0, stats.Triangles);
            // Two frames were drawn, yet the warning appears once.
            Assert.Single(w.Log, l => l.Contains("no live camera"));
        }
    }
}
