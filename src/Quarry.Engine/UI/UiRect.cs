using System.Numerics;
using Quarry.Engine.UI.Layout;

namespace Quarry.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle (the nearest ancestor with a UiRect, else the
/// canvas). Units are the canvas's reference pixels, +Y down. The edges are the anchor points
/// (fractions of the parent: 0,0 top-left, 1,1 bottom-right) plus the offsets. Equal anchors pin a
/// fixed-size box to one point of the parent; spread anchors stretch the box with it.
/// An object without a UiRect fills its parent, so plain grouping objects need none.
/// <see cref="Rotation"/> turns the box about its pivot as drawn; children are laid out in the unturned
/// box and turn with it, and clicks land where things are drawn.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>The point of the box, as a fraction of its size, that <see cref="Place"/> positions and <see cref="SetSize"/> keeps still.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Turn in degrees about <see cref="Pivot"/>, clockwise as seen on screen; children turn with it.</summary>
    public float Rotation;

    /// <summary>The rectangle from the last layout pass, in canvas units, inside its parent's (unturned) box.</summary>
    public UiBounds Bounds { get; internal set; }

    /// <summary>
    /// The rectangle from the last layout pass, in window pixels; for a turned box (its own or an
    /// ancestor's <see cref="Rotation"/>), the upright box around it as drawn.
    /// </summary>
    public UiBounds ScreenBounds { get; internal set; }

    // The box in window pixels before any turn, and the map from there to the window as drawn.
    internal UiBounds LocalScreen;
    internal Matrix3x2 ToWindow = Matrix3x2.Identity;

    /// <summary>
    /// The window pixel where a point of the box is drawn, given as fractions of the box (0,0 its top-left
    /// corner, 1,1 its bottom-right), turns included. Puts a marker over a point of a turning map.
    /// </summary>
    public Vector2 PointToScreen(Vector2 fraction) => Vector2.Transform(LocalScreen.Min + LocalScreen.Size * fraction, ToWindow);

    /// <summary>The point of the box under a window pixel, as fractions of the box (outside 0..1 when it is outside).</summary>
    public Vector2 ScreenToPoint(Vector2 windowPoint)
    {
        if (!Matrix3x2.Invert(ToWindow, out var back)) back = Matrix3x2.Identity;
        var local = Vector2.Transform(windowPoint, back) - LocalScreen.Min;
        return new Vector2(
            LocalScreen.Width > 0 ? local.X / LocalScreen.Width : 0,
            LocalScreen.Height > 0 ? local.Y / LocalScreen.Height : 0);
    }

    /// <summary>True when a window pixel is inside the box as drawn (turned), by the last layout pass.</summary>
    public bool ContainsScreenPoint(Vector2 windowPoint)
    {
        if (!Matrix3x2.Invert(ToWindow, out var back)) return false;
        return LocalScreen.Contains(Vector2.Transform(windowPoint, back));
    }

    /// <summary>The four corners as drawn, in window pixels: top-left, top-right, bottom-right, bottom-left of the unturned box.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        Corners(LocalScreen, ToWindow, corners);
    }

    internal static void Corners(in UiBounds r, in Matrix3x2 m, Span<Vector2> into)
    {
        into[0] = Vector2.Transform(r.Min, m);
        into[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        into[2] = Vector2.Transform(r.Max, m);
        into[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
    }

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
