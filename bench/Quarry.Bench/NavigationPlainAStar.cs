/*
 * Runs A* on a grid of bytes stored row by row, where cell = z * width + x and 0 means blocked,
 * and generates random grids to run it on. An instance owns its cost, closed and heap storage and
 * reuses it for each Find, so it can serve only one search at a time.
 */
namespace Quarry.Bench;

/// <summary>
/// The comparison search: textbook A* over every grid cell (octile moves, no corner cutting,
/// binary heap, per-query array reset). What the cluster search is measured against.
/// </summary>
internal sealed class PlainGridAStar
{
    private readonly int _w, _h;
    private readonly byte[] _walk;
    private readonly float[] _g;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, float> _open = new();

    /// <summary>
    /// The walk array is kept by reference and must hold w * h entries.
    /// </summary>
    public PlainGridAStar(int w, int h, byte[] walk)
    {
        _w = w; _h = h; _walk = walk;
        _g = new float[w * h];
        _closed = new bool[w * h];
    }

    /// <summary>
    /// Returns the number of cells expanded, goal included, or that number negated when the heap
    /// runs empty first. Start equal to goal gives 1.
    /// </summary>
    public int Find(int start, int goal)
    {
        Array.Fill(_g, float.PositiveInfinity);
        Array.Clear(_closed);
        _open.Clear();
        var gx = goal % _w;
        var gz = goal / _w;
        _g[start] = 0;
        _open.Enqueue(start, H(start, gx, gz));
        var expanded = 0;
        while (_open.TryDequeue(out var cur, out _))
        {
            // The heap cannot lower a priority, so a cell is queued again when a cheaper way to it
            // turns up. The outdated entries surface later and are dropped here.
            if (_closed[cur]) continue;
            _closed[cur] = true;
            expanded++;
            if (cur == goal) return expanded;
            var x = cur % _w;
            var z = cur / _w;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var nx = x + dx;
                var nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                var n = nz * _w + nx;
                if (_walk[n] == 0 || _closed[n]) continue;
                // A diagonal step needs both cells beside it open. Their indices are in range
                // because nx and nz were checked above.
                if (dx != 0 && dz != 0 && (_walk[z * _w + nx] == 0 || _walk[nz * _w + x] == 0)) continue;
                var g = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                if (g >= _g[n]) continue;
                _g[n] = g;
                _open.Enqueue(n, g + H(n, gx, gz));
            }
        }
        return -expanded;
    }

    private float H(int cell, int gx, int gz)
    {
        var dx = Math.Abs(cell % _w - gx);
        var dz = Math.Abs(cell / _w - gz);
        // Cost on an open grid: for dx = 5 and dz = 2 it is 5 + 0.414 * 2 = 5.83, the same as two
        // diagonal and three straight moves.
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }

    public static (byte[] Grid, List<(int A, int B)> Pairs) RandomGrid(int n, double blocked, int pairs, int seed)
    {
        var rng = new Random(seed);
        var grid = new byte[n * n];
        for (var i = 0; i < grid.Length; i++) grid[i] = rng.NextDouble() < blocked ? (byte)0 : (byte)1;
        // Keep only pairs that connect, so every query is a real search rather than a flood.
        var labels = new int[grid.Length];
        var next = 0;
        var stack = new Stack<int>();
        for (var s = 0; s < grid.Length; s++)
        {
            if (grid[s] == 0 || labels[s] != 0) continue;
            labels[s] = ++next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                int x = c % n, z = c / n;
                // Four neighbours are enough for the labels, since a diagonal move needs both side
                // cells open and so never links separate areas. The -1 entries stop the fill from
                // wrapping around a row's end.
                Span<int> ns = [x > 0 ? c - 1 : -1, x < n - 1 ? c + 1 : -1, z > 0 ? c - n : -1, z < n - 1 ? c + n : -1];
                foreach (var m in ns)
                    if (m >= 0 && grid[m] != 0 && labels[m] == 0) { labels[m] = next; stack.Push(m); }
            }
        }
        var list = new List<(int, int)>(pairs);
        while (list.Count < pairs)
        {
            var a = rng.Next(grid.Length);
            var b = rng.Next(grid.Length);
            // Blocked cells share label 0, so the start is tested for being open too. The loop
            // needs at least one open cell to finish.
            if (grid[a] != 0 && labels[a] == labels[b]) list.Add((a, b));
        }
        return (grid, list);
    }
}
