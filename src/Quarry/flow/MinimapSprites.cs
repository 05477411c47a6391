using System.Numerics;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The minimap's marks, drawn in code once and shared: the player's arrow at each of
/// <see cref="Minimap.Headings"/> headings (so turning swaps a picture rather than redrawing one) and a dot.
/// </summary>
public static class MinimapSprites
{
    public const int ArrowSize = 32;

    private static readonly Lazy<UiSprite[]> Arrows = new(() =>
    {
        var arrows = new UiSprite[Minimap.Headings];
        for (var i = 0; i < arrows.Length; i++) arrows[i] = MakeArrow(i * MathF.Tau / Minimap.Headings);
        return arrows;
    });

    private static readonly Lazy<UiSprite> SpotDot = new(() => MakeDot(16, new Vector4(0.92f, 0.26f, 0.2f, 1f)));

    /// <summary>The arrow for heading step <paramref name="heading"/> (0 = up, clockwise).</summary>
    public static UiSprite Arrow(int heading) => Arrows.Value[((heading % Minimap.Headings) + Minimap.Headings) % Minimap.Headings];

    public static UiSprite Dot => SpotDot.Value;

    private static UiSprite MakeArrow(float angle)
    {
        // A dart pointing up, rotated clockwise by the angle (screen y grows downwards).
        var tip = new Vector2(0, -12f);
        var left = new Vector2(-8.5f, 10f);
        var notch = new Vector2(0, 5f);
        var right = new Vector2(8.5f, 10f);
        var (s, c) = MathF.SinCos(angle);
        Vector2 Rot(Vector2 p) => new(p.X * c - p.Y * s, p.X * s + p.Y * c);
        tip = Rot(tip); left = Rot(left); notch = Rot(notch); right = Rot(right);
        var fill = new Vector4(1f, 0.86f, 0.3f, 1f);
        var rim = new Vector4(0.1f, 0.08f, 0.05f, 1f);
        return UiSprite.Generate(ArrowSize, ArrowSize, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - ArrowSize / 2f, y + 0.5f - ArrowSize / 2f);
            // Signed distance to the dart, as the nearer of its two triangles.
            var d = MathF.Min(Triangle(p, tip, left, notch), Triangle(p, tip, notch, right));
            var inside = Math.Clamp(0.5f - d, 0f, 1f);
            var outline = Math.Clamp(2.5f - d, 0f, 1f);
            var colour = Vector4.Lerp(rim, fill, inside);
            return colour with { W = outline };
        });
    }

    private static UiSprite MakeDot(int size, Vector4 colour)
    {
        var r = size * 0.5f;
        return UiSprite.Generate(size, size, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
            var inside = Math.Clamp(r - 2.5f - d + 0.5f, 0f, 1f);
            var edge = Math.Clamp(r - d + 0.5f, 0f, 1f);
            return Vector4.Lerp(new Vector4(1f, 1f, 1f, 1f), colour, inside) with { W = edge };
        });
    }

    // Distance from p to the triangle abc: negative inside.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
