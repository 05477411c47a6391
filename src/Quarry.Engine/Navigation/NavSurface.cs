using System.Numerics;
using System.Runtime.CompilerServices;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Navigation;

/// <summary>
/// A baked walkable surface: a grid of walkable cells over the terrain, with region labels
/// (reachability in O(1)), per-cell clearance (fast line-of-sight) and a cluster graph that
/// keeps long path searches small. Immutable once baked; queries run on the main thread.
/// </summary>
public sealed partial class NavSurface
{
    internal readonly byte[] Walk;
    internal readonly byte[] Clearance;
    internal readonly int[] Labels;
    internal readonly ClusterGraph Graph;
    private readonly Heightfield _terrain;
    private readonly float _invCell;
    private PathQuery? _immediate;

    internal NavSurface(Heightfield terrain, NavBakeSettings settings, int cellsX, int cellsZ,
        byte[] walk, byte[] clearance, int[] labels, int regionCount, ClusterGraph graph)
    {
        _terrain = terrain;
        Settings = settings;
        CellSize = settings.CellSize;
        _invCell = 1f / CellSize;
        CellsX = cellsX;
        CellsZ = cellsZ;
        MinX = terrain.Origin.X;
        MinZ = terrain.Origin.Z;
        Walk = walk;
        Clearance = clearance;
        Labels = labels;
        RegionCount = regionCount;
        Graph = graph;
        var count = 0;
        for (var i = 0; i < walk.Length; i++) count += walk[i];
        WalkableCellCount = count;
    }

    public NavBakeSettings Settings { get; }
    public float CellSize { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public float MinX { get; }
    public float MinZ { get; }
    public int WalkableCellCount { get; }

    /// <summary>Number of separate walkable regions; no path joins two of them.</summary>
    public int RegionCount { get; }

    /// <summary>Nodes of the cluster graph that path searches run on.</summary>
    public int GraphNodeCount => Graph.NodeCount;

    /// <summary>Ground height of the terrain as it was baked, on the same triangles the terrain is drawn with.</summary>
    public float GroundHeight(float x, float z) => _terrain.HeightAt(x, z);

    /// <summary>True when (x, z) lies inside the baked area.</summary>
    public bool Contains(float x, float z)
    {
        var fx = (x - MinX) * _invCell;
        var fz = (z - MinZ) * _invCell;
        return fx >= 0 && fz >= 0 && fx < CellsX && fz < CellsZ;
    }

    /// <summary>True when the column through <paramref name="p"/> is walkable, whatever its height.</summary>
    public bool IsWalkable(Vector3 p) => CellAt(p.X, p.Z) is var c && c >= 0 && Walk[c] != 0;

    /// <summary>Walkable and within the vertical tolerance of the ground.</summary>
    public bool IsOnSurface(Vector3 p) =>
        IsWalkable(p) && MathF.Abs(p.Y - GroundHeight(p.X, p.Z)) <= Settings.VerticalTolerance;

    /// <summary>Region label at <paramref name="p"/>; 0 when not walkable.</summary>
    public int RegionAt(Vector3 p) => CellAt(p.X, p.Z) is var c && c >= 0 ? Labels[c] : 0;

    /// <summary>
    /// Nearest point on the surface within <paramref name="maxDistance"/> (straight-line, 3-D)
    /// of <paramref name="p"/>. The result lies on the ground.
    /// </summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onSurface)
    {
        onSurface = p;
        if (!(maxDistance >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (!NearestCell(p, maxDistance, 0, vertical: true, out _, out var point)) return false;
        onSurface = point;
        return true;
    }

    /// <summary>True when both points snap onto the same region (a path between them exists).</summary>
    public bool IsReachable(Vector3 from, Vector3 to)
    {
        var r = Settings.AgentRadius * 2 + CellSize * 2;
        return NearestCell(from, r, 0, vertical: false, out var a, out _) &&
               NearestCell(to, r, 0, vertical: false, out var b, out _) &&
               Labels[a] == Labels[b];
    }

    /// <summary>True when the straight ground line from <paramref name="a"/> to <paramref name="b"/> stays on walkable cells.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        if (CellAt(a.X, a.Z) < 0 || CellAt(b.X, b.Z) < 0) return false;
        return LineOfSight((a.X - MinX) * _invCell, (a.Z - MinZ) * _invCell, (b.X - MinX) * _invCell, (b.Z - MinZ) * _invCell);
    }

    /// <summary>
    /// Plans a path at once, with no node budget. Off-surface destinations snap to the nearest point
    /// of the start's region within <paramref name="snapDistance"/>. For frame-budgeted planning use
    /// <see cref="NavigationWorld.Submit"/>.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath into, float snapDistance = 20f)
    {
        ArgumentNullException.ThrowIfNull(into);
        var q = _immediate ??= new PathQuery();
        var status = q.Begin(this, from, to, snapDistance, into);
        var budget = int.MaxValue;
        while (status == NavPathStatus.Pending) status = q.Advance(ref budget);
        return status;
    }

    internal int CellAt(float x, float z)
    {
        var fx = (x - MinX) * _invCell;
        var fz = (z - MinZ) * _invCell;
        if (!(fx >= 0 && fz >= 0 && fx < CellsX && fz < CellsZ)) return -1;
        return (int)fz * CellsX + (int)fx;
    }

    internal Vector2 ToCellSpace(Vector3 p) => new((p.X - MinX) * _invCell, (p.Z - MinZ) * _invCell);

    internal Vector3 ToWorld(Vector2 c)
    {
        var x = MinX + c.X * CellSize;
        var z = MinZ + c.Y * CellSize;
        return new Vector3(x, GroundHeight(x, z), z);
    }

    /// <summary>
    /// Ring search for the walkable cell nearest to <paramref name="p"/> (of region
    /// <paramref name="label"/>, or any region for 0). Returns a point inside that cell nearest to p,
    /// on the ground. With <paramref name="vertical"/> the distance includes the height difference.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool NearestCell(Vector3 p, float maxDistance, int label, bool vertical, out int cell, out Vector3 point)
    {
        cell = -1;
        point = p;
        var fx = (p.X - MinX) * _invCell;
        var fz = (p.Z - MinZ) * _invCell;
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) return false;
        var maxCells = maxDistance * _invCell;
        // Start from the nearest in-grid cell; points outside the grid are searched from its edge.
        var cx = (int)MathF.Floor(Math.Clamp(fx, 0, CellsX - 1e-3f));
        var cz = (int)MathF.Floor(Math.Clamp(fz, 0, CellsZ - 1e-3f));
        var outside = MathF.Max(MathF.Max(-fx, fx - CellsX), MathF.Max(-fz, fz - CellsZ));
        if (outside > maxCells) return false;
        var best = maxDistance * maxDistance;
        var found = false;
        // Rings past the far corner of the grid hold no cells: stop there, whatever the range (an
        // infinite or huge range would otherwise overflow the count or search empty rings for ever).
        var gridRing = Math.Max(Math.Max(cx, CellsX - 1 - cx), Math.Max(cz, CellsZ - 1 - cz));
        var maxRing = maxCells >= gridRing ? gridRing : (int)MathF.Ceiling(maxCells) + 1;
        for (var r = 0; r <= maxRing; r++)
        {
            var ringMin = (r - 1) * CellSize;
            if (found && ringMin > 0 && ringMin * ringMin > best) break;
            for (var dz = -r; dz <= r; dz++)
            {
                var z = cz + dz;
                if (z < 0 || z >= CellsZ) continue;
                var edge = dz == -r || dz == r;
                for (var dx = -r; dx <= r; dx += edge ? 1 : 2 * r)
                {
                    var x = cx + dx;
                    if (x >= 0 && x < CellsX)
                    {
                        var c = z * CellsX + x;
                        if (Walk[c] != 0 && (label == 0 || Labels[c] == label))
                        {
                            // Inside its own walkable cell p stays put; otherwise it goes to the cell's
                            // centre, the point of the cell that keeps the full clearance.
                            var inside = r == 0;
                            var px = inside ? fx : x + 0.5f;
                            var pz = inside ? fz : z + 0.5f;
                            var wx = inside ? p.X : MinX + px * CellSize;
                            var wz = inside ? p.Z : MinZ + pz * CellSize;
                            var hx = wx - p.X;
                            var hz = wz - p.Z;
                            var d2 = hx * hx + hz * hz;
                            var wy = p.Y;
                            if (vertical)
                            {
                                wy = GroundHeight(wx, wz);
                                d2 += (wy - p.Y) * (wy - p.Y);
                            }
                            if (d2 <= best && (!found || d2 < best))
                            {
                                best = d2;
                                found = true;
                                cell = c;
                                point = new Vector3(wx, vertical ? wy : GroundHeight(wx, wz), wz);
                            }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        return found;
    }
}
