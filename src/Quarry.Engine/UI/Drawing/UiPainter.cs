using System.Numerics;
using Quarry.Engine.UI.Text;
using Raylib_cs;

namespace Quarry.Engine.UI.Drawing;

/// <summary>
/// The only UI code that calls raylib: rectangles, sprites and lines of text in window pixels.
/// Text is drawn glyph by glyph at the advances layout measured, so what is drawn is exactly what
/// was measured headless, whichever atlas size the window host picked.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private const int CornerSegments = 8;

    private readonly FontAtlasCache _fonts = new();
    private readonly SpriteTextureCache _sprites = new();

    public void BeginFrame()
    {
        _fonts.BeginFrame();
        _sprites.BeginFrame();
    }

    public void FillRect(in UiBounds r, Vector4 colour, float cornerRadius)
    {
        if (colour.W <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (cornerRadius > 0.5f)
            Raylib.DrawRectangleRounded(rec, Roundness(r, cornerRadius), CornerSegments, RaylibColor.From(colour));
        else
            Raylib.DrawRectangleRec(rec, RaylibColor.From(colour));
    }

    public void Outline(in UiBounds r, float thickness, Vector4 colour, float cornerRadius)
    {
        if (colour.W <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (cornerRadius > 0.5f)
            Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(r, cornerRadius), CornerSegments, thickness, RaylibColor.From(colour));
        else
            Raylib.DrawRectangleLinesEx(rec, thickness, RaylibColor.From(colour));
    }

    public void Sprite(UiSprite sprite, in UiBounds r, Vector4 tint)
    {
        if (tint.W <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var texture = _sprites.Get(sprite);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.Width, sprite.Height),
            new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, RaylibColor.From(tint));
    }

    /// <summary>One line of text whose top-left is at <paramref name="origin"/>, at <paramref name="size"/> window pixels.</summary>
    public void TextLine(string text, int start, int length, UiFont font, float size, Vector2 origin, Vector4 colour)
    {
        if (colour.W <= 0 || length <= 0 || size < 1) return;
        // Raylib scales each glyph by size / atlas size: about 1 for our exact-size atlases, and a
        // plain stretch of the built-in bitmap font when the font file was missing.
        var atlas = _fonts.Get(font, size, out _);
        var tint = RaylibColor.From(colour);
        float x = origin.X, y = MathF.Round(origin.Y);
        for (int i = start; i < start + length; i++)
        {
            char c = text[i];
            if (c != ' ' && c != '\r' && c != '\t')
                Raylib.DrawTextCodepoint(atlas, c, new Vector2(MathF.Round(x), y), size, tint);
            x += font.Advance(c, size);
        }
    }

    private static float Roundness(in UiBounds r, float radius) => Math.Clamp(radius / (Math.Min(r.Width, r.Height) * 0.5f), 0, 1);

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
    }
}
