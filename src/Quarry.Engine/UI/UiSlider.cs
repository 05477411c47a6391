using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>
/// A bar that shows <see cref="Value"/> in 0..1 as a fill over a background (health, weapon statistics).
/// Values outside 0..1 are kept as written and shown clamped.
/// </summary>
public sealed class UiSlider : UiGraphic
{
    public float Value;
    public Vector4 BackgroundColor = new(0, 0, 0, 0.5f);
    public Vector4 FillColor = new(0.35f, 0.8f, 0.35f, 1);
    public UiFillDirection Direction = UiFillDirection.LeftToRight;

    /// <summary>Gap between the background's edge and the fill, in canvas units.</summary>
    public float Padding = 2;

    /// <summary>Corner radius of both bars in canvas units.</summary>
    public float CornerRadius;

    public float ShownValue => float.IsNaN(Value) ? 0 : Math.Clamp(Value, 0, 1);

    /// <summary>The fill's rectangle inside <paramref name="bar"/> (any units) at the current value.</summary>
    public UiBounds FillBounds(in UiBounds bar)
    {
        var inner = new UiBounds(bar.X + Padding, bar.Y + Padding, Math.Max(0, bar.Width - 2 * Padding), Math.Max(0, bar.Height - 2 * Padding));
        float v = ShownValue;
        return Direction switch
        {
            UiFillDirection.LeftToRight => inner with { Width = inner.Width * v },
            UiFillDirection.RightToLeft => new UiBounds(inner.X + inner.Width * (1 - v), inner.Y, inner.Width * v, inner.Height),
            UiFillDirection.TopToBottom => inner with { Height = inner.Height * v },
            _ => new UiBounds(inner.X, inner.Y + inner.Height * (1 - v), inner.Width, inner.Height * v),
        };
    }

    internal override void Paint(in UiPaintContext ctx)
    {
        ctx.Painter.FillRect(ctx.Screen, BackgroundColor * ctx.Tint, CornerRadius * ctx.Scale);
        var fill = FillBounds(ctx.Canvas);
        if (fill.Width <= 0 || fill.Height <= 0) return;
        // The fill's corners shrink with the padding so they stay concentric with the background's.
        float radius = Math.Max(0, CornerRadius - Padding);
        radius = Math.Min(radius, Math.Min(fill.Width, fill.Height) * 0.5f);
        ctx.Painter.FillRect(ctx.ToScreen(fill), FillColor * ctx.Tint, radius * ctx.Scale);
    }
}
