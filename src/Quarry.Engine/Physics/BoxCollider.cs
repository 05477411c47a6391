using System.Numerics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            var v = Vector3.Max(Vector3.Abs(value), new Vector3(MinSize));
            if (_size == v) return;
            _size = v;
            GeometryChanged();
        }
    }

    internal const float MinSize = 1e-3f;

    internal override ShapeKind? Kind => ShapeKind.Box;

    internal override Quaternion FillShape(ColliderShape shape, Vector3 scale)
    {
        shape.HalfExtents = Vector3.Max(_size * Vector3.Abs(scale) * 0.5f, new Vector3(MinSize * 0.5f)).ToJ();
        return Quaternion.Identity;
    }
}
