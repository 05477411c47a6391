/*
 * Answers the solver's queries about one primitive: farthest point, bounds, mass and ray hits.
 * Kind is fixed at construction and selects the formula, while sizes and placement are read afresh
 * on each query. Rotated is the one derived value, set by Place, so a Rotation written directly
 * would leave it stale. Support and ray queries are turned into the primitive's own frame, solved
 * there and turned back.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>
/// A box, sphere or capsule placed inside its rigid body, pointing back at the collider it stands for.
/// One class for the three primitives keeps sizes and placement editable in place (a crouching
/// player's capsule changes height every step) without rebuilding shapes, and gives exact ray tests.
/// Coordinates are the rigid body's own frame: <see cref="Offset"/> and <see cref="Rotation"/> place
/// the primitive, whose capsule axis is its local Y.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public ColliderShape(Collider owner, ShapeKind kind)
    {
        Owner = owner;
        Kind = kind;
    }

    public Collider Owner { get; }
    public ShapeKind Kind { get; }
    /// <summary>
    /// HalfExtents sizes a box and Radius a sphere. A capsule uses Radius plus HalfLength, measured
    /// from its centre to the centre of an end cap: height 2 and radius 0.5 give 0.5.
    /// </summary>
    public JVector HalfExtents = new(0.5f);
    public float Radius = 0.5f;
    public float HalfLength = 0.5f;
    public JVector Offset;
    public JQuaternion Rotation = JQuaternion.Identity;
    public bool Rotated;
    public int GridIndex = -1;

    public void Place(Vector3 offset, Quaternion rotation)
    {
        Offset = offset.ToJ();
        Rotation = rotation.ToJ();
        // A quaternion and its negative are the same turn, hence the absolute value. Turns below
        // about 0.16 degrees count as none, which spares support and ray queries the transforms.
        Rotated = MathF.Abs(rotation.W) < 0.999999f;
    }

    /// <summary>
    /// Measured from the body's origin, not the primitive's centre, so the offset is added: a
    /// capsule of radius 0.5 and half length 0.5 placed 1 away gives 2.
    /// </summary>
    public float BoundingRadius => Kind switch
    {
        ShapeKind.Box => HalfExtents.Length(),
        ShapeKind.Sphere => Radius,
        _ => Radius + HalfLength,
    } + Offset.Length();

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = Rotated ? JVector.ConjugatedTransform(direction, Rotation) : direction;
        JVector s;
        switch (Kind)
        {
            case ShapeKind.Box:
                s = new JVector(d.X >= 0 ? HalfExtents.X : -HalfExtents.X,
                    d.Y >= 0 ? HalfExtents.Y : -HalfExtents.Y,
                    d.Z >= 0 ? HalfExtents.Z : -HalfExtents.Z);
                break;
            case ShapeKind.Sphere:
                s = Unit(d) * Radius;
                break;
            default:
                s = Unit(d) * Radius;
                // The farthest point lies on the cap the direction leans toward: the sphere's
                // point, shifted to that end of the axis.
                s.Y += d.Y >= 0 ? HalfLength : -HalfLength;
                break;
        }
        result = (Rotated ? JVector.Transform(s, Rotation) : s) + Offset;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The primitive's own turn applies first, then the body's; swapping the factors would
        // misplace a turned shape.
        var q = orientation * Rotation;
        var centre = position + JVector.Transform(Offset, orientation);
        JVector e;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var m = JMatrix.CreateFromQuaternion(q);
                // Absolute matrix entries add up each axis's reach whatever its sign: a unit
                // half-extent box turned 45 degrees about Y reaches 1.414 along X.
                e = new JVector(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M12) * HalfExtents.Y + MathF.Abs(m.M13) * HalfExtents.Z,
                    MathF.Abs(m.M21) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M23) * HalfExtents.Z,
                    MathF.Abs(m.M31) * HalfExtents.X + MathF.Abs(m.M32) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                break;
            }
            case ShapeKind.Sphere:
                e = new JVector(Radius);
                break;
            default:
            {
                var axis = JVector.Transform(JVector.UnitY, q);
                e = new JVector(MathF.Abs(axis.X) * HalfLength + Radius, MathF.Abs(axis.Y) * HalfLength + Radius,
                    MathF.Abs(axis.Z) * HalfLength + Radius);
                break;
            }
        }
        box = new JBoundingBox(centre - e, centre + e);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var half = HalfExtents.ToNumerics();
        // Mass equals volume, which means a density of one.
        mass = Inertia.Volume(Kind, half, Radius, HalfLength);
        var sum = new Matrix4x4();
        Inertia.Accumulate(ref sum, Inertia.Principal(Kind, half, Radius, HalfLength), Rotation.ToNumerics(), mass,
            Offset.ToNumerics(), Vector3.Zero);
        inertia = new JSymmetricMatrix(sum.M11, sum.M12, sum.M13, sum.M22, sum.M23, sum.M33);
        com = Offset;
    }

    /// <summary>Exact ray test in the body frame; a ray that starts inside reports nothing.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Only the origin is shifted, as a direction has no position. Turning keeps lengths, so
        // lambda holds for the caller's ray unchanged.
        var o = (origin - Offset).ToNumerics();
        var d = direction.ToNumerics();
        if (Rotated)
        {
            var inv = Quaternion.Conjugate(Rotation.ToNumerics());
            o = Vector3.Transform(o, inv);
            d = Vector3.Transform(d, inv);
        }
        bool hit;
        Vector3 n;
        switch (Kind)
        {
            case ShapeKind.Box: hit = RayTests.Box(o, d, HalfExtents.ToNumerics(), out lambda, out n); break;
            case ShapeKind.Sphere: hit = RayTests.Sphere(o, d, Radius, out lambda, out n); break;
            default: hit = RayTests.Capsule(o, d, Radius, HalfLength, out lambda, out n); break;
        }
        if (!hit)
        {
            normal = JVector.Zero;
            return false;
        }
        normal = (Rotated ? Vector3.Transform(n, Rotation.ToNumerics()) : n).ToJ();
        return true;
    }

    private static JVector Unit(in JVector d)
    {
        var len2 = d.LengthSquared();
        // A direction too short to normalise becomes straight up, which keeps NaN out of the
        // support point.
        return len2 > 1e-24f ? d * (1f / MathF.Sqrt(len2)) : JVector.UnitY;
    }
}
