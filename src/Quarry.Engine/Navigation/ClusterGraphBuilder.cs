/*
 * Turns a walkability grid into a ClusterGraph by cutting it into k by k clusters and linking them
 * where they touch. Build first walks each border between neighbouring clusters, where ScanRuns
 * reports openings and the local functions turn each one into a pair of facing nodes. It then
 * groups the nodes by cluster with counting and running sums, and runs a CellSearch from each node
 * to fill the cost fields and matrices. The offset arrays must be complete before that parallel
 * step, because its workers only read them to find their own output ranges.
 */
namespace Quarry.Engine.Navigation;

/// <summary>Finds cluster entrances and precomputes in-cluster costs (parallel over clusters).</summary>
internal static class ClusterGraphBuilder
{
    /// <summary>
    /// Expects walk row by row, cellsX values to a row, with nonzero meaning walkable, and k above
    /// zero.
    /// </summary>
    public static ClusterGraph Build(byte[] walk, int cellsX, int cellsZ, int k)
    {
        // Rounds up so that leftover cells get a narrower cluster: 130 cells with k = 64 give (130
        // + 63) / 64 = 3 clusters, the last 2 cells wide.
        var clustersX = (cellsX + k - 1) / k;
        var clustersZ = (cellsZ + k - 1) / k;
        var nodeOfCell = new Dictionary<int, int>();
        var nodeCells = new List<int>();
        var inter = new List<(int A, int B)>();

        int NodeFor(int cell)
        {
            // A cell in a cluster's corner can be an entrance on two borders; the lookup makes
            // both share one node.
            if (!nodeOfCell.TryGetValue(cell, out var n))
            {
                n = nodeCells.Count;
                nodeOfCell.Add(cell, n);
                nodeCells.Add(cell);
            }
            return n;
        }

        void AddEntrance(int cellA, int cellB)
        {
            inter.Add((NodeFor(cellA), NodeFor(cellB)));
        }

        // Borders between a cluster and its +X neighbour: cells (a, z) | (a + 1, z).
        for (var cx = 0; cx + 1 < clustersX; cx++)
        {
            var a = (cx + 1) * k - 1;
            for (var cz = 0; cz < clustersZ; cz++)
            {
                var z0 = cz * k;
                var z1 = Math.Min(z0 + k, cellsZ);
                ScanRuns(z0, z1, z => walk[z * cellsX + a] != 0 && walk[z * cellsX + a + 1] != 0,
                    z => AddEntrance(z * cellsX + a, z * cellsX + a + 1));
            }
        }
        // Borders between a cluster and its +Z neighbour: cells (x, b) | (x, b + 1).
        for (var cz = 0; cz + 1 < clustersZ; cz++)
        {
            var b = (cz + 1) * k - 1;
            for (var cx = 0; cx < clustersX; cx++)
            {
                var x0 = cx * k;
                var x1 = Math.Min(x0 + k, cellsX);
                ScanRuns(x0, x1, x => walk[b * cellsX + x] != 0 && walk[(b + 1) * cellsX + x] != 0,
                    x => AddEntrance(b * cellsX + x, (b + 1) * cellsX + x));
            }
        }

        var nodeCount = nodeCells.Count;
        var nodeCell = nodeCells.ToArray();
        var clusterCount = clustersX * clustersZ;
        var nodeCluster = new int[nodeCount];
        var clusterNodeStart = new int[clusterCount + 1];
        for (var n = 0; n < nodeCount; n++)
        {
            var cell = nodeCell[n];
            var c = cell / cellsX / k * clustersX + cell % cellsX / k;
            nodeCluster[n] = c;
            // Counting one slot ahead lets the running sum below yield start offsets: counts 2, 0,
            // 3 become 0, 2, 2, 5, and cluster c owns the range from entry c up to entry c + 1.
            clusterNodeStart[c + 1]++;
        }
        for (var c = 0; c < clusterCount; c++) clusterNodeStart[c + 1] += clusterNodeStart[c];
        // The copy advances as nodes are placed, while the starts must stay intact for the graph.
        var fill = (int[])clusterNodeStart.Clone();
        var clusterNodes = new int[nodeCount];
        var nodeLocal = new int[nodeCount];
        for (var n = 0; n < nodeCount; n++)
        {
            var c = nodeCluster[n];
            nodeLocal[n] = fill[c] - clusterNodeStart[c];
            clusterNodes[fill[c]++] = n;
        }
        var clusterNodeCells = new int[nodeCount];
        for (var i = 0; i < nodeCount; i++) clusterNodeCells[i] = nodeCell[clusterNodes[i]];

        var matrixStart = new int[clusterCount + 1];
        for (var c = 0; c < clusterCount; c++)
        {
            var m = clusterNodeStart[c + 1] - clusterNodeStart[c];
            matrixStart[c + 1] = matrixStart[c] + m * m;
        }
        var matrix = new float[matrixStart[clusterCount]];
        var stride = k * k;
        // A cluster cut short by the grid's edge still takes k * k values per node; CopyField
        // leaves those outside its rectangle at 0.
        var fields = new ushort[(long)nodeCount * stride];

        // Each worker has its own CellSearch, whose arrays change with every search. No lock is
        // needed, since a node belongs to one cluster and so the written ranges never overlap.
        Parallel.For(0, clusterCount, () => new CellSearch(), (c, _, search) =>
        {
            var first = clusterNodeStart[c];
            var m = clusterNodeStart[c + 1] - first;
            if (m == 0) return search;
            var x0 = c % clustersX * k;
            var z0 = c / clustersX * k;
            var w = Math.Min(k, cellsX - x0);
            var h = Math.Min(k, cellsZ - z0);
            var baseIndex = matrixStart[c];
            for (var i = 0; i < m; i++)
            {
                var targets = clusterNodeCells.AsSpan(first, m);
                // With no targets the search never stops early and covers all cells reachable in
                // the rectangle. Its results must be read before the next search replaces them.
                search.Dijkstra(walk, cellsX, x0, z0, w, h, targets[i], ReadOnlySpan<int>.Empty);
                search.CopyField(fields, clusterNodes[first + i] * stride, k);
                // Row i, column j holds the cost in cells from node i to node j: 0 on the
                // diagonal, infinity if no walk inside the cluster joins them.
                for (var j = 0; j < m; j++) matrix[baseIndex + i * m + j] = search.CostTo(targets[j]);
            }
            return search;
        }, _ => { });

        var interStart = new int[nodeCount + 1];
        foreach (var (a, b) in inter)
        {
            // Each link is counted at both ends because it is stored once per direction.
            interStart[a + 1]++;
            interStart[b + 1]++;
        }
        for (var n = 0; n < nodeCount; n++) interStart[n + 1] += interStart[n];
        var interFill = (int[])interStart.Clone();
        var interTarget = new int[interStart[nodeCount]];
        foreach (var (a, b) in inter)
        {
            interTarget[interFill[a]++] = b;
            interTarget[interFill[b]++] = a;
        }

        return new ClusterGraph
        {
            ClusterCells = k,
            ClustersX = clustersX,
            ClustersZ = clustersZ,
            CellsX = cellsX,
            CellsZ = cellsZ,
            NodeCell = nodeCell,
            NodeCluster = nodeCluster,
            NodeX = Array.ConvertAll(nodeCell, c => c % cellsX),
            NodeZ = Array.ConvertAll(nodeCell, c => c / cellsX),
            NodeLocal = nodeLocal,
            ClusterNodeStart = clusterNodeStart,
            ClusterNodes = clusterNodes,
            ClusterNodeCells = clusterNodeCells,
            Fields = fields,
            MatrixStart = matrixStart,
            Matrix = matrix,
            InterStart = interStart,
            InterTarget = interTarget,
        };
    }

    /// <summary>
    /// Covers from up to but not including to. A run open at 3 to 6 ends with i = 7 and reports (3
    /// + 7 - 1) / 2 = 4; a single open cell reports itself.
    /// </summary>
    private static void ScanRuns(int from, int to, Func<int, bool> open, Action<int> entrance)
    {
        var i = from;
        while (i < to)
        {
            if (!open(i)) { i++; continue; }
            var start = i;
            while (i < to && open(i)) i++;
            // One entrance per opening, in its middle: fewer graph nodes made paths both
            // quicker to plan and, after string pulling, no longer than entrances at both ends.
            entrance((start + i - 1) / 2);
        }
    }
}
