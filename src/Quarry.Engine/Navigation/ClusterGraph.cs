namespace Quarry.Engine.Navigation;

/// <summary>
/// Abstract graph over square clusters of cells. Nodes are entrance cells on cluster borders;
/// a node links to the node facing it across the border (cost 1) and to every node of its own
/// cluster it can reach inside the cluster (cost of the shortest in-cluster walk, precomputed).
/// Long searches run here instead of on the million-cell grid.
/// </summary>
internal sealed class ClusterGraph
{
    public required int ClusterCells { get; init; }
    public required int ClustersX { get; init; }
    public required int ClustersZ { get; init; }
    public required int CellsX { get; init; }
    public required int CellsZ { get; init; }
    public required int[] NodeCell { get; init; }
    public required int[] NodeCluster { get; init; }

    /// <summary>Cell column and row of each node, kept apart to spare divisions in the search.</summary>
    public required int[] NodeX { get; init; }
    public required int[] NodeZ { get; init; }
    public required int[] NodeLocal { get; init; }
    public required int[] ClusterNodeStart { get; init; }
    public required int[] ClusterNodes { get; init; }

    /// <summary>Cells of <see cref="ClusterNodes"/>, in the same order.</summary>
    public required int[] ClusterNodeCells { get; init; }
    public required int[] MatrixStart { get; init; }
    public required float[] Matrix { get; init; }
    public required int[] InterStart { get; init; }
    public required int[] InterTarget { get; init; }

    /// <summary>Field value of a cell that the entrance cannot reach inside its cluster.</summary>
    public const ushort Unreached = ushort.MaxValue;

    /// <summary>
    /// For every node, the in-cluster walking cost (1/5 cell units) from each cell of its cluster
    /// to the node, <see cref="ClusterGraph.ClusterCells"/> squared values per node, row by row.
    /// Joining a path's ends to the graph is then a lookup, and a leg is refined by walking downhill.
    /// </summary>
    public required ushort[] Fields { get; init; }

    public int NodeCount => NodeCell.Length;

    public int FieldStride => ClusterCells * ClusterCells;

    /// <summary>In-cluster cost from <paramref name="cell"/> to <paramref name="node"/>, in 1/5 cells.</summary>
    public ushort FieldCost(int node, int cell)
    {
        var c = NodeCluster[node];
        var x = cell % CellsX - c % ClustersX * ClusterCells;
        var z = cell / CellsX - c / ClustersX * ClusterCells;
        if ((uint)x >= (uint)ClusterCells || (uint)z >= (uint)ClusterCells) return Unreached;
        return Fields[node * FieldStride + z * ClusterCells + x];
    }

    public int MaxNodesPerCluster
    {
        get
        {
            var max = 0;
            for (var c = 0; c + 1 < ClusterNodeStart.Length; c++) max = Math.Max(max, ClusterNodeStart[c + 1] - ClusterNodeStart[c]);
            return max;
        }
    }

    public int ClusterOfCell(int cell) => ClusterOf(cell % CellsX, cell / CellsX);

    public int ClusterOf(int x, int z) => z / ClusterCells * ClustersX + x / ClusterCells;

    public void Rect(int cluster, out int x0, out int z0, out int w, out int h)
    {
        x0 = cluster % ClustersX * ClusterCells;
        z0 = cluster / ClustersX * ClusterCells;
        w = Math.Min(ClusterCells, CellsX - x0);
        h = Math.Min(ClusterCells, CellsZ - z0);
    }
}
