using System.Numerics;
using Quarry.Engine.UI.Layout;

namespace Quarry.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle (the nearest ancestor with a UiRect, else the
/// canvas). Units are the canvas's reference pixels, +Y down. The edges are the anchor points
/// (fractions of the parent: 0,0 top-left, 1,1 bottom-right) plus the offsets. Equal anchors pin a
/// fixed-size box to one point of the parent; spread anchors stretch the box with it.
/// An object without a UiRect fills its parent, so plain grouping objects need none.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>The point of the box, as a fraction of its size, that <see cref="Place"/> positions and <see cref="SetSize"/> keeps still.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The rectangle from the last layout pass, in canvas units.</summary>
    public UiBounds Bounds { get; internal set; }

    /// <summary>The rectangle from the last layout pass, in window pixels.</summary>
    public UiBounds ScreenBounds { get; internal set; }

    /// <summary>
    /// Pins a box of <paramref name="size"/> to the point <paramref name="anchor"/> of the parent, its
    /// pivot <paramref name="offset"/> away from it. The pivot defaults to the anchor, so
    /// Place((1, 0), size) sits flush in the top-right corner and Place((0.5, 0.5), size) is centred.
    /// </summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        (OffsetMin, OffsetMax) = AnchorMath.PinnedOffsets(offset, size, Pivot);
        return this;
    }

    /// <summary>Stretches between two anchor points of the parent, inset by a margin on every side.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Fills the whole parent, inset by a margin.</summary>
    public UiRect Fill(float margin = 0) => Stretch(Vector2.Zero, Vector2.One, margin, margin, margin, margin);

    /// <summary>Moves the box by a delta in canvas units, whatever its anchors.</summary>
    public void Move(Vector2 delta)
    {
        OffsetMin += delta;
        OffsetMax += delta;
    }

    /// <summary>The pivot's position in canvas units, from the last layout pass.</summary>
    public Vector2 PivotPoint => Bounds.Min + Bounds.Size * Pivot;

    /// <summary>
    /// Moves the box so its pivot lands on <paramref name="marker"/>'s pivot, as the level moves the
    /// minimap between its play and pause spots. Lays the UI out first, so both rectangles are current.
    /// </summary>
    public void MovePivotTo(UiRect marker)
    {
        Runtime.Ui.LayOut();
        Move(marker.PivotPoint - PivotPoint);
    }

    /// <summary>
    /// Size added to the anchored span: the box's size for pinned anchors, the growth beyond the
    /// parent's span for stretched ones. Setting it keeps the pivot point still.
    /// </summary>
    public Vector2 SizeDelta => OffsetMax - OffsetMin;

    public void SetSize(Vector2 sizeDelta)
    {
        var change = sizeDelta - SizeDelta;
        OffsetMin -= change * Pivot;
        OffsetMax += change * (Vector2.One - Pivot);
    }

    internal UiBounds Resolve(in UiBounds parent) => AnchorMath.Resolve(parent, AnchorMin, AnchorMax, OffsetMin, OffsetMax);
}
