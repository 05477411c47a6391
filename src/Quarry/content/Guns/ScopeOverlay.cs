using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Guns;

/// <summary>
/// What the eye sees through the rifle's scope while aiming, drawn over the narrowed view: black all
/// round a round window, a thin dark rim inside it, and a duplex reticle (heavy posts that thin to fine
/// crosshairs near the centre). Square; the UI stretches black bars to the sides of a wide screen.
/// </summary>
public static class ScopeOverlay
{
    public static Texture Create(int size = 512)
    {
        size = Math.Clamp(size, 64, 2048);
        var t = new Texture("scope overlay", size, size) { Wrap = TextureWrap.Clamp };
        var c = (size - 1) * 0.5f;
        var radius = size * 0.47f;
        var fine = Math.Max(1f, size / 512f);        // half-width of the fine crosshair, pixels
        var post = fine * 4f;                          // half-width of the heavy posts
        var postStart = radius * 0.35f;                // where the fine lines give way to posts
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Outside the window: black; a soft rim darkens the edge of the glass.
                var outside = Math.Clamp((d - radius) / 1.5f, 0f, 1f);
                var rim = Math.Clamp((d - radius * 0.9f) / (radius * 0.1f), 0f, 1f) * 0.6f;
                var a = MathF.Max(outside, rim * rim);
                // The reticle.
                var ax = MathF.Abs(dx);
                var ay = MathF.Abs(dy);
                var along = MathF.Max(ax, ay);
                var across = MathF.Min(ax, ay);
                var width = along > postStart ? post : fine;
                var line = Math.Clamp(width + 0.5f - across, 0f, 1f);
                if (along < 2f * fine) line = 1f; // the centre dot
                a = MathF.Max(a, line * 0.95f);
                t[x, y] = Color32.FromVector(new Vector4(0.02f, 0.02f, 0.02f, a));
            }
        }
        return t;
    }
}
