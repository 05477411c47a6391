namespace Quarry.Engine.Navigation;

/// <summary>
/// Exact squared Euclidean distance (in cells) from every cell centre to the nearest blocked
/// cell centre, by two separable 1-D lower-envelope passes (columns, then rows).
/// Rows and columns are independent, so both passes run in parallel at bake time.
/// </summary>
internal static class DistanceTransform
{
    private const float Far = 1e12f;

    public static float[] SquaredDistances(byte[] blocked, int width, int depth)
    {
        var d = new float[width * depth];
        for (var i = 0; i < d.Length; i++) d[i] = blocked[i] != 0 ? 0f : Far;

        Parallel.For(0, width, () => new Scratch(Math.Max(width, depth)), (x, _, s) =>
        {
            for (var z = 0; z < depth; z++) s.F[z] = d[z * width + x];
            Transform1D(s, depth);
            for (var z = 0; z < depth; z++) d[z * width + x] = s.D[z];
            return s;
        }, _ => { });

        Parallel.For(0, depth, () => new Scratch(Math.Max(width, depth)), (z, _, s) =>
        {
            var row = z * width;
            Array.Copy(d, row, s.F, 0, width);
            Transform1D(s, width);
            Array.Copy(s.D, 0, d, row, width);
            return s;
        }, _ => { });
        return d;
    }

    private sealed class Scratch(int n)
    {
        public readonly float[] F = new float[n];
        public readonly float[] D = new float[n];
        public readonly int[] V = new int[n];
        public readonly float[] Z = new float[n + 1];
    }

    // Lower envelope of parabolas rooted at every sample with a finite value; samples at
    // "far" are skipped rather than fed in, which keeps the float arithmetic exact.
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
