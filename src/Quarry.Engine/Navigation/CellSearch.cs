namespace Quarry.Engine.Navigation;

/// <summary>
/// Grid search confined to one rectangle of cells (a cluster): Dijkstra for cluster edge costs,
/// A* for refining one leg of a path. Diagonal steps need both side cells walkable. Arrays are
/// reused between searches and invalidated by a generation stamp instead of being cleared.
/// </summary>
internal sealed class CellSearch
{
    internal const float Diagonal = 1.41421356f;
    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly MinHeap _heap = new(512);
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int _gen;
    private int _x0, _z0, _w, _h, _width;

    private void Prepare(int width, int x0, int z0, int w, int h)
    {
        var n = w * h;
        if (_g.Length < n)
        {
            _g = new float[n];
            _parent = new int[n];
            _stamp = new int[n];
            _gen = 0;
        }
        if (++_gen == int.MaxValue)
        {
            Array.Clear(_stamp);
            _gen = 1;
        }
        _width = width;
        _x0 = x0; _z0 = z0; _w = w; _h = h;
        _heap.Clear();
    }

    /// <summary>Costs from <paramref name="startCell"/> to every cell of the rectangle. Returns cells expanded.</summary>
    public int Dijkstra(byte[] walk, int width, int x0, int z0, int w, int h, int startCell)
    {
        Prepare(width, x0, z0, w, h);
        var s = Local(startCell);
        _g[s] = 0; _stamp[s] = _gen; _parent[s] = -1;
        _heap.Push(0, s);
        var expanded = 0;
        while (_heap.Count > 0)
        {
            var cur = _heap.Pop(out var key);
            if (key > _g[cur]) continue;
            expanded++;
            Relax(walk, cur, key, -1);
        }
        return expanded;
    }

    /// <summary>Cost found by the last <see cref="Dijkstra"/> to a cell of its rectangle; +inf when unreached.</summary>
    public float CostTo(int cell)
    {
        var x = cell % _width - _x0;
        var z = cell / _width - _z0;
        if (x < 0 || z < 0 || x >= _w || z >= _h) return float.PositiveInfinity;
        var l = z * _w + x;
        return _stamp[l] == _gen ? _g[l] : float.PositiveInfinity;
    }

    /// <summary>
    /// Shortest path inside the rectangle; appends its cells (start excluded, goal included) to
    /// <paramref name="cells"/>. Returns cells expanded, or -1 when the goal is not reachable inside.
    /// </summary>
    public int AStar(byte[] walk, int width, int x0, int z0, int w, int h, int startCell, int goalCell, List<int> cells)
    {
        Prepare(width, x0, z0, w, h);
        var s = Local(startCell);
        var goal = Local(goalCell);
        var gx = goal % w;
        var gz = goal / w;
        _g[s] = 0; _stamp[s] = _gen; _parent[s] = -1;
        _heap.Push(Octile(s % w - gx, s / w - gz), s);
        var expanded = 0;
        while (_heap.Count > 0)
        {
            var cur = _heap.Pop(out var key);
            var gcur = _g[cur];
            if (key > gcur + Octile(cur % w - gx, cur / w - gz) + 1e-4f) continue;
            expanded++;
            if (cur == goal)
            {
                var at = cells.Count;
                for (var c = goal; c != s; c = _parent[c]) cells.Add(Global(c));
                cells.Reverse(at, cells.Count - at);
                return expanded;
            }
            Relax(walk, cur, gcur, goal);
        }
        return -1;
    }

    private void Relax(byte[] walk, int cur, float gcur, int goal)
    {
        var w = _w;
        var lx = cur % w;
        var lz = cur / w;
        var gx = goal >= 0 ? goal % w : 0;
        var gz = goal >= 0 ? goal / w : 0;
        var globalRow = (_z0 + lz) * _width + _x0;
        for (var d = 0; d < 8; d++)
        {
            var nx = lx + StepX[d];
            var nz = lz + StepZ[d];
            if ((uint)nx >= (uint)w || (uint)nz >= (uint)_h) continue;
            var gcell = (_z0 + nz) * _width + _x0 + nx;
            if (walk[gcell] == 0) continue;
            float cost;
            if (d < 4) cost = 1f;
            else
            {
                if (walk[globalRow + nx] == 0 || walk[gcell - StepX[d]] == 0) continue;
                cost = Diagonal;
            }
            var n = nz * w + nx;
            var g = gcur + cost;
            if (_stamp[n] == _gen && _g[n] <= g) continue;
            _g[n] = g; _stamp[n] = _gen; _parent[n] = cur;
            _heap.Push(goal >= 0 ? g + Octile(nx - gx, nz - gz) : g, n);
        }
    }

    internal static float Octile(int dx, int dz)
    {
        if (dx < 0) dx = -dx;
        if (dz < 0) dz = -dz;
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    private int Local(int cell) => (cell / _width - _z0) * _w + (cell % _width - _x0);
    private int Global(int local) => (_z0 + local / _w) * _width + _x0 + local % _w;
}
