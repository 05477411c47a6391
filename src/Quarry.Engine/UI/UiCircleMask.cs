using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>
/// Clips its object's graphics and every descendant's to the ellipse inscribed in the object's rectangle
/// (a circle for a square one): a round minimap, a round portrait. Turns with the rectangle. Clipped
/// parts are gone for the pointer too: a button under the mask is pressed only inside the circle. Masks
/// nest (what shows is inside all of them); the GPU honours the innermost <see cref="MaxNested"/>.
/// </summary>
public sealed class UiCircleMask : Component
{
    /// <summary>How many nested masks the drawing honours at once.</summary>
    public const int MaxNested = 4;

    // From window pixels to the unit disc of the ellipse, as of the last layout pass.
    internal Matrix3x2 ToUnit = new(0, 0, 0, 0, 2, 2);

    /// <summary>True when a window pixel is inside this mask's ellipse as of the last layout pass.</summary>
    public bool Contains(Vector2 windowPoint) => Inside(windowPoint, ToUnit);

    internal static bool Inside(Vector2 windowPoint, in Matrix3x2 toUnit) => Vector2.Transform(windowPoint, toUnit).LengthSquared() <= 1f;

    /// <summary>
    /// The map from window pixels to the unit disc of the ellipse inscribed in <paramref name="box"/>, a box
    /// in its own unturned frame that <paramref name="fromWindow"/> maps the window into. An empty box
    /// maps everything outside.
    /// </summary>
    internal static Matrix3x2 UnitMap(in UiBounds box, in Matrix3x2 fromWindow)
    {
        var half = box.Size * 0.5f;
        if (!(half.X > 1e-3f && half.Y > 1e-3f)) return new Matrix3x2(0, 0, 0, 0, 2, 2);
        return fromWindow * Matrix3x2.CreateTranslation(-box.Center) * Matrix3x2.CreateScale(1f / half.X, 1f / half.Y);
    }
}
