using System.Numerics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>. An edge that
/// is not a number keeps the length it had; one beyond <see cref="Collider.MaxExtent"/> is clamped.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Clamp, not Vector3.Max: Max lets a NaN through, and a NaN edge makes a ghost box.
            var a = Vector3.Abs(value);
            var v = new Vector3(
                float.IsFinite(a.X) ? Extent(a.X) : _size.X,
                float.IsFinite(a.Y) ? Extent(a.Y) : _size.Y,
                float.IsFinite(a.Z) ? Extent(a.Z) : _size.Z);
            if (!Finite(a) || a.X > MaxExtent || a.Y > MaxExtent || a.Z > MaxExtent) Complain("a size", value, v);
            if (_size == v) return;
            _size = v;
            GeometryChanged();
        }
    }

    internal const float MinSize = 1e-3f;

    internal override ShapeKind? Kind => ShapeKind.Box;

    internal override Quaternion FillShape(ColliderShape shape, Vector3 scale)
    {
        var s = _size * ShapeScale(scale);
        shape.HalfExtents = (new Vector3(Extent(s.X), Extent(s.Y), Extent(s.Z)) * 0.5f).ToJ();
        return Quaternion.Identity;
    }
}
