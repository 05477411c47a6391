/*
 * Checks where UiRect boxes end up, both in canvas units (Bounds) and in window pixels
 * (ScreenBounds, which is Bounds times the canvas scale). Each test builds a UiScene of a given
 * window size, places rects by anchor, size and offset, then calls Step, because layout results
 * are read only after a step has resolved them. Y grows downwards, so an anchor of (1, 1) is the
 * bottom-right corner. The cases cover window scaling, nesting, collapsed sizes, hidden objects
 * and moves between parents.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Layout;

namespace Quarry.Engine.Tests.Behavior.UI;

public class LayoutTests
{
    // Reference 1280×720 scaled by height: at 1920×1080 the scale is 1.5 and the canvas is 1280×720;
    // at 1024×768 the scale is 768/720 and the canvas is 960 wide, so right-anchored boxes move in.
    public static TheoryData<int, int, string, float, float, float, float> Placements() => new()
    {
        // window, box, expected screen rect
        { 1280, 720, "top-left", 10, 20, 100, 50 },
        { 1920, 1080, "top-left", 15, 30, 150, 75 },
        { 1280, 720, "bottom-right", 1280 - 10 - 100, 720 - 20 - 50, 100, 50 },
        { 1920, 1080, "bottom-right", 1920 - 15 - 150, 1080 - 30 - 75, 150, 75 },
        { 1024, 768, "bottom-right", 1024 - (10 + 100) * 768f / 720, 768 - (20 + 50) * 768f / 720, 100 * 768f / 720, 50 * 768f / 720 },
        { 1280, 720, "centre", 640 - 100, 360 - 40, 200, 80 },
        { 1920, 1080, "centre", 960 - 150, 540 - 60, 300, 120 },
        { 1024, 768, "centre", 512 - 200 * 768f / 720 / 2, 384 - 40 * 768f / 720, 200 * 768f / 720, 80 * 768f / 720 },
        { 1280, 720, "stretch", 16, 16, 1280 - 32, 720 - 16 - 80 },
        { 1920, 1080, "stretch", 24, 24, 1920 - 48, 1080 - 24 - 120 },
        { 1024, 768, "stretch", 16 * 768f / 720, 16 * 768f / 720, 1024 - 32 * 768f / 720, 768 - 96 * 768f / 720 },
    };

    /// <summary>
    /// Expected rectangles are in window pixels. For example, at 1920×1080 the top-left box's
    /// offset (10, 20) and size (100, 50) are multiplied by 1.5 to give (15, 30, 150, 75).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_boxes_follow_the_window(int width, int height, string box, float x, float y, float w, float h)
    {
        var s = new UiScene(width, height);
        var rect = s.Runtime.Create(box, s.Root).Add<UiRect>();
        switch (box)
        {
            case "top-left": rect.Place(new Vector2(0, 0), new Vector2(100, 50), new Vector2(10, 20)); break;
            // With no pivot passed, the box hangs from the corner matching its anchor, so negative
            // offsets pull it inwards: its left edge is at 1280 - 10 - 100 = 1170 in the reference
            // window.
            case "bottom-right": rect.Place(new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -20)); break;
            case "centre": rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80)); break;
            // Fill leaves a margin of 16 on each side, and lowering OffsetMax.Y by 64 raises only
            // the bottom edge. The bottom margin becomes 80, so the height at scale 1 is 720 - 16
            // - 80 = 624.
            case "stretch": rect.Fill(16).OffsetMax.Y -= 64; break;
        }
        s.Step();
        var r = rect.ScreenBounds;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }

    /// <summary>
    /// ByHeight looks only at height / 720, while FitInside takes the smaller of the width and
    /// height ratios. For 640×720 those are 0.5 and 1, so FitInside picks 0.5 and the canvas grows
    /// to 640 / 0.5 = 1280 by 720 / 0.5 = 1440.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ByHeight, 2560, 720, 1f, 2560f, 720f)]
    [InlineData(CanvasScaleMode.FitInside, 2560, 720, 1f, 2560f, 720f)]
    [InlineData(CanvasScaleMode.ByHeight, 640, 720, 1f, 640f, 720f)]
    [InlineData(CanvasScaleMode.FitInside, 640, 720, 0.5f, 1280f, 1440f)]
    [InlineData(CanvasScaleMode.FitInside, 1920, 1080, 1.5f, 1280f, 720f)]
    public void The_canvas_covers_the_window_at_the_chosen_scale(CanvasScaleMode mode, int width, int height, float scale, float canvasW, float canvasH)
    {
        var s = new UiScene(width, height, c => c.ScaleMode = mode);
        s.Step();
        Assert.Equal(new CanvasScale(scale, canvasW, canvasH), s.Canvas.CurrentScale);
    }

    [Fact]
    public void Nested_boxes_resolve_inside_the_nearest_rect_and_plain_objects_pass_it_through()
    {
        var s = new UiScene(1920, 1080);
        var panel = s.Runtime.Create("Panel", s.Root);
        panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        var group = s.Runtime.Create("Group", panel); // no UiRect: fills the panel
        var bar = s.Runtime.Create("Bar", group).Add<UiRect>().Stretch(new Vector2(0, 1), new Vector2(1, 1), left: 10, right: 10);
        // Both anchors lie on the panel's bottom edge at y = 510, so the height comes from the
        // offsets alone: -40 puts the top edge at 470.
        bar.OffsetMin.Y = -40;
        s.Step();

        Assert.Equal(new UiBounds(440, 210, 400, 300), panel.Get<UiRect>()!.Bounds);
        Assert.Equal(new UiBounds(450, 470, 380, 40), bar.Bounds);
        // The same box in pixels is each canvas number times 1.5, so 450 becomes 675 and 380
        // becomes 570.
        Assert.Equal(new UiBounds(675, 705, 570, 60), bar.ScreenBounds);
    }

    [Fact]
    public void Resizing_keeps_the_pivot_still_and_squeezed_boxes_collapse_instead_of_inverting()
    {
        var s = new UiScene();
        var rect = s.Runtime.Create("Box", s.Root).Add<UiRect>().Place(new Vector2(1, 0), new Vector2(100, 40)); // pivot top-right
        // The pivot stays at (1280, 0), so the extra 200 units of width extend to the left and the
        // left edge moves to 980.
        rect.SetSize(new Vector2(300, 80));
        // Margins of 800 cross over on a 1280×720 canvas: left 800 passes right 480, and top 800
        // passes bottom -80. The box shrinks to zero size at the midpoint of each pair, (640,
        // 360).
        var squeezed = s.Runtime.Create("Squeezed", s.Root).Add<UiRect>().Fill(800);
        s.Step();

        Assert.Equal(new UiBounds(1280 - 300, 0, 300, 80), rect.Bounds);
        Assert.Equal(0, squeezed.Bounds.Width);
        Assert.Equal(0, squeezed.Bounds.Height);
        Assert.Equal(new Vector2(640, 360), squeezed.Bounds.Center);
    }

    [Fact]
    public void Hidden_objects_are_left_out_of_layout()
    {
        var s = new UiScene();
        var panel = s.Panel("Pause");
        var rect = panel.Get<UiRect>()!;
        rect.Place(Vector2.Zero, new Vector2(10, 10));
        panel.SetActive(false);
        s.Step();
        // The rect already has a placement, but layout skipped it while hidden, so its bounds are
        // still the default value.
        Assert.Equal(default, rect.Bounds);
        Assert.False(s.Ui.ModalShown);

        panel.SetActive(true);
        s.Step();
        Assert.Equal(new UiBounds(0, 0, 10, 10), rect.Bounds);
        Assert.True(s.Ui.ModalShown);
    }

    [Fact]
    public void A_box_moved_onto_a_marker_lands_on_it_even_across_parents()
    {
        var s = new UiScene(1920, 1080);
        var hud = s.Runtime.Create("HUD", s.Root);
        hud.Add<UiRect>().Fill(40);
        var map = s.Runtime.Create("Map", hud).Add<UiRect>().Place(new Vector2(1, 0), new Vector2(200, 200), new Vector2(-10, 10));
        var pauseSpot = s.Runtime.Create("Mapmovepos1", s.Root).Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));

        // The two rects have different parents, the map's inset by 40 units, so copying offsets
        // would miss the marker. No Step has run since they were created, so the move cannot lean
        // on an earlier frame's layout.
        map.MovePivotTo(pauseSpot);
        s.Step();
        Assert.Equal(new Vector2(640, 360), map.PivotPoint);
        Assert.Equal(new UiBounds(440, 360, 200, 200), map.Bounds); // pivot is the top-right corner
    }
}
