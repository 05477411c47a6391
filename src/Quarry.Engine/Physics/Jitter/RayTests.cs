/*
 * Finds where a ray first enters a sphere, box or capsule, and the outward normal there. Each test
 * rejects origins inside or on the surface before solving, and a miss leaves both t and n zero.
 * Capsule keeps the nearest of its cylinder side and two end spheres, which it solves through
 * Sphere.
 */
using System.Numerics;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>
/// Ray against primitives centred at the origin, in their own frame. <c>t</c> is in units of the
/// (not necessarily unit) direction. A ray whose origin is inside reports no hit.
/// </summary>
internal static class RayTests
{
    public static bool Sphere(Vector3 o, Vector3 d, float r, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var c = o.LengthSquared() - r * r;
        if (c <= 0) return false;
        var a = d.LengthSquared();
        var b = Vector3.Dot(o, d);
        // The origin is outside by now, so a ray not heading towards the centre cannot hit.
        if (b >= 0 || a < 1e-24f) return false;
        var disc = b * b - a * c;
        if (disc < 0) return false;
        // The smaller root is the entry. From z = -5 with d.Z = 2 and r = 1: a = 4, b = -10, c =
        // 24, disc = 4, so t = 2 and z = -1.
        t = (-b - MathF.Sqrt(disc)) / a;
        n = Vector3.Normalize(o + d * t);
        return true;
    }

    public static bool Box(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var hi = h[i];
            // Parallel to this slab: no division, and the ray misses unless it already runs
            // between the two faces.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var t0 = (-hi - oi) * inv;
            var t1 = (hi - oi) * inv;
            var s = -1f;
            // Travelling towards negative, the ray meets the +h face first, so the normal flips to
            // +1.
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > tEnter) { tEnter = t0; axis = i; sign = s; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        // No axis means a direction of near zero; a negative entry puts the box behind the origin.
        if (axis < 0 || tEnter < 0) return false;
        t = tEnter;
        n = Vector3.Zero;
        n[axis] = sign;
        return true;
    }

    /// <summary>Capsule along Y: a cylinder of <paramref name="halfLength"/> each way, capped by spheres.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, float r, float halfLength, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var clampedY = Math.Clamp(o.Y, -halfLength, halfLength);
        if ((o - new Vector3(0, clampedY, 0)).LengthSquared() <= r * r) return false;

        var best = float.PositiveInfinity;
        // Side of the cylinder.
        var a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-24f)
        {
            var b = o.X * d.X + o.Z * d.Z;
            var c = o.X * o.X + o.Z * o.Z - r * r;
            var disc = b * b - a * c;
            if (disc >= 0)
            {
                var tc = (-b - MathF.Sqrt(disc)) / a;
                var y = o.Y + d.Y * tc;
                // An origin above a cap but within the radius gives a negative root here, leaving
                // the hit to the caps.
                if (tc >= 0 && y >= -halfLength && y <= halfLength)
                {
                    best = tc;
                    var p = o + d * tc;
                    n = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
                }
            }
        }
        // End caps.
        for (var end = -1; end <= 1; end += 2)
        {
            var centre = new Vector3(0, end * halfLength, 0);
            if (Sphere(o - centre, d, r, out var ts, out var ns) && ts < best)
            {
                var y = o.Y + d.Y * ts;
                // Only the outer half of each sphere is surface; the tolerance keeps hits on the
                // seam.
                if (end * (y - centre.Y) >= -1e-6f) { best = ts; n = ns; }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }
}
