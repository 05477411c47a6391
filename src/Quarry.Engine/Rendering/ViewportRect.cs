namespace Quarry.Engine.Rendering;

/// <summary>
/// The part of its picture (the window, or its <see cref="Camera.Target"/>) a camera draws into, as
/// fractions of the picture's size, origin top-left like every other screen position here.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Whole pixels of a <paramref name="width"/>×<paramref name="height"/> picture, top-left origin, kept
    /// inside it; a bad value (NaN, negative) counts as 0, so such a viewport may come out empty.
    /// </summary>
    public (int X, int Y, int Width, int Height) Pixels(int width, int height)
    {
        var x0 = Edge(X, width);
        var y0 = Edge(Y, height);
        var x1 = Edge(X + Width, width);
        var y1 = Edge(Y + Height, height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));

        static int Edge(float f, int size) => float.IsNaN(f) ? 0 : (int)MathF.Round(Math.Clamp(f, 0f, 1f) * size);
    }
}
