using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// A solid or rounded rectangle of <see cref="Color"/>, or a <see cref="Sprite"/> tinted by it, or what a
/// camera drew into a <see cref="RenderTarget"/> (a minimap, a turning model) tinted by it.
/// Alpha is the colour's W, which is how fades and flashes drive it.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Vector4 Color = UiColors.White;
    public UiSprite? Sprite;

    /// <summary>
    /// Shows this off-screen picture (before <see cref="Sprite"/>). Cameras into it draw before the UI, so
    /// it shows this frame's picture; nothing shows before the first one, once it is released, or headless.
    /// </summary>
    public RenderTarget? RenderTarget;

    /// <summary>Corner radius in canvas units; zero for square corners. Solid colour only.</summary>
    public float CornerRadius;

    /// <summary>Letterbox the sprite inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>
    /// Catches pointer clicks over its rectangle, so buttons drawn beneath it do not get them.
    /// Off by default: full-screen fades and flashes must not swallow clicks.
    /// </summary>
    public bool BlocksPointer;

    internal override void Paint(in UiPaintContext ctx)
    {
        var colour = Color * ctx.Tint;
        if (RenderTarget is { } target)
        {
            ctx.Painter.Picture(target, PreserveAspect ? Letterbox(ctx.Screen, target.Width, target.Height) : ctx.Screen, colour);
            return;
        }
        if (Sprite is null)
        {
            ctx.Painter.FillRect(ctx.Screen, colour, CornerRadius * ctx.Scale);
            return;
        }
        ctx.Painter.Sprite(Sprite, PreserveAspect ? Letterbox(ctx.Screen, Sprite.Width, Sprite.Height) : ctx.Screen, colour);
    }

    internal static UiBounds Letterbox(in UiBounds r, int width, int height)
    {
        float aspect = width / (float)Math.Max(height, 1);
        float w = r.Width, h = r.Height;
        if (w / Math.Max(h, 1e-6f) > aspect) w = h * aspect;
        else h = w / aspect;
        return new UiBounds(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }
}
