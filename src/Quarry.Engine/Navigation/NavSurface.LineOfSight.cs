namespace Quarry.Engine.Navigation;

public sealed partial class NavSurface
{
    /// <summary>
    /// Straight walk test in cell space: every cell the segment touches must be walkable.
    /// Far from obstacles it leaps by the cell's clearance: any point within (clearance - 1.5)
    /// cells of a cell's centre region lies in a walkable cell, so those cells need no visit.
    /// </summary>
    internal bool LineOfSight(float ax, float az, float bx, float bz)
    {
        var dx = bx - ax;
        var dz = bz - az;
        var len = MathF.Sqrt(dx * dx + dz * dz);
        var ix = (int)ax;
        var iz = (int)az;
        if (ix < 0 || iz < 0 || ix >= CellsX || iz >= CellsZ) return false;
        if (len < 1e-5f) return Walk[iz * CellsX + ix] != 0;
        var ux = dx / len;
        var uz = dz / len;
        var sx = ux > 0 ? 1 : -1;
        var sz = uz > 0 ? 1 : -1;
        var t = 0f;
        var walk = Walk;
        var clear = Clearance;
        var width = CellsX;
        while (true)
        {
            var c = iz * width + ix;
            if (walk[c] == 0) return false;
            var clr = clear[c];
            if (clr >= 3)
            {
                t += clr - 1.5f;
                if (t >= len) return true;
                ix = (int)(ax + ux * t);
                iz = (int)(az + uz * t);
                continue;
            }
            // Exact step to the next cell boundary the segment crosses.
            var px = ax + ux * t;
            var pz = az + uz * t;
            var tx = ux > 1e-7f ? (ix + 1 - px) / ux : ux < -1e-7f ? (ix - px) / ux : float.PositiveInfinity;
            var tz = uz > 1e-7f ? (iz + 1 - pz) / uz : uz < -1e-7f ? (iz - pz) / uz : float.PositiveInfinity;
            if (tx < 0) tx = 0;
            if (tz < 0) tz = 0;
            var step = MathF.Min(tx, tz);
            if (t + step >= len) return true;
            if (MathF.Abs(tx - tz) < 1e-4f)
            {
                // Through a grid corner: both side cells must be free, as for a diagonal step.
                if (walk[iz * width + ix + sx] == 0 || walk[(iz + sz) * width + ix] == 0) return false;
                ix += sx;
                iz += sz;
            }
            else if (tx < tz) ix += sx;
            else iz += sz;
            t += step + 1e-5f;
        }
    }
}
