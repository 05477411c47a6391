using System.Numerics;
using Quarry.Engine.UI.Text;

namespace Quarry.Engine.UI;

/// <summary>
/// A block of text laid out inside its object's rectangle. <see cref="Size"/> is the line height in
/// canvas units (top of the ascenders to the bottom of the descenders). Text that does not fit
/// vertically overflows the rectangle rather than being cut, as long help texts need.
/// The HUD's shadow copy can be a second UiText drawn first, or <see cref="Shadow"/> on this one.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float Size = 24;
    public Vector4 Color = UiColors.White;
    public UiFontStyle Style = UiFontStyle.Regular;
    public UiHorizontalAlign HorizontalAlign = UiHorizontalAlign.Left;
    public UiVerticalAlign VerticalAlign = UiVerticalAlign.Top;

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>Multiplier on the font's line step.</summary>
    public float LineSpacing = 1;

    /// <summary>Draws a copy of the text behind it, offset by <see cref="ShadowOffset"/> canvas units.</summary>
    public bool Shadow;
    public Vector2 ShadowOffset = new(2, 2);
    public Vector4 ShadowColor = UiColors.ShadowBlack;

    private readonly List<TextLine> _lines = new();
    private string? _laidText;
    private float _laidSize = -1, _laidWidth = -1, _laidSpacing;
    private UiFont? _laidFont;

    /// <summary>The lines of the last layout (after a layout pass or <see cref="Measure"/>).</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line and height of the block, in canvas units, for the current rectangle width.</summary>
    public Vector2 Measure(float? width = null)
    {
        var w = width ?? (Owner.Get<UiRect>()?.Bounds.Width ?? 0);
        var font = Runtime.Ui.Fonts.Get(Style);
        LayOut(font, w);
        return new Vector2(TextLayout.BlockWidth(_lines), TextLayout.BlockHeight(_lines.Count, font, Size, LineSpacing));
    }

    internal void LayOut(UiFont font, float width)
    {
        float wrapWidth = Wrap ? width : 0;
        // Layout is redone only when something it depends on changed; readouts that rewrite the
        // same string keep their lines, and the comparisons are by reference, so nothing is allocated.
        if (ReferenceEquals(_laidText, Text) && _laidSize == Size && _laidWidth == wrapWidth && _laidSpacing == LineSpacing && ReferenceEquals(_laidFont, font))
            return;
        TextLayout.Break(Text ?? "", font, Size, wrapWidth, _lines);
        _laidText = Text;
        _laidSize = Size;
        _laidWidth = wrapWidth;
        _laidSpacing = LineSpacing;
        _laidFont = font;
    }

    /// <summary>Top-left of line <paramref name="index"/> in canvas units, for a block in <paramref name="box"/>.</summary>
    internal Vector2 LineOrigin(int index, in UiBounds box, UiFont font)
    {
        float blockHeight = TextLayout.BlockHeight(_lines.Count, font, Size, LineSpacing);
        float top = VerticalAlign switch
        {
            UiVerticalAlign.Top => box.Y,
            UiVerticalAlign.Middle => box.Y + (box.Height - blockHeight) * 0.5f,
            _ => box.Y + box.Height - blockHeight,
        };
        float width = _lines[index].Width;
        float x = HorizontalAlign switch
        {
            UiHorizontalAlign.Left => box.X,
            UiHorizontalAlign.Center => box.X + (box.Width - width) * 0.5f,
            _ => box.X + box.Width - width,
        };
        return new Vector2(x, top + index * font.LineHeight(Size) * LineSpacing);
    }

    internal override void Paint(in UiPaintContext ctx)
    {
        if (string.IsNullOrEmpty(Text) || Size <= 0) return;
        var font = ctx.System.Fonts.Get(Style);
        LayOut(font, ctx.Canvas.Width);
        var colour = Color * ctx.Tint;
        if (Shadow) PaintLines(ctx, font, ShadowOffset, ShadowColor with { W = ShadowColor.W * colour.W });
        PaintLines(ctx, font, Vector2.Zero, colour);
    }

    private void PaintLines(in UiPaintContext ctx, UiFont font, Vector2 offset, Vector4 colour)
    {
        float pixelSize = Size * ctx.Scale;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            var origin = LineOrigin(i, ctx.Canvas, font) + offset;
            var screen = new Vector2(ctx.Screen.X + (origin.X - ctx.Canvas.X) * ctx.Scale, ctx.Screen.Y + (origin.Y - ctx.Canvas.Y) * ctx.Scale);
            ctx.Painter.TextLine(Text, line.Start, line.Length, font, pixelSize, screen, colour);
        }
    }
}
