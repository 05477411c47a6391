using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>
/// Colours in the UI are (red, green, blue, alpha) in 0..1 as a <see cref="Vector4"/>.
/// A few named ones and a byte-based constructor for values picked in a paint program.
/// </summary>
public static class UiColors
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);
    public static readonly Vector4 ShadowBlack = new(0, 0, 0, 0.6f);

    public static Vector4 Rgba(byte r, byte g, byte b, byte a = 255) => new Vector4(r, g, b, a) / 255f;

    /// <summary>The same colour with alpha multiplied by <paramref name="factor"/>.</summary>
    public static Vector4 Fade(Vector4 colour, float factor) => colour with { W = colour.W * factor };
}
