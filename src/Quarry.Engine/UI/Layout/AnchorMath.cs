using System.Numerics;

namespace Quarry.Engine.UI.Layout;

/// <summary>
/// Places a child rectangle inside its parent from anchors and offsets.
/// Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right); the child's edges sit at
/// the anchor points plus the offsets, so equal anchors give a fixed-size box pinned to one point
/// and spread anchors give a box that stretches with the parent.
/// </summary>
public static class AnchorMath
{
    public static UiBounds Resolve(in UiBounds parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var min = parent.Min + parent.Size * anchorMin + offsetMin;
        var max = parent.Min + parent.Size * anchorMax + offsetMax;
        // A parent too small for the offsets collapses the child to a line rather than inverting it,
        // so hit tests and fills never see negative sizes.
        if (max.X < min.X) max.X = min.X = (min.X + max.X) * 0.5f;
        if (max.Y < min.Y) max.Y = min.Y = (min.Y + max.Y) * 0.5f;
        return UiBounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Offsets that give a box of <paramref name="size"/> whose pivot sits <paramref name="position"/>
    /// away from the anchor point, for anchors that coincide (a pinned, fixed-size box).
    /// </summary>
    public static (Vector2 OffsetMin, Vector2 OffsetMax) PinnedOffsets(Vector2 position, Vector2 size, Vector2 pivot)
    {
        var min = position - size * pivot;
        return (min, min + size);
    }
}
