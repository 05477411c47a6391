using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarry.Engine.Navigation;

/// <summary>
/// One path search that can be run to completion or a slice at a time. Phases: join both ends
/// to their cluster's entrances (cost-field lookups), search the cluster graph, refine the legs
/// that are not straight walks (downhill along the fields), then pull the string. Arrays live
/// here and are reused by the next query, invalidated by generation stamps.
/// </summary>
internal sealed class PathQuery
{
    private enum Phase : byte { Idle, Join, Search, Refine, Smooth, Done }

    // Slightly greedy: expands far fewer graph nodes, and string pulling removes most of the
    // detour such a search may take.
    private const float HeuristicWeight = 1.25f;

    private readonly CellSearch _local = new();
    private readonly MinHeap _open = new(1024);
    private readonly List<int> _route = new(128);
    private readonly List<Vector2> _points = new(256);
    private readonly List<Vector2> _corners = new(64);
    private readonly List<int> _cells = new(256);
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private float[] _startCost = [];
    private float[] _goalCost = [];
    private int _gen;

    private NavSurface? _surface;
    private NavPath? _into;
    private Phase _phase;
    private NavPathStatus _status;
    private int _startCell, _goalCell, _startCluster, _goalCluster, _goalX, _goalZ, _refineAt;
    private float _direct;
    private Vector2 _startPos, _goalPos;
    private Vector3 _startWorld, _goalWorld;

    public NavPathStatus Status => _status;

    public void Cancel()
    {
        _phase = Phase.Idle;
        _status = NavPathStatus.None;
        _surface = null;
        _into = null;
    }

    /// <summary>Snaps the ends and settles the easy cases (unreachable, straight line) at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NavPathStatus Begin(NavSurface surface, Vector3 from, Vector3 to, float snapDistance, NavPath into, bool straightIfClear = true)
    {
        _surface = surface;
        _into = into;
        into.Reset(NavPathStatus.Pending);
        var startReach = surface.Settings.AgentRadius * 2 + surface.CellSize * 2;
        if (!surface.NearestCell(from, startReach, 0, vertical: false, out _startCell, out var start))
            return Finish(NavPathStatus.StartOffSurface);
        var label = surface.Labels[_startCell];
        var goalCell = surface.CellAt(to.X, to.Z);
        Vector3 goal;
        if (goalCell >= 0 && surface.Walk[goalCell] != 0)
        {
            if (surface.Labels[goalCell] != label) return Finish(NavPathStatus.Unreachable);
            _goalCell = goalCell;
            goal = new Vector3(to.X, 0, to.Z);
        }
        else if (!surface.NearestCell(to, MathF.Max(0, snapDistance), label, vertical: false, out _goalCell, out goal))
            return Finish(NavPathStatus.Unreachable);

        _startWorld = new Vector3(start.X, surface.GroundHeight(start.X, start.Z), start.Z);
        _goalWorld = new Vector3(goal.X, surface.GroundHeight(goal.X, goal.Z), goal.Z);
        _startPos = surface.ToCellSpace(start);
        _goalPos = surface.ToCellSpace(goal);
        if (_startCell == _goalCell || (straightIfClear && surface.LineOfSight(_startPos.X, _startPos.Y, _goalPos.X, _goalPos.Y)))
        {
            _points.Clear();
            _points.Add(_startPos);
            _points.Add(_goalPos);
            Emit(_points);
            return Finish(NavPathStatus.Complete);
        }
        var graph = surface.Graph;
        _startCluster = graph.ClusterOfCell(_startCell);
        _goalCluster = graph.ClusterOfCell(_goalCell);
        _goalX = _goalCell % surface.CellsX;
        _goalZ = _goalCell / surface.CellsX;
        _phase = Phase.Join;
        _status = NavPathStatus.Pending;
        return _status;
    }

    /// <summary>Runs until done or until about <paramref name="budget"/> nodes are spent (taken off it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NavPathStatus Advance(ref int budget)
    {
        var s = _surface;
        if (s is null || _status != NavPathStatus.Pending) return _status;
        var graph = s.Graph;
        while (budget > 0 && _status == NavPathStatus.Pending)
        {
            switch (_phase)
            {
                case Phase.Join:
                    JoinCluster(graph, _startCluster, _startCell, ref _startCost);
                    JoinCluster(graph, _goalCluster, _goalCell, ref _goalCost);
                    _direct = float.PositiveInfinity;
                    Spend(ref budget, _startCluster == _goalCluster ? DirectCost(s) : 1);
                    BeginSearch(graph);
                    _phase = Phase.Search;
                    break;
                case Phase.Search:
                    Search(graph, ref budget);
                    break;
                case Phase.Refine:
                    Refine(s, ref budget);
                    break;
                case Phase.Smooth:
                    Smooth(s);
                    Emit(_corners);
                    Finish(NavPathStatus.Complete);
                    break;
                default:
                    return _status;
            }
        }
        return _status;
    }

    private void Spend(ref int budget, int nodes)
    {
        budget -= Math.Max(1, nodes);
    }

    private NavPathStatus Finish(NavPathStatus status)
    {
        _status = status;
        _phase = Phase.Done;
        if (_into is not null)
        {
            if (status != NavPathStatus.Complete) _into.Reset(status);
            else _into.Status = status;
        }
        return status;
    }

    // Costs from one end cell to every entrance of its cluster: a lookup in the entrances'
    // precomputed cost fields (walking is symmetric, so "to" and "from" cost the same).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void JoinCluster(ClusterGraph graph, int cluster, int cell, ref float[] costs)
    {
        var first = graph.ClusterNodeStart[cluster];
        var m = graph.ClusterNodeStart[cluster + 1] - first;
        if (costs.Length < m) costs = new float[Math.Max(m, 32)];
        for (var i = 0; i < m; i++)
        {
            var f = graph.FieldCost(graph.ClusterNodes[first + i], cell);
            costs[i] = f == ClusterGraph.Unreached ? float.PositiveInfinity : f / CellSearch.Unit;
        }
    }

    // Both ends in one cluster: the in-cluster walk between them is a candidate too.
    private int DirectCost(NavSurface s)
    {
        s.Graph.Rect(_startCluster, out var x0, out var z0, out var w, out var h);
        _cells.Clear();
        var expanded = _local.AStar(s.Walk, s.CellsX, x0, z0, w, h, _startCell, _goalCell, _cells);
        if (expanded < 0) return 1;
        _direct = WalkCost(s.CellsX, _startCell, _cells);
        return expanded;
    }

    private static float WalkCost(int width, int from, List<int> cells)
    {
        var cost = 0f;
        var prev = from;
        for (var i = 0; i < cells.Count; i++)
        {
            var d = cells[i] - prev;
            cost += d == 1 || d == -1 || d == width || d == -width ? 1f : CellSearch.DiagonalCells;
            prev = cells[i];
        }
        return cost;
    }

    private void BeginSearch(ClusterGraph graph)
    {
        var n = graph.NodeCount + 2;
        if (_g.Length < n)
        {
            _g = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
            _gen = 0;
        }
        if (++_gen == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _gen = 1;
        }
        _open.Clear();
        var start = graph.NodeCount;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = _gen;
        _open.Push(Heuristic(graph, _startCell), start);
    }

    private float Heuristic(ClusterGraph graph, int cell) =>
        HeuristicWeight * CellSearch.Octile(cell % graph.CellsX - _goalX, cell / graph.CellsX - _goalZ);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Search(ClusterGraph graph, ref int budget)
    {
        var startNode = graph.NodeCount;
        var goalNode = startNode + 1;
        var matrix = graph.Matrix;
        var expanded = 0;
        while (_open.Count > 0 && expanded < budget)
        {
            var node = _open.Pop(out _);
            if (_closed[node] == _gen) continue;
            _closed[node] = _gen;
            expanded++;
            if (node == goalNode)
            {
                Spend(ref budget, expanded);
                Reconstruct(graph);
                _refineAt = 0;
                _points.Clear();
                _points.Add(_startPos);
                _phase = Phase.Refine;
                return;
            }
            var g = _g[node];
            if (node == startNode)
            {
                var first = graph.ClusterNodeStart[_startCluster];
                var m = graph.ClusterNodeStart[_startCluster + 1] - first;
                for (var i = 0; i < m; i++)
                    if (_startCost[i] < float.PositiveInfinity) Relax(graph, graph.ClusterNodes[first + i], node, g + _startCost[i]);
                if (_direct < float.PositiveInfinity) Relax(graph, goalNode, node, g + _direct);
                continue;
            }
            var c = graph.NodeCluster[node];
            var cFirst = graph.ClusterNodeStart[c];
            var count = graph.ClusterNodeStart[c + 1] - cFirst;
            var local = graph.NodeLocal[node];
            var row = graph.MatrixStart[c] + local * count;
            for (var j = 0; j < count; j++)
            {
                if (j == local) continue;
                var cost = matrix[row + j];
                if (cost < float.PositiveInfinity) Relax(graph, graph.ClusterNodes[cFirst + j], node, g + cost);
            }
            for (var e = graph.InterStart[node]; e < graph.InterStart[node + 1]; e++)
                Relax(graph, graph.InterTarget[e], node, g + 1f);
            if (c == _goalCluster && _goalCost[local] < float.PositiveInfinity)
                Relax(graph, goalNode, node, g + _goalCost[local]);
        }
        Spend(ref budget, expanded);
        // Regions guarantee a route exists; an empty open list means the graph and labels disagree.
        if (_open.Count == 0) Finish(NavPathStatus.Unreachable);
    }

    private void Relax(ClusterGraph graph, int node, int from, float g)
    {
        if (_closed[node] == _gen) return;
        if (_seen[node] == _gen && _g[node] <= g) return;
        _g[node] = g;
        _parent[node] = from;
        _seen[node] = _gen;
        var h = node >= graph.NodeCount ? 0f : HeuristicWeight * CellSearch.Octile(graph.NodeX[node] - _goalX, graph.NodeZ[node] - _goalZ);
        _open.Push(g + h, node);
    }

    private void Reconstruct(ClusterGraph graph)
    {
        _route.Clear();
        for (var n = graph.NodeCount + 1; n >= 0; n = _parent[n]) _route.Add(n);
        _route.Reverse();
    }

    // Legs that cannot be walked straight are replaced by the turns of an in-cluster grid path.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Refine(NavSurface s, ref int budget)
    {
        var graph = s.Graph;
        var startNode = graph.NodeCount;
        var goalNode = startNode + 1;
        while (_refineAt + 1 < _route.Count)
        {
            if (budget <= 0) return;
            var a = _route[_refineAt];
            var b = _route[_refineAt + 1];
            _refineAt++;
            var pa = Position(graph, a);
            var pb = Position(graph, b);
            var cellA = a == startNode ? _startCell : graph.NodeCell[a];
            var cellB = b == goalNode ? _goalCell : graph.NodeCell[b];
            var cluster = a == startNode ? _startCluster : graph.NodeCluster[a];
            var crossing = a != startNode && b != goalNode && graph.NodeCluster[b] != cluster;
            if (crossing || s.LineOfSight(pa.X, pa.Y, pb.X, pb.Y))
            {
                _points.Add(pb);
                budget--;
                continue;
            }
            _cells.Clear();
            if (a == startNode && b == goalNode)
            {
                graph.Rect(cluster, out var x0, out var z0, out var w, out var h);
                Spend(ref budget, Math.Max(1, _local.AStar(s.Walk, s.CellsX, x0, z0, w, h, cellA, cellB, _cells)));
            }
            else if (b != goalNode)
            {
                Spend(ref budget, Descend(graph, s.Walk, b, cellA, _cells));
            }
            else
            {
                // Downhill from the goal to the entrance, then turned round.
                Spend(ref budget, Descend(graph, s.Walk, a, cellB, _cells));
                if (_cells.Count > 0) _cells.RemoveAt(_cells.Count - 1);
                _cells.Reverse();
                _cells.Add(cellB);
            }
            // Keep only the cells where the grid path turns.
            var prev = cellA;
            for (var i = 0; i + 1 < _cells.Count; i++)
            {
                var cur = _cells[i];
                var next = _cells[i + 1];
                if (cur - prev != next - cur) _points.Add(CellCentre(s, cur));
                prev = cur;
            }
            _points.Add(pb);
        }
        _phase = Phase.Smooth;
    }

    // Follows a node's cost field downhill from a cell to the node; appends the cells walked
    // (the start excluded, the node's cell included). Every step lowers the cost, so it ends.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Descend(ClusterGraph graph, byte[] walk, int node, int fromCell, List<int> cells)
    {
        var width = graph.CellsX;
        var k = graph.ClusterCells;
        var c = graph.NodeCluster[node];
        graph.Rect(c, out var x0, out var z0, out var w, out var h);
        var field = graph.Fields;
        var baseIndex = node * graph.FieldStride;
        var target = graph.NodeCell[node];
        var cur = fromCell;
        var steps = 0;
        while (cur != target && steps++ < graph.FieldStride)
        {
            var cx = cur % width;
            var cz = cur / width;
            var best = -1;
            var bestValue = int.MaxValue;
            for (var d = 0; d < 8; d++)
            {
                var dx = d switch { 0 => 1, 1 => -1, 4 or 5 => 1, 6 or 7 => -1, _ => 0 };
                var dz = d switch { 2 => 1, 3 => -1, 4 or 6 => 1, 5 or 7 => -1, _ => 0 };
                var nx = cx + dx;
                var nz = cz + dz;
                if (nx < x0 || nz < z0 || nx >= x0 + w || nz >= z0 + h) continue;
                var n = nz * width + nx;
                if (walk[n] == 0) continue;
                if (d >= 4 && (walk[cz * width + nx] == 0 || walk[nz * width + cx] == 0)) continue;
                int f = field[baseIndex + (nz - z0) * k + (nx - x0)];
                if (f == ClusterGraph.Unreached) continue;
                var v = f + (d >= 4 ? 7 : 5);
                if (v < bestValue)
                {
                    bestValue = v;
                    best = n;
                }
            }
            if (best < 0) break;
            cur = best;
            cells.Add(cur);
        }
        return Math.Max(1, steps);
    }

    private Vector2 Position(ClusterGraph graph, int node)
    {
        if (node == graph.NodeCount) return _startPos;
        if (node == graph.NodeCount + 1) return _goalPos;
        var cell = graph.NodeCell[node];
        return new Vector2(cell % graph.CellsX + 0.5f, cell / graph.CellsX + 0.5f);
    }

    private static Vector2 CellCentre(NavSurface s, int cell) => new(cell % s.CellsX + 0.5f, cell / s.CellsX + 0.5f);

    // String pulling along the route: from each corner, find the farthest route vertex in sight
    // (doubling, then halving the look-ahead), then slide along the next leg to the farthest
    // point still in sight; that point is the next corner. Legs are clear walks, so every step
    // makes progress. A last pass drops corners that their neighbours can see past.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Smooth(NavSurface s)
    {
        var pts = _points;
        var last = pts.Count - 1;
        _corners.Clear();
        _corners.Add(pts[0]);
        var anchor = pts[0];
        var i = 0;
        while (i < last)
        {
            var ok = i + 1;
            var bad = -1;
            for (var step = 2; ; step *= 2)
            {
                var probe = i + step;
                if (probe >= last)
                {
                    if (Sees(s, anchor, pts[last])) ok = last;
                    else bad = last;
                    break;
                }
                if (Sees(s, anchor, pts[probe])) ok = probe;
                else { bad = probe; break; }
            }
            while (bad > ok + 1)
            {
                var mid = (ok + bad) / 2;
                if (Sees(s, anchor, pts[mid])) ok = mid;
                else bad = mid;
            }
            if (ok == last)
            {
                _corners.Add(pts[last]);
                break;
            }
            // pts[ok] is in sight and pts[ok + 1] is not: the corner lies on the leg between them.
            var a = pts[ok];
            var b = pts[ok + 1];
            float lo = 0, hi = 1;
            for (var k = 0; k < 7; k++)
            {
                var mid = (lo + hi) * 0.5f;
                if (Sees(s, anchor, Vector2.Lerp(a, b, mid))) lo = mid;
                else hi = mid;
            }
            anchor = lo > 0 ? Vector2.Lerp(a, b, lo) : a;
            _corners.Add(anchor);
            i = ok;
            if (lo > 0)
            {
                // The anchor sits on leg ok -> ok + 1; the next look-ahead starts past it.
                pts[ok] = anchor;
            }
        }
        DropSeenPast(s);
        Tighten(s);
        DropSeenPast(s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DropSeenPast(NavSurface s)
    {
        for (var k = 1; k + 1 < _corners.Count;)
        {
            if (Sees(s, _corners[k - 1], _corners[k + 1])) _corners.RemoveAt(k);
            else k++;
        }
    }

    // Pulls each corner in toward the obstacle it bends around: slide it back along the leg it
    // came by as far as the next corner stays in sight, then forward along the leg it leaves by as
    // far as the previous one stays in sight. Each move keeps both legs clear and shortens the path.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Tighten(NavSurface s)
    {
        for (var pass = 0; pass < TightenPasses; pass++)
        {
            for (var k = 1; k + 1 < _corners.Count; k++)
            {
                var prev = _corners[k - 1];
                var next = _corners[k + 1];
                var c = _corners[k];
                c = Vector2.Lerp(c, prev, FarthestInSight(s, c, prev, next));
                c = Vector2.Lerp(c, next, FarthestInSight(s, c, next, prev));
                _corners[k] = c;
            }
        }
    }

    private const int TightenPasses = 1;

    // Largest t in [0, 1] (to 1/64) with lerp(from, to, t) still in sight of the watcher.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float FarthestInSight(NavSurface s, Vector2 from, Vector2 to, Vector2 watcher)
    {
        if (Sees(s, watcher, to)) return 1;
        float lo = 0, hi = 1;
        for (var k = 0; k < 6; k++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Sees(s, watcher, Vector2.Lerp(from, to, mid))) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static bool Sees(NavSurface s, Vector2 a, Vector2 b) => s.LineOfSight(a.X, a.Y, b.X, b.Y);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Emit(List<Vector2> points)
    {
        var into = _into!;
        var s = _surface!;
        into.Reset(NavPathStatus.Complete);
        // The ends are given in world units; going through cell space would round them.
        into.Add(_startWorld);
        for (var i = 1; i + 1 < points.Count; i++) into.Add(s.ToWorld(points[i]));
        into.Add(_goalWorld);
    }
}
