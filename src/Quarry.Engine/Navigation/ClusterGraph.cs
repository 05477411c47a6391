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
    public required int[] NodeLocal { get; init; }
    public required int[] ClusterNodeStart { get; init; }
    public required int[] ClusterNodes { get; init; }
    public required int[] MatrixStart { get; init; }
    public required float[] Matrix { get; init; }
    public required int[] InterStart { get; init; }
    public required int[] InterTarget { get; init; }

    public int NodeCount => NodeCell.Length;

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
