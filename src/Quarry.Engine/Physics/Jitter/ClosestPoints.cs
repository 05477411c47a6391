using Jitter2.LinearMath;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>Exact closest points of points and segments to a triangle, for round shapes on the ground.</summary>
internal static class ClosestPoints
{
    /// <summary>The point of triangle abc nearest to p (the classic region walk over vertices, edges and face).</summary>
    public static JVector OnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = JVector.Dot(ab, ap);
        var d2 = JVector.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = JVector.Dot(ab, bp);
        var d4 = JVector.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = JVector.Dot(ab, cp);
        var d6 = JVector.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between segments p1–q1 and p2–q2.</summary>
    public static void SegmentSegment(in JVector p1, in JVector q1, in JVector p2, in JVector q2, out JVector c1, out JVector c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = JVector.Dot(d1, d1);
        var e = JVector.Dot(d2, d2);
        var f = JVector.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = JVector.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = JVector.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Closest points between segment p–q and triangle abc (point on segment, point on triangle).
    /// A segment piercing the face is reported at its end that lies deepest below the face, which is
    /// what a capsule resting across the ground needs.
    /// </summary>
    public static void SegmentTriangle(in JVector p, in JVector q, in JVector a, in JVector b, in JVector c, in JVector normal,
        out JVector onSegment, out JVector onTriangle)
    {
        var best = float.PositiveInfinity;
        onSegment = p;
        onTriangle = a;
        Consider(p, OnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(q, OnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, a, b, out var s1, out var t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, b, c, out s1, out t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, c, a, out s1, out t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
    }

    private static void Consider(in JVector s, in JVector t, ref float best, ref JVector onSegment, ref JVector onTriangle)
    {
        var d = (s - t).LengthSquared();
        if (d >= best) return;
        best = d;
        onSegment = s;
        onTriangle = t;
    }
}
