/*
 * Sweeps a convex shape against a heightfield, or tests it for overlap, by building triangles from
 * the nearby cells and handing them to Jitter's narrow phase. Cast first calls Overlaps, so a
 * sweep only goes ahead from a free start, then walks the path piece by piece. Both take their
 * cell range from Cells and drop candidates by height, from range to cell to triangle, before the
 * costly narrow-phase call. Nothing is kept between calls.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>Sphere and capsule casts and overlap tests against a terrain, cell by cell.</summary>
internal static class TerrainShapeCasts
{
    /// <summary>
    /// First contact of a shape moving along the unit <paramref name="direction"/>, or false. A shape
    /// that starts in the ground reports nothing. Long casts are taken in short pieces so that only the
    /// cells near the path are tested, and the search stops at the first piece with a hit.
    /// </summary>
    public static bool Cast<T>(TerrainCollider terrain, in T shape, in JQuaternion orientation, in JVector position,
        in JVector direction, float maxDistance, out float distance, out JVector point, out JVector normal)
        where T : ISupportMappable
    {
        distance = 0;
        point = normal = JVector.Zero;
        var field = terrain.Heightfield;
        if (field is null) return false;
        var origin = terrain.Origin.ToJ();
        if (Overlaps(terrain, shape, orientation, position)) return false;

        ShapeHelper.CalculateBoundingBox(shape, orientation, position, out var box);
        // A piece is at least four cells long, or the box diagonal if that is longer. With a piece
        // of 4, a cast of 10 is searched as 0 to 4, 4 to 8 and 8 to 10.
        var piece = MathF.Max(field.CellSize * 4f, (box.Max - box.Min).Length());
        var best = float.PositiveInfinity;
        for (var start = 0f; start < maxDistance; start += piece)
        {
            var end = MathF.Min(start + piece, maxDistance);
            // Joins the boxes at both ends of the piece; the direction may be negative on an axis,
            // so either end can supply the minimum.
            var min = JVector.Min(box.Min + direction * start, box.Min + direction * end);
            var max = JVector.Max(box.Max + direction * start, box.Max + direction * end);
            if (!Cells(field, origin, min, max, out var x0, out var z0, out var x1, out var z1)) continue;
            // Field heights are relative to the terrain's origin, while the triangles below are in
            // world space and compare with min.Y itself.
            var bottom = min.Y - origin.Y;
            if (bottom > field.MaxHeightIn(x0, z0, x1, z1)) continue;
            for (var iz = z0; iz <= z1; iz++)
            for (var ix = x0; ix <= x1; ix++)
            {
                if (bottom > field.CellMax(ix, iz)) continue;
                for (var k = 0; k < 2; k++)
                {
                    var tri = Triangle(field, origin, ix, iz, k == 0);
                    if (min.Y > tri.MaxY) continue;
                    // The sweep starts from the cast's own position, not the piece's start, so t
                    // is the distance along the whole path and hits from different pieces compare
                    // directly.
                    if (!NarrowPhase.Sweep(tri, shape, orientation, position, direction, out var pA, out _, out var n, out var t)) continue;
                    if (t <= 0 || t > maxDistance || t >= best) continue;
                    best = t;
                    point = pA;
                    normal = n;
                }
            }
            // A hit beyond this piece is kept but does not end the search, since a cell outside
            // this box may be nearer. With pieces of 4, a hit at 5 waits for the piece from 4 to
            // 8.
            if (best <= end) break;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        // Face back toward the caster.
        if (JVector.Dot(normal, direction) > 0) normal = -normal;
        // A normal too short to normalize becomes straight up.
        if (normal.LengthSquared() < 1e-12f) normal = JVector.UnitY;
        else normal = JVector.Normalize(normal);
        return true;
    }

    /// <summary>Whether the shape overlaps the ground or has its centre below it.</summary>
    public static bool Overlaps<T>(TerrainCollider terrain, in T shape, in JQuaternion orientation, in JVector position)
        where T : ISupportMappable
    {
        var field = terrain.Heightfield;
        if (field is null) return false;
        var origin = terrain.Origin.ToJ();
        shape.GetCenter(out var localCentre);
        var centre = JVector.Transform(localCentre, orientation) + position;
        // Triangles have no thickness, so a shape wholly under the surface would touch none; the
        // height at its centre catches that case.
        if (field.ContainsLocal(centre.X - origin.X, centre.Z - origin.Z)
            && centre.Y - origin.Y < field.SampleHeight(centre.X - origin.X, centre.Z - origin.Z)) return true;
        ShapeHelper.CalculateBoundingBox(shape, orientation, position, out var box);
        if (!Cells(field, origin, box.Min, box.Max, out var x0, out var z0, out var x1, out var z1)) return false;
        var bottom = box.Min.Y - origin.Y;
        if (bottom > field.MaxHeightIn(x0, z0, x1, z1)) return false;
        for (var iz = z0; iz <= z1; iz++)
        for (var ix = x0; ix <= x1; ix++)
        {
            if (bottom > field.CellMax(ix, iz)) continue;
            for (var k = 0; k < 2; k++)
            {
                var tri = Triangle(field, origin, ix, iz, k == 0);
                if (box.Min.Y > tri.MaxY) continue;
                if (NarrowPhase.Overlap(tri, shape, orientation, position)) return true;
            }
        }
        return false;
    }

    private static TriangleSupport Triangle(Heightfield field, JVector origin, int ix, int iz, bool upper)
    {
        field.LocalTriangle(ix, iz, upper, out var a, out var b, out var c);
        return new TriangleSupport(a.ToJ() + origin, b.ToJ() + origin, c.ToJ() + origin);
    }

    private static bool Cells(Heightfield field, JVector origin, JVector min, JVector max, out int x0, out int z0, out int x1, out int z1)
    {
        var cell = field.CellSize;
        // Floor keeps a box left of the field out: -0.5 cells gives -1, where a plain cast gives
        // 0. The lower index is clamped to 0 but the upper stays -1, so the range is empty and the
        // result false.
        x0 = Math.Max(0, (int)MathF.Floor((min.X - origin.X) / cell));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - origin.Z) / cell));
        x1 = Math.Min(field.CellsX - 1, (int)MathF.Floor((max.X - origin.X) / cell));
        z1 = Math.Min(field.CellsZ - 1, (int)MathF.Floor((max.Z - origin.Z) / cell));
        return x0 <= x1 && z0 <= z1;
    }
}
