using System.Numerics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is the full length, end caps
/// included, along <see cref="Direction"/>. Height and radius may change while running; a capsule
/// shorter than its diameter is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Axis _direction = Axis.Y;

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

    /// <summary>A height that is not a number keeps the one it had; one beyond <see cref="Collider.MaxExtent"/> is clamped.</summary>
    public float Height
    {
        get => _height;
        set
        {
            var v = float.IsFinite(value) ? MathF.Min(MathF.Abs(value), MaxExtent) : _height;
            if (!float.IsFinite(value) || MathF.Abs(value) > MaxExtent) Complain("a height", value, v);
            if (_height == v) return;
            _height = v;
            GeometryChanged();
        }
    }

    public Axis Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            GeometryChanged();
        }
    }

    internal override ShapeKind? Kind => ShapeKind.Capsule;

    internal override Quaternion FillShape(ColliderShape shape, Vector3 scale)
    {
        var s = ShapeScale(scale);
        float along, across;
        Quaternion turn;
        switch (_direction)
        {
            case Axis.X:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                break;
            case Axis.Z:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                turn = Quaternion.Identity;
                break;
        }
        var r = Math.Clamp(_radius * across, BoxCollider.MinSize, MaxExtent / 2);
        shape.Radius = r;
        shape.HalfLength = Math.Clamp(_height * along * 0.5f - r, 0f, MaxExtent / 2);
        return turn;
    }
}
