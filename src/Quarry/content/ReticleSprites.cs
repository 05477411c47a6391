using System.Numerics;
using Quarry.Engine.UI;

namespace Quarry.Content;

/// <summary>
/// The player's reticles, drawn in code: white strokes with a dark rim so they read on snow, sky and
/// shadowed forest alike. White tints to any reticle colour; the rim stays dark. Made at the size they
/// are shown (a 720-line screen shows them pixel for pixel), so thin strokes stay sharp.
/// </summary>
public static class ReticleSprites
{
    /// <summary>Side of every reticle sprite, pixels.</summary>
    public const int Size = 40;

    private const float Stroke = 1.1f;   // half the white stroke's width
    private const float Rim = 1.3f;      // dark rim around it
    private static readonly Vector4 RimColour = new(0.05f, 0.05f, 0.04f, 0.8f);

    /// <summary>Four ticks around an open centre with a small dot: the aiming point.</summary>
    public static UiSprite Aiming() => Draw(d =>
    {
        var m = Dot(d, 1.3f);
        m = MathF.Min(m, Segment(d, new(0, -5), new(0, -13)));
        m = MathF.Min(m, Segment(d, new(0, 5), new(0, 13)));
        m = MathF.Min(m, Segment(d, new(-5, 0), new(-13, 0)));
        return MathF.Min(m, Segment(d, new(5, 0), new(13, 0)));
    });

    /// <summary>Four diagonal ticks: a shot hit.</summary>
    public static UiSprite HitMarker() => Draw(d =>
    {
        const float a = 5.5f, b = 12f;
        var m = Segment(d, new(a, a), new(b, b));
        m = MathF.Min(m, Segment(d, new(-a, a), new(-b, b)));
        m = MathF.Min(m, Segment(d, new(a, -a), new(b, -b)));
        return MathF.Min(m, Segment(d, new(-a, -a), new(-b, -b)));
    }, stroke: 1.4f);

    /// <summary>A ring around a dot: something here can be taken or used.</summary>
    public static UiSprite Pickup() => Draw(d => MathF.Min(Ring(d, 10f), Dot(d, 2.2f)));

    /// <summary>A ring with two arrowheads chasing each other: taking it swaps it for the held gun.</summary>
    public static UiSprite Swap() => Draw(d =>
    {
        var m = Ring(d, 10f);
        m = MathF.Min(m, Segment(d, new(10, 0), new(6.5f, -4)));
        m = MathF.Min(m, Segment(d, new(10, 0), new(13.5f, -4)));
        m = MathF.Min(m, Segment(d, new(-10, 0), new(-6.5f, 4)));
        return MathF.Min(m, Segment(d, new(-10, 0), new(-13.5f, 4)));
    });

    /// <summary>A ring struck through: nothing more of this can be carried.</summary>
    public static UiSprite NoPickup() => Draw(d => MathF.Min(Ring(d, 10f), Segment(d, new(-7, 7), new(7, -7))));

    // Renders a stroke shape given as the distance from a point (pixels from the centre, y down) to the
    // shape's centre line.
    private static UiSprite Draw(Func<Vector2, float> distance, float stroke = Stroke)
    {
        var half = Size * 0.5f;
        return UiSprite.Generate(Size, Size, (x, y) =>
        {
            var d = distance(new Vector2(x + 0.5f - half, y + 0.5f - half));
            var white = Math.Clamp(stroke - d + 0.5f, 0f, 1f);
            var rim = Math.Clamp(stroke + Rim - d + 0.5f, 0f, 1f) * RimColour.W;
            // White over the rim, both anti-aliased on their outer edge.
            var alpha = white + rim * (1f - white);
            if (alpha <= 0f) return Vector4.Zero;
            var rgb = (new Vector3(1f) * white + new Vector3(RimColour.X, RimColour.Y, RimColour.Z) * rim * (1f - white)) / alpha;
            return new Vector4(rgb, alpha);
        });
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Ring(Vector2 p, float radius) => MathF.Abs(p.Length() - radius);

    // A filled dot reads as a stroke of zero length widened by its radius.
    private static float Dot(Vector2 p, float radius) => MathF.Max(0f, p.Length() - radius);
}
