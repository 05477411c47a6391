using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarry.Engine.Navigation;

public sealed partial class NavSurface
{
    /// <summary>
    /// Straight walk test in cell space: every cell the segment touches must be walkable.
    /// Far from obstacles it leaps by the cell's clearance: any point within (clearance - 1.5)
    /// cells of a point in this cell lies in a walkable cell, so those cells need no visit. Near
    /// obstacles it steps cell boundary by cell boundary. Cells reached are always inside the grid:
    /// the rim cells are never walkable, so the walk stops before it could leave.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool LineOfSight(float ax, float az, float bx, float bz)
    {
        var dx = bx - ax;
        var dz = bz - az;
        var len = MathF.Sqrt(dx * dx + dz * dz);
        var ix = (int)ax;
        var iz = (int)az;
        if (ax < 0 || az < 0 || ix >= CellsX || iz >= CellsZ) return false;
        ref var walk = ref MemoryMarshal.GetArrayDataReference(Walk);
        ref var clear = ref MemoryMarshal.GetArrayDataReference(Clearance);
        var width = CellsX;
        if (len < 1e-5f) return Unsafe.Add(ref walk, iz * width + ix) != 0;
        var ux = dx / len;
        var uz = dz / len;
        var sx = ux > 0 ? 1 : -1;
        var sz = uz > 0 ? 1 : -1;
        // Distance along the ray per cell in x and z; infinite along an axis the ray does not move on.
        var invX = MathF.Abs(ux) > 1e-7f ? 1f / ux : float.PositiveInfinity;
        var invZ = MathF.Abs(uz) > 1e-7f ? 1f / uz : float.PositiveInfinity;
        var edgeX = sx > 0 ? 1 : 0;
        var edgeZ = sz > 0 ? 1 : 0;
        var t = 0f;
        while (true)
        {
            var c = iz * width + ix;
            if (Unsafe.Add(ref walk, c) == 0) return false;
            var clr = Unsafe.Add(ref clear, c);
            if (clr >= 3)
            {
                t += clr - 1.5f;
                if (t >= len) return true;
                ix = (int)(ax + ux * t);
                iz = (int)(az + uz * t);
                continue;
            }
            // Exact step to the next cell boundary the segment crosses.
            var tx = float.IsFinite(invX) ? (ix + edgeX - ax) * invX - t : float.PositiveInfinity;
            var tz = float.IsFinite(invZ) ? (iz + edgeZ - az) * invZ - t : float.PositiveInfinity;
            if (tx < 0) tx = 0;
            if (tz < 0) tz = 0;
            var step = MathF.Min(tx, tz);
            if (t + step >= len) return true;
            if (MathF.Abs(tx - tz) < 1e-4f)
            {
                // Through a grid corner: both side cells must be free, as for a diagonal step.
                if (Unsafe.Add(ref walk, c + sx) == 0 || Unsafe.Add(ref walk, c + sz * width) == 0) return false;
                ix += sx;
                iz += sz;
            }
            else if (tx < tz) ix += sx;
            else iz += sz;
            t += step + 1e-5f;
        }
    }
}
