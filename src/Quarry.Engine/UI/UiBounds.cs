using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in UI space: origin at the top-left, +X right, +Y down,
/// in reference pixels or, after canvas scaling, in window pixels.
/// </summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Half-open on the far edges, so two touching buttons never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public static UiBounds FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Maps a rectangle through a uniform scale about the origin, then an offset.</summary>
    public UiBounds Scaled(float scale, Vector2 offset) => new(X * scale + offset.X, Y * scale + offset.Y, Width * scale, Height * scale);
}
