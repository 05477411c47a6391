using System.Runtime.CompilerServices;

namespace Quarry.Engine.Navigation;

/// <summary>
/// Labels connected walkable regions so that "is B reachable from A" is one comparison.
/// Diagonal steps need both side cells free, so 4-connectivity gives the same regions.
/// Works on runs of walkable cells: each run is joined (union-find) to the runs it touches in
/// the row below, then every cell takes its run's final label.
/// </summary>
internal static class ComponentLabeler
{
    /// <returns>Number of regions; labels are 1..count, 0 for unwalkable cells.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Label(byte[] walkable, int width, int depth, int[] labels)
    {
        var runStart = new List<int>(depth * 8);
        var runEnd = new List<int>(depth * 8);
        var rowFirstRun = new int[depth + 1];
        for (var z = 0; z < depth; z++)
        {
            rowFirstRun[z] = runStart.Count;
            var row = z * width;
            var x = 0;
            while (x < width)
            {
                if (walkable[row + x] == 0) { x++; continue; }
                var s = x;
                while (x < width && walkable[row + x] != 0) x++;
                runStart.Add(row + s);
                runEnd.Add(row + x);
            }
        }
        rowFirstRun[depth] = runStart.Count;

        var parent = new int[runStart.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        for (var z = 1; z < depth; z++)
        {
            // Two-pointer sweep over this row's runs and the row below's, joining overlaps.
            int a = rowFirstRun[z], aEnd = rowFirstRun[z + 1];
            int b = rowFirstRun[z - 1], bEnd = rowFirstRun[z];
            var shift = width;
            while (a < aEnd && b < bEnd)
            {
                var as0 = runStart[a] - shift; var ae = runEnd[a] - shift;
                var bs = runStart[b]; var be = runEnd[b];
                if (as0 < be && bs < ae) Union(parent, a, b);
                if (ae < be) a++; else b++;
            }
        }

        Array.Clear(labels);
        var rootLabel = new int[parent.Length];
        var next = 0;
        for (var r = 0; r < parent.Length; r++)
        {
            var root = Find(parent, r);
            if (rootLabel[root] == 0) rootLabel[root] = ++next;
            Array.Fill(labels, rootLabel[root], runStart[r], runEnd[r] - runStart[r]);
        }
        return next;
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private static void Union(int[] parent, int a, int b)
    {
        var ra = Find(parent, a);
        var rb = Find(parent, b);
        if (ra == rb) return;
        if (ra < rb) parent[rb] = ra; else parent[ra] = rb;
    }
}
