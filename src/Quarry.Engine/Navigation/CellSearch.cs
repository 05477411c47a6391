using System.Runtime.CompilerServices;

namespace Quarry.Engine.Navigation;

/// <summary>
/// Grid search confined to one rectangle of cells (a cluster): Dijkstra for entrance costs,
/// A* for refining one leg of a path. The rectangle is copied into a private grid with a
/// blocked one-cell rim, so neighbours are fixed offsets with no bounds tests. Steps cost 5
/// (straight) and 7 (diagonal), so Dijkstra uses a ring of 8 buckets instead of a heap.
/// Diagonal steps need both side cells walkable. Arrays are reused and invalidated by a
/// generation stamp instead of being cleared.
/// </summary>
internal sealed class CellSearch
{
    /// <summary>Cost units per cell; a diagonal step is 7/5 = 1.4 cells.</summary>
    internal const float Unit = 5f;
    internal const float DiagonalCells = 1.4f;
    private const int Straight = 5;
    private const int Diag = 7;
    private const int Ring = 8;

    // Refinement legs are short and get string-pulled afterwards, so a greedier search is fine.
    private const float LegHeuristicWeight = 1.5f;

    private readonly MinHeap _heap = new(512);
    private readonly int[] _bucketCount = new int[Ring];
    private readonly int[] _offset = new int[8];
    private byte[] _walk = [];
    private int[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int[] _target = [];
    private int[][] _buckets = [];
    private int _gen;
    private int _x0, _z0, _w, _h, _pw, _width;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Prepare(byte[] walk, int width, int x0, int z0, int w, int h)
    {
        var pw = w + 2;
        var n = pw * (h + 2);
        if (_g.Length < n)
        {
            _walk = new byte[n];
            _g = new int[n];
            _parent = new int[n];
            _stamp = new int[n];
            _target = new int[n];
            _buckets = new int[Ring][];
            for (var i = 0; i < Ring; i++) _buckets[i] = new int[64];
            _gen = 0;
        }
        if (++_gen == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_target);
            _gen = 1;
        }
        _width = width;
        _x0 = x0; _z0 = z0; _w = w; _h = h; _pw = pw;
        Array.Clear(_walk, 0, pw);
        Array.Clear(_walk, (h + 1) * pw, pw);
        for (var z = 0; z < h; z++)
        {
            var row = (z + 1) * pw;
            _walk[row] = 0;
            Array.Copy(walk, (z0 + z) * width + x0, _walk, row + 1, w);
            _walk[row + w + 1] = 0;
        }
        // E, W, N, S, then NE, SE, NW, SW.
        _offset[0] = 1; _offset[1] = -1; _offset[2] = pw; _offset[3] = -pw;
        _offset[4] = pw + 1; _offset[5] = -pw + 1; _offset[6] = pw - 1; _offset[7] = -pw - 1;
    }

    /// <summary>
    /// Costs from <paramref name="startCell"/> over the rectangle, stopping once every cell of
    /// <paramref name="targets"/> is settled. Returns cells expanded.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Dijkstra(byte[] walk, int width, int x0, int z0, int w, int h, int startCell, ReadOnlySpan<int> targets)
    {
        Prepare(walk, width, x0, z0, w, h);
        var remaining = 0;
        foreach (var t in targets)
        {
            var lt = LocalOrMinus(t);
            if (lt < 0 || _target[lt] == _gen) continue;
            _target[lt] = _gen;
            remaining++;
        }
        var s = Local(startCell);
        _g[s] = 0; _stamp[s] = _gen; _parent[s] = -1;
        Array.Clear(_bucketCount);
        PushBucket(0, s);
        var queued = 1;
        var expanded = 0;
        var grid = _walk;
        var g = _g;
        var stamp = _stamp;
        var gen = _gen;
        var pw = _pw;
        for (var d = 0; queued > 0; d++)
        {
            var slot = d & (Ring - 1);
            var bucket = _buckets[slot];
            var count = _bucketCount[slot];
            // Pushes made while draining land d + 5 or d + 7 away, never in this bucket.
            for (var i = 0; i < count; i++)
            {
                var cur = bucket[i];
                queued--;
                if (g[cur] != d || stamp[cur] != gen) continue;
                expanded++;
                if (_target[cur] == gen && --remaining == 0) { queued = 0; break; }
                var e = cur + 1; var wv = cur - 1; var nn = cur + pw; var ss = cur - pw;
                var we = grid[e] != 0; var ww = grid[wv] != 0; var wn = grid[nn] != 0; var ws = grid[ss] != 0;
                if (we) Try(e, d + Straight, cur, ref queued);
                if (ww) Try(wv, d + Straight, cur, ref queued);
                if (wn) Try(nn, d + Straight, cur, ref queued);
                if (ws) Try(ss, d + Straight, cur, ref queued);
                if (we && wn && grid[nn + 1] != 0) Try(nn + 1, d + Diag, cur, ref queued);
                if (we && ws && grid[ss + 1] != 0) Try(ss + 1, d + Diag, cur, ref queued);
                if (ww && wn && grid[nn - 1] != 0) Try(nn - 1, d + Diag, cur, ref queued);
                if (ww && ws && grid[ss - 1] != 0) Try(ss - 1, d + Diag, cur, ref queued);
            }
            _bucketCount[slot] = 0;
        }
        return expanded;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Try(int n, int cost, int from, ref int queued)
    {
        if (_stamp[n] == _gen && _g[n] <= cost) return;
        _g[n] = cost; _stamp[n] = _gen; _parent[n] = from;
        var slot = cost & (Ring - 1);
        var b = _buckets[slot];
        var c = _bucketCount[slot];
        if (c == b.Length)
        {
            Array.Resize(ref b, b.Length * 2);
            _buckets[slot] = b;
        }
        b[c] = n;
        _bucketCount[slot] = c + 1;
        queued++;
    }

    private void PushBucket(int cost, int cell)
    {
        var slot = cost & (Ring - 1);
        _buckets[slot][_bucketCount[slot]++] = cell;
    }

    /// <summary>
    /// Writes the last <see cref="Dijkstra"/>'s costs (in units of 1/5 cell) for the whole
    /// rectangle into <paramref name="field"/>, rows of <paramref name="stride"/>; unreached cells get <see cref="ClusterGraph.Unreached"/>.
    /// </summary>
    public void CopyField(ushort[] field, int offset, int stride)
    {
        for (var z = 0; z < _h; z++)
        {
            var src = (z + 1) * _pw + 1;
            var dst = offset + z * stride;
            for (var x = 0; x < _w; x++)
            {
                var l = src + x;
                field[dst + x] = _stamp[l] == _gen ? (ushort)Math.Min(_g[l], ClusterGraph.Unreached - 1) : ClusterGraph.Unreached;
            }
        }
    }

    /// <summary>Cost in cells found by the last <see cref="Dijkstra"/>; +inf when unreached.</summary>
    public float CostTo(int cell)
    {
        var l = LocalOrMinus(cell);
        return l >= 0 && _stamp[l] == _gen ? _g[l] / Unit : float.PositiveInfinity;
    }

    /// <summary>
    /// A short path inside the rectangle (weighted A*); appends its cells (start excluded, goal
    /// included) to <paramref name="cells"/>. Returns cells expanded, or -1 when the goal is not
    /// reachable inside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int AStar(byte[] walk, int width, int x0, int z0, int w, int h, int startCell, int goalCell, List<int> cells)
    {
        Prepare(walk, width, x0, z0, w, h);
        _heap.Clear();
        var s = Local(startCell);
        var goal = Local(goalCell);
        var pw = _pw;
        var gx = goal % pw;
        var gz = goal / pw;
        _g[s] = 0; _stamp[s] = _gen; _parent[s] = -1;
        _heap.Push(0, s);
        var expanded = 0;
        var grid = _walk;
        while (_heap.Count > 0)
        {
            var cur = _heap.Pop(out _);
            if (_target[cur] == _gen) continue;
            _target[cur] = _gen;
            expanded++;
            if (cur == goal)
            {
                var at = cells.Count;
                for (var c = goal; c != s; c = _parent[c]) cells.Add(Global(c));
                cells.Reverse(at, cells.Count - at);
                return expanded;
            }
            var gcur = _g[cur];
            for (var d = 0; d < 8; d++)
            {
                var n = cur + _offset[d];
                if (grid[n] == 0 || _target[n] == _gen) continue;
                int cost;
                if (d < 4) cost = Straight;
                else
                {
                    var dx = (d & 2) == 0 ? 1 : -1;
                    if (grid[cur + dx] == 0 || grid[n - dx] == 0) continue;
                    cost = Diag;
                }
                var ng = gcur + cost;
                if (_stamp[n] == _gen && _g[n] <= ng) continue;
                _g[n] = ng; _stamp[n] = _gen; _parent[n] = cur;
                _heap.Push(ng + LegHeuristicWeight * Unit * Octile(n % pw - gx, n / pw - gz), n);
            }
        }
        return -1;
    }

    /// <summary>Octile distance in cells with the search's own diagonal cost.</summary>
    internal static float Octile(int dx, int dz)
    {
        if (dx < 0) dx = -dx;
        if (dz < 0) dz = -dz;
        return dx > dz ? dx + (DiagonalCells - 1f) * dz : dz + (DiagonalCells - 1f) * dx;
    }

    private int LocalOrMinus(int cell)
    {
        var x = cell % _width - _x0;
        var z = cell / _width - _z0;
        return x < 0 || z < 0 || x >= _w || z >= _h ? -1 : (z + 1) * _pw + x + 1;
    }

    private int Local(int cell) => (cell / _width - _z0 + 1) * _pw + (cell % _width - _x0 + 1);
    private int Global(int local) => (_z0 + local / _pw - 1) * _width + _x0 + local % _pw - 1;
}
