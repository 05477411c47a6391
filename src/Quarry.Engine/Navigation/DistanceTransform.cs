using System.Runtime.CompilerServices;

namespace Quarry.Engine.Navigation;

/// <summary>
/// Exact squared Euclidean distance (in cells) from every cell centre to the nearest blocked
/// cell centre, by the separable lower-envelope method: a 1-D pass along every row, a
/// transpose, the same pass again, and a transpose back. Passes always run along contiguous
/// rows (cache-friendly) and rows are independent, so they run in parallel at bake time.
/// </summary>
internal static class DistanceTransform
{
    private const float Far = 1e12f;
    private const int TransposeBlock = 32;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SquaredDistances(byte[] blocked, int width, int depth)
    {
        var d = new float[width * depth];
        for (var i = 0; i < d.Length; i++) d[i] = blocked[i] != 0 ? 0f : Far;
        var t = new float[d.Length];
        var n = Math.Max(width, depth);
        Parallel.For(0, depth, () => new Scratch(n), (z, _, s) => { RowPass(d, z * width, width, s); return s; }, _ => { });
        Transpose(d, t, width, depth);
        Parallel.For(0, width, () => new Scratch(n), (x, _, s) => { RowPass(t, x * depth, depth, s); return s; }, _ => { });
        Transpose(t, d, depth, width);
        return d;
    }

    private sealed class Scratch(int n)
    {
        public readonly float[] F = new float[n];
        public readonly float[] D = new float[n];
        public readonly int[] V = new int[n];
        public readonly float[] Z = new float[n + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RowPass(float[] data, int offset, int n, Scratch s)
    {
        Array.Copy(data, offset, s.F, 0, n);
        Transform1D(s, n);
        Array.Copy(s.D, 0, data, offset, n);
    }

    // Rows of width "w" in src become columns in dst, in cache-sized tiles, tiles in parallel.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transpose(float[] src, float[] dst, int w, int h)
    {
        var tilesZ = (h + TransposeBlock - 1) / TransposeBlock;
        Parallel.For(0, tilesZ, tz =>
        {
            var z0 = tz * TransposeBlock;
            var z1 = Math.Min(h, z0 + TransposeBlock);
            for (var x0 = 0; x0 < w; x0 += TransposeBlock)
            {
                var x1 = Math.Min(w, x0 + TransposeBlock);
                for (var z = z0; z < z1; z++)
                for (var x = x0; x < x1; x++)
                    dst[x * h + z] = src[z * w + x];
            }
        });
    }

    // Lower envelope of parabolas rooted at every sample with a finite value; samples at
    // "far" are skipped rather than fed in, which keeps the float arithmetic exact.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transform1D(Scratch s, int n)
    {
        var f = s.F; var v = s.V; var z = s.Z; var d = s.D;
        var k = -1;
        for (var q = 0; q < n; q++)
        {
            if (f[q] >= Far) continue;
            var fq = f[q] + (float)q * q;
            var meet = 0f;
            while (k >= 0)
            {
                var p = v[k];
                meet = (fq - (f[p] + (float)p * p)) / (2f * (q - p));
                if (meet > z[k]) break;
                k--;
            }
            if (k < 0)
            {
                k = 0; v[0] = q; z[0] = float.NegativeInfinity;
            }
            else
            {
                k++; v[k] = q; z[k] = meet;
            }
            z[k + 1] = float.PositiveInfinity;
        }
        if (k < 0)
        {
            Array.Fill(d, Far, 0, n);
            return;
        }
        var j = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[j + 1] < q) j++;
            var dq = q - v[j];
            d[q] = (float)dq * dq + f[v[j]];
        }
    }
}
