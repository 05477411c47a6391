using System.Numerics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>A radius that is not a number keeps the one it had; one beyond half of <see cref="Collider.MaxExtent"/> is clamped.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(MathF.Abs(value), BoxCollider.MinSize, MaxExtent / 2) : _radius;
            if (!float.IsFinite(value) || MathF.Abs(value) > MaxExtent / 2) Complain("a radius", value, v);
            if (_radius == v) return;
            _radius = v;
            GeometryChanged();
        }
    }

    internal override ShapeKind? Kind => ShapeKind.Sphere;

    internal override Quaternion FillShape(ColliderShape shape, Vector3 scale)
    {
        var s = ShapeScale(scale);
        shape.Radius = Math.Clamp(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), BoxCollider.MinSize, MaxExtent / 2);
        return Quaternion.Identity;
    }
}
