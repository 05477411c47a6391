using System.Numerics;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Rendering.Gpu;
using Quarry.Engine.UI.Text;
using Raylib_cs;

namespace Quarry.Engine.UI.Drawing;

/// <summary>
/// The only UI code that calls raylib: rectangles, sprites, render-target pictures and lines of text in
/// window pixels, under a turn when an object is rotated and inside circle masks when one is set.
/// Text is drawn glyph by glyph at the advances layout measured, so what is drawn is exactly what
/// was measured headless, whichever atlas size the window host picked.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int CornerSegments = 8;

    private readonly FontAtlasCache _fonts = new();
    private readonly SpriteTextureCache _sprites = new();
    private readonly DebugLog _log;
    private UiClipShader? _clipShader;
    private bool _clipShaderTried;
    private bool _clipping, _scissoring;
    private float _frameHeight;

    public UiPainter(DebugLog log) => _log = log;

    /// <param name="frameHeight">Height of the window in pixels, where masks are worked out.</param>
    public void BeginFrame(float frameHeight)
    {
        _frameHeight = frameHeight;
        _fonts.BeginFrame();
        _sprites.BeginFrame();
    }

    /// <summary>Draws what follows turned (and moved) by <paramref name="toWindow"/>, until <see cref="PopTransform"/>.</summary>
    public void PushTransform(in Matrix3x2 toWindow)
    {
        // The library moves each vertex through this matrix as it is batched, so shapes, pictures and text all follow.
        var m = new Matrix4x4(toWindow);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&m);
    }

    public void PopTransform() => Rlgl.PopMatrix();

    /// <summary>
    /// Keeps what follows inside every given ellipse (innermost first); an empty span lifts the masks.
    /// Without the clipping program (a driver that would not build it) it falls back to the upright box
    /// around the masks, logged once.
    /// </summary>
    public void SetClip(ReadOnlySpan<UiClip> clips)
    {
        // What was drawn so far is drawn under the old masks.
        Rlgl.DrawRenderBatchActive();
        if (clips.Length == 0)
        {
            if (_clipping) Raylib.EndShaderMode();
            if (_scissoring) Raylib.EndScissorMode();
            _clipping = _scissoring = false;
            return;
        }
        if (!_clipShaderTried)
        {
            _clipShaderTried = true;
            _clipShader = UiClipShader.Load();
            if (_clipShader is null) _log.Error("ui: the circle mask program did not build; masks clip to their square instead");
        }
        if (_clipShader is { } shader)
        {
            shader.Set(clips, _frameHeight);
            if (!_clipping) Raylib.BeginShaderMode(shader.Shader);
            _clipping = true;
            return;
        }
        var box = BoxAround(clips);
        Raylib.BeginScissorMode((int)MathF.Floor(box.X), (int)MathF.Floor(box.Y), (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        _scissoring = true;
    }

    // The upright box around the area every ellipse covers.
    private static UiBounds BoxAround(ReadOnlySpan<UiClip> clips)
    {
        Vector2 min = new(float.MinValue), max = new(float.MaxValue);
        foreach (var clip in clips)
        {
            if (!Matrix3x2.Invert(clip.ToUnit, out var back)) return default;
            Vector2 a = Vector2.Transform(new Vector2(-1, -1), back), b = Vector2.Transform(new Vector2(1, -1), back);
            Vector2 c = Vector2.Transform(new Vector2(1, 1), back), d = Vector2.Transform(new Vector2(-1, 1), back);
            min = Vector2.Max(min, Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)));
            max = Vector2.Min(max, Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
        return max.X > min.X && max.Y > min.Y ? UiBounds.FromMinMax(min, max) : default;
    }

    /// <summary>What cameras last drew into a render target, stretched over <paramref name="r"/>; nothing before its first picture or once released.</summary>
    public void Picture(RenderTarget target, in UiBounds r, Vector4 tint)
    {
        if (tint.W <= 0 || r.Width <= 0 || r.Height <= 0 || target.IsReleased) return;
        if (target.GpuHandle is not GpuTarget { Owner: not null } gpu) return;
        var texture = gpu.Native.Texture;
        // The picture's rows run bottom to top, as GL draws them.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, RaylibColor.From(tint));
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
        _clipShader?.Unload();
        _clipShader = null;
        _clipShaderTried = false;
    }
}
