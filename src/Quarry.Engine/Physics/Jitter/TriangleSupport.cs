/*
 * Presents three world-space corners to Jitter's narrow phase as a convex shape, with further
 * queries for its normal, its top and its cover seen from above.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>One terrain triangle, in world coordinates, as the collision routines' support function.</summary>
internal struct TriangleSupport : ISupportMappable
{
    public JVector A, B, C;

    public TriangleSupport(JVector a, JVector b, JVector c)
    {
        A = a;
        B = b;
        C = c;
    }

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var da = JVector.Dot(A, direction);
        var db = JVector.Dot(B, direction);
        var dc = JVector.Dot(C, direction);
        // The farthest point of a triangle in any direction can be taken at a corner, so three dot
        // products are enough; ties go to the earlier corner.
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);

    public readonly JVector Normal => JVector.Normalize(JVector.Cross(B - A, C - A));

    /// <summary>Whether the point lies over the triangle, seen from above.</summary>
    public readonly bool CoversXZ(in JVector p)
    {
        var d1 = Edge(A, B, p);
        var d2 = Edge(B, C, p);
        var d3 = Edge(C, A, p);
        var anyNegative = d1 < 0 || d2 < 0 || d3 < 0;
        var anyPositive = d1 > 0 || d2 > 0 || d3 > 0;
        // Only mixed signs put the point outside, so either winding works and a point on an edge
        // counts as covered.
        return !(anyNegative && anyPositive);
    }

    private static float Edge(in JVector a, in JVector b, in JVector p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);

    public readonly float MaxY => MathF.Max(A.Y, MathF.Max(B.Y, C.Y));
}
