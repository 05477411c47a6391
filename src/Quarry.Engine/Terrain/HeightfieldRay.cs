using System.Numerics;
using Quarry.Engine.Physics;

namespace Quarry.Engine.Terrain;

public sealed partial class Heightfield
{
    /// <summary>First point where a ray from a world point meets the ground from above (see <see cref="CastRayLocal"/>).</summary>
    /// <param name="direction">Unit direction.</param>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        CastRayLocal(origin - Origin, direction, maxDistance, out distance, out normal);

    /// <summary>
    /// First point where a ray, measured from sample (0, 0), meets the ground from above. Rays that start under the
    /// ground report nothing (a cast never reports what it starts inside), and the underside of the
    /// surface is never struck. The walk visits coarse blocks first and only steps through the cells of
    /// blocks whose highest sample the ray could reach, so a long shot over open ground stays cheap.
    /// </summary>
    /// <param name="direction">Unit direction.</param>
    internal bool CastRayLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        RefreshRanges();
        if (!ClipToBounds(origin, direction, maxDistance, out var t0, out var t1)) return false;
        if (ContainsLocal(origin.X, origin.Z) && origin.Y < SampleHeight(origin.X, origin.Z)) return false;

        if (MathF.Abs(direction.X) < 1e-9f && MathF.Abs(direction.Z) < 1e-9f)
            return CastVertical(origin, direction, maxDistance, out distance, out normal);

        var walk = new GridWalk(origin, direction, CellSize * BlockCells, t0, t1, _blocksX, _blocksZ);
        while (walk.Next(out var bx, out var bz, out var ta, out var tb))
        {
            var ya = origin.Y + direction.Y * ta;
            var yb = origin.Y + direction.Y * tb;
            if (MathF.Min(ya, yb) > _blockMax[bz * _blocksX + bx]) continue;
            if (CastInBlock(origin, direction, ta, tb, bx, bz, out distance, out normal)) return true;
        }
        return false;
    }

    private bool CastInBlock(Vector3 o, Vector3 d, float ta, float tb, int bx, int bz, out float distance, out Vector3 normal)
    {
        var cx0 = bx * BlockCells;
        var cz0 = bz * BlockCells;
        var walk = new GridWalk(o, d, CellSize, ta, tb, CellsX, CellsZ);
        while (walk.Next(out var ix, out var iz, out var ca, out var cb))
        {
            // Float drift at block seams can put the first or last cell next door; its own block visit covers it.
            if (ix < cx0 || iz < cz0 || ix >= cx0 + BlockCells || iz >= cz0 + BlockCells) continue;
            var ya = o.Y + d.Y * ca;
            var yb = o.Y + d.Y * cb;
            if (MathF.Min(ya, yb) > CellMax(ix, iz)) continue;
            if (CastCell(o, d, ix, iz, ca, cb, out distance, out normal)) return true;
        }
        distance = 0;
        normal = Vector3.UnitY;
        return false;
    }

    private bool CastCell(Vector3 o, Vector3 d, int ix, int iz, float ca, float cb, out float distance, out Vector3 normal)
    {
        var cs = CellSize;
        var row = iz * SamplesX + ix;
        var h00 = Heights[row];
        var h10 = Heights[row + 1];
        var h01 = Heights[row + SamplesX];
        var h11 = Heights[row + SamplesX + 1];
        // Ray in cell units: u along x, v along z, both 0..1 across the cell.
        var inv = 1f / cs;
        var ou = (o.X - ix * cs) * inv;
        var ov = (o.Z - iz * cs) * inv;
        var du = d.X * inv;
        var dv = d.Z * inv;

        var best = float.PositiveInfinity;
        var bestUpper = false;
        // Upper triangle: h = h00 + u (h10 - h00) + v (h11 - h10), valid where u >= v.
        if (HitPlane(o.Y, d.Y, ou, ov, du, dv, h00, h10 - h00, h11 - h10, out var t) && t < best)
        {
            var u = ou + du * t;
            var v = ov + dv * t;
            if (u >= v - 1e-5f && u <= 1.00001f && v >= -1e-5f) { best = t; bestUpper = true; }
        }
        // Lower triangle: h = h00 + v (h01 - h00) + u (h11 - h01), valid where u < v.
        if (HitPlane(o.Y, d.Y, ou, ov, du, dv, h00, h11 - h01, h01 - h00, out t) && t < best)
        {
            var u = ou + du * t;
            var v = ov + dv * t;
            if (v >= u - 1e-5f && v <= 1.00001f && u >= -1e-5f) { best = t; bestUpper = false; }
        }
        const float slack = 1e-4f;
        if (best >= ca - slack && best <= cb + slack && best >= 0)
        {
            distance = best;
            normal = TriangleNormal(ix, iz, bestUpper);
            return true;
        }
        distance = 0;
        normal = Vector3.UnitY;
        return false;
    }

    // Plane h(u, v) = a + b u + c v against y(t) = oy + dy t, u(t) = ou + du t, v(t) = ov + dv t.
    // Only a ray heading down through the surface counts: the underside is never struck.
    private static bool HitPlane(float oy, float dy, float ou, float ov, float du, float dv, float a, float b, float c, out float t)
    {
        var denom = dy - b * du - c * dv;
        if (denom >= -1e-12f) { t = 0; return false; }
        t = (a + b * ou + c * ov - oy) / denom;
        return true;
    }

    private bool CastVertical(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        if (d.Y >= 0 || !ContainsLocal(o.X, o.Z)) return false;
        var h = SampleHeight(o.X, o.Z);
        var t = (o.Y - h) / -d.Y;
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = SampleNormal(o.X, o.Z);
        return true;
    }

    /// <summary>Clips the ray to the box holding every triangle; false when it misses the box.</summary>
    private bool ClipToBounds(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0;
        t1 = maxDistance;
        return Slab(o.X, d.X, 0, SizeX, ref t0, ref t1)
               && Slab(o.Z, d.Z, 0, SizeZ, ref t0, ref t1)
               && Slab(o.Y, d.Y, _minHeight - 1e-3f, _maxHeight + 1e-3f, ref t0, ref t1);
    }

    internal static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        var inv = 1f / d;
        var a = (lo - o) * inv;
        var b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
