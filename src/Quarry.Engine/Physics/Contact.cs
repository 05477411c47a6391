using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>
/// What a collision hook is told about the touching pair, from the side of the receiving collider
/// (<see cref="Self"/>). The instance is reused: read it during the hook and copy what you keep.
/// An exit carries no points.
/// </summary>
public sealed class Contact
{
    private readonly ContactPoint[] _points = new ContactPoint[4];
    private Vector3 _normalSum;

    /// <summary>The receiving side's collider.</summary>
    public Collider Self { get; internal set; } = null!;

    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; internal set; } = null!;

    public SceneObject OtherObject => Other.Owner;
    public PhysicsBody? OtherBody => Other.AttachedBody;

    public int PointCount { get; private set; }
    public ReadOnlySpan<ContactPoint> Points => _points.AsSpan(0, PointCount);
    public ContactPoint GetPoint(int index) => (uint)index < (uint)PointCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Average of the points' normals (toward <see cref="Self"/>); zero without points.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>Velocity of the other side relative to this one, at the moment of the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total push along the normals in the last step, in newton-seconds.</summary>
    public float Impulse { get; internal set; }

    internal void Clear()
    {
        PointCount = 0;
        Normal = _normalSum = Vector3.Zero;
        Impulse = 0;
        RelativeVelocity = Vector3.Zero;
    }

    internal void ClearPoints()
    {
        PointCount = 0;
        Normal = _normalSum = Vector3.Zero;
    }

    internal void Add(Vector3 point, Vector3 normal, float separation)
    {
        if (PointCount == _points.Length) return;
        _points[PointCount++] = new ContactPoint(point, normal, separation);
        _normalSum += normal;
        Normal = _normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(_normalSum) : normal;
    }
}
