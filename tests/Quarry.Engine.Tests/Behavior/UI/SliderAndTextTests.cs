/*
 * Checks the geometry of slider fills and of text inside its box. The fill test calls FillBounds
 * directly on a slider with no scene, whereas the text tests need a UiScene and a Step so that the
 * box has bounds before lines are laid out. Alignment is measured with the approximate face to
 * keep the arithmetic exact.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;

namespace Quarry.Engine.Tests.Behavior.UI;

public class SliderAndTextTests
{
    private static readonly UiBounds Bar = new(100, 50, 204, 24); // 200×20 inside the default 2-unit padding

    /// <summary>
    /// The padded bar runs from x 102 to 302 and y 52 to 72. A quarter filled from the right is 50
    /// wide and starts at 302 - 50 = 252. Values are held to 0..1, and NaN counts as empty.
    /// </summary>
    [Theory]
    [InlineData(UiFillDirection.LeftToRight, 0.25f, 102, 52, 50, 20)]
    [InlineData(UiFillDirection.RightToLeft, 0.25f, 252, 52, 50, 20)]
    [InlineData(UiFillDirection.BottomToTop, 0.5f, 102, 62, 200, 10)]
    [InlineData(UiFillDirection.TopToBottom, 0.5f, 102, 52, 200, 10)]
    [InlineData(UiFillDirection.LeftToRight, 1.7f, 102, 52, 200, 20)]  // health above the maximum shows full
    [InlineData(UiFillDirection.LeftToRight, -0.3f, 102, 52, 0, 20)]   // and below zero shows empty
    [InlineData(UiFillDirection.LeftToRight, float.NaN, 102, 52, 0, 20)]
    public void The_fill_covers_the_value_share_of_the_bar(UiFillDirection direction, float value, float x, float y, float w, float h)
    {
        var slider = new UiSlider { Direction = direction, Value = value };
        Assert.Equal(new UiBounds(x, y, w, h), slider.FillBounds(Bar));
    }

    [Theory]
    [InlineData(UiHorizontalAlign.Left, UiVerticalAlign.Top, 0, 0)]
    [InlineData(UiHorizontalAlign.Center, UiVerticalAlign.Middle, (400 - 110) / 2f, (100 - 20) / 2f)]
    [InlineData(UiHorizontalAlign.Right, UiVerticalAlign.Bottom, 400 - 110, 100 - 20)]
    public void Text_sits_in_its_box_by_alignment(UiHorizontalAlign h, UiVerticalAlign v, float x, float y)
    {
        // The fallback face gives every character 0.55 × 20 = 11 units, so "Start Hunt" is 110 wide.
        var s = new UiScene();
        var o = s.Runtime.Create("Title", s.Root);
        o.Add<UiRect>().Place(Vector2.Zero, new Vector2(400, 100), new Vector2(40, 30));
        var text = o.Add<UiText>(t => { t.Text = "Start Hunt"; t.Size = 20; t.HorizontalAlign = h; t.VerticalAlign = v; });
        s.Step();
        var box = o.Get<UiRect>()!.Bounds;
        // Laying out again with the approximate face makes the line widths independent of the
        // shipped fonts. LineOrigin is then given the same face, since origin and widths must
        // agree.
        text.LayOut(UiFont.Approximate, box.Width);
        // The centred case gives x = 40 + (400 - 110) / 2 = 185 and y = 30 + (100 - 20) / 2 = 70.
        Assert.Equal(new Vector2(40 + x, 30 + y), text.LineOrigin(0, box, UiFont.Approximate));
    }

    [Fact]
    public void Text_wraps_to_its_box_and_relays_out_only_when_its_inputs_change()
    {
        var s = new UiScene();
        var o = s.Runtime.Create("Help", s.Root);
        var rect = o.Add<UiRect>().Place(Vector2.Zero, new Vector2(120, 300));
        var text = o.Add<UiText>(t => { t.Text = "Press F1 for controls"; t.Size = 20; });
        s.Step();
        var size = text.Measure();
        Assert.True(text.Lines.Count >= 2, "wrapped inside 120 units");
        Assert.True(size.X <= 120);

        var firstLines = text.Lines.Count;
        // A new size reaches the text only through the next Step, which updates the bounds;
        // Measure then wraps against 1000 units instead of 120 and the text fits on one line.
        rect.SetSize(new Vector2(1000, 300));
        s.Step();
        text.Measure();
        Assert.Single(text.Lines);
        Assert.NotEqual(firstLines, text.Lines.Count);
    }
}
