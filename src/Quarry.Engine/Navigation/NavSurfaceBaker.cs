using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Navigation;

// A bake runs once per scene, usually as its first call into these loops, so they are compiled
// fully optimised at once (AggressiveOptimization) rather than starting in the slow first tier.
public sealed partial class NavSurface
{
    /// <summary>
    /// Bakes a surface from the ground's heights and water as they are now (the surface keeps its own
    /// copy; bake again after editing the ground). Heights are read with the field's own triangle split,
    /// so agents walk on the drawn ground. Never throws for bad input: the result carries an error
    /// instead, and damaged samples or obstacles are left out and counted.
    /// </summary>
    public static NavBakeResult Bake(Heightfield terrain, IReadOnlyList<NavObstacle>? obstacles, NavBakeSettings? settings = null)
    {
        var clock = Stopwatch.StartNew();
        settings ??= NavBakeSettings.Default;
        if (terrain is null) return new NavBakeResult(null, "no terrain given", 0, 0, 0);
        var invalid = settings.Validate();
        if (invalid is not null) return new NavBakeResult(null, invalid, 0, 0, 0);

        var cs = settings.CellSize;
        var cellsX = (int)MathF.Floor(terrain.SizeX / cs + 1e-3f);
        var cellsZ = (int)MathF.Floor(terrain.SizeZ / cs + 1e-3f);
        if (cellsX < 3 || cellsZ < 3)
            return new NavBakeResult(null, $"terrain of {terrain.SizeX} x {terrain.SizeZ} m is too small for {cs} m cells", 0, 0, 0);
        if ((long)cellsX * cellsZ > 16_000_000)
            return new NavBakeResult(null, $"{cellsX} x {cellsZ} cells is more than the bake allows; use larger cells", 0, 0, 0);

        var heights = (float[])terrain.Heights.Clone();
        var damaged = SanitiseHeights(heights, out var damagedCount);
        var ground = new Heightfield(terrain.SamplesX, terrain.SamplesZ, terrain.Spacing, terrain.Origin, heights)
        {
            WaterLevel = terrain.WaterLevel,
            WaterMask = (bool[]?)terrain.WaterMask?.Clone(),
        };
        var blocked = MarkTerrain(ground, damaged, settings, cellsX, cellsZ);

        // Keep agent centres a radius away from steep ground, water and the map edge.
        var dist = DistanceTransform.SquaredDistances(blocked, cellsX, cellsZ);
        var walk = Erode(blocked, dist, settings.AgentRadius / cs + 0.5f);

        var skipped = 0;
        if (obstacles is not null)
        {
            for (var i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                if (!o.IsValid) { skipped++; continue; }
                Rasterise(o, settings.AgentRadius, terrain.Origin.X, terrain.Origin.Z, cs, cellsX, cellsZ, walk);
            }
        }

        for (var i = 0; i < walk.Length; i++) blocked[i] = (byte)(walk[i] ^ 1);
        var clearance = ClearanceCells(DistanceTransform.SquaredDistances(blocked, cellsX, cellsZ));
        var labels = new int[walk.Length];
        var regions = ComponentLabeler.Label(walk, cellsX, cellsZ, labels);
        var graph = ClusterGraphBuilder.Build(walk, cellsX, cellsZ, settings.ClusterCells);
        var surface = new NavSurface(ground, settings, cellsX, cellsZ, walk, clearance, labels, regions, graph);
        return new NavBakeResult(surface, null, clock.Elapsed.TotalMilliseconds, skipped, damagedCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[]? SanitiseHeights(float[] heights, out int count)
    {
        byte[]? damaged = null;
        count = 0;
        for (var i = 0; i < heights.Length; i++)
        {
            if (float.IsFinite(heights[i])) continue;
            heights[i] = 0;
            (damaged ??= new byte[heights.Length])[i] = 1;
            count++;
        }
        return damaged;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] MarkTerrain(Heightfield terrain, byte[]? damaged, NavBakeSettings settings, int cellsX, int cellsZ)
    {
        var blocked = new byte[cellsX * cellsZ];
        Parallel.For(0, cellsZ, z => MarkTerrainRow(terrain, damaged, settings, cellsX, cellsZ, z, blocked));
        return blocked;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkTerrainRow(Heightfield terrain, byte[]? damaged, NavBakeSettings settings, int cellsX, int cellsZ, int z, byte[] blocked)
    {
        var cs = settings.CellSize;
        var maxGrad = MathF.Tan(Math.Clamp(settings.MaxSlopeDegrees, 0.1f, 89.9f) * (MathF.PI / 180f));
        var maxGrad2 = settings.MaxSlopeDegrees >= 90 ? float.PositiveInfinity : maxGrad * maxGrad;
        var waterLevel = terrain.WaterLevel;
        var dryAbove = (waterLevel ?? 0) - terrain.Origin.Y - MathF.Max(0, settings.ShallowWaterDepth);
        var hasMask = terrain.WaterMask is { } mask && mask.Length == terrain.Heights.Length;
        var half = cs * 0.5f;
        var ox = terrain.Origin.X;
        var oz = terrain.Origin.Z;
        var tcs = terrain.CellSize;
        var row = z * cellsX;
        var lz = (z + 0.5f) * cs;
        var wz = oz + lz;
        var edgeRow = z == 0 || z == cellsZ - 1;
        for (var x = 0; x < cellsX; x++)
        {
            if (edgeRow || x == 0 || x == cellsX - 1) { blocked[row + x] = 1; continue; }
            var lx = (x + 0.5f) * cs;
            var wx = ox + lx;
            var h = terrain.SampleHeight(lx, lz);
            // Slope over the cell's own width, so a cell never straddles a cliff unseen.
            var gx = (terrain.SampleHeight(lx + half, lz) - terrain.SampleHeight(lx - half, lz)) / cs;
            var gz = (terrain.SampleHeight(lx, lz + half) - terrain.SampleHeight(lx, lz - half)) / cs;
            var bad = gx * gx + gz * gz > maxGrad2;
            if (!bad && !settings.WalkableWater)
                bad = (waterLevel.HasValue && h < dryAbove) || (hasMask && terrain.MaskedWaterAt(wx, wz));
            if (!bad && damaged is not null)
            {
                var sx = Math.Min((int)((wx - ox) / tcs), terrain.SamplesX - 2);
                var sz = Math.Min((int)((wz - oz) / tcs), terrain.SamplesZ - 2);
                var i = sz * terrain.SamplesX + sx;
                bad = damaged[i] != 0 || damaged[i + 1] != 0 || damaged[i + terrain.SamplesX] != 0 || damaged[i + terrain.SamplesX + 1] != 0;
            }
            if (bad) blocked[row + x] = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Erode(byte[] blocked, float[] squaredDistance, float keepCells)
    {
        var keep2 = keepCells * keepCells;
        var walk = new byte[blocked.Length];
        for (var i = 0; i < walk.Length; i++) walk[i] = blocked[i] == 0 && squaredDistance[i] >= keep2 ? (byte)1 : (byte)0;
        return walk;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] ClearanceCells(float[] squaredDistance)
    {
        var clearance = new byte[squaredDistance.Length];
        for (var i = 0; i < clearance.Length; i++) clearance[i] = (byte)Math.Min(255, (int)MathF.Sqrt(squaredDistance[i]));
        return clearance;
    }

    // A cell is blocked when its centre lies within the footprint grown by the agent radius;
    // the cell holding the centre is always blocked, so thin posts are never lost between centres.
    private static void Rasterise(NavObstacle o, float agentRadius, float minX, float minZ, float cs, int cellsX, int cellsZ, byte[] walk)
    {
        var cx = o.Centre.X;
        var cz = o.Centre.Z;
        float reach, cos = 1, sin = 0, r2 = 0;
        if (o.Shape == NavObstacleShape.Circle)
        {
            var r = o.Radius + agentRadius;
            r2 = r * r;
            reach = r;
        }
        else
        {
            var yaw = o.YawDegrees * (MathF.PI / 180f);
            cos = MathF.Cos(yaw);
            sin = MathF.Sin(yaw);
            reach = o.HalfExtents.Length() + agentRadius;
        }
        var x0 = Math.Max(0, (int)MathF.Floor((cx - reach - minX) / cs));
        var x1 = Math.Min(cellsX - 1, (int)MathF.Floor((cx + reach - minX) / cs));
        var z0 = Math.Max(0, (int)MathF.Floor((cz - reach - minZ) / cs));
        var z1 = Math.Min(cellsZ - 1, (int)MathF.Floor((cz + reach - minZ) / cs));
        var ar2 = agentRadius * agentRadius;
        for (var z = z0; z <= z1; z++)
        {
            var dz = minZ + (z + 0.5f) * cs - cz;
            for (var x = x0; x <= x1; x++)
            {
                var dx = minX + (x + 0.5f) * cs - cx;
                bool inside;
                if (o.Shape == NavObstacleShape.Circle) inside = dx * dx + dz * dz <= r2;
                else
                {
                    // Into box axes: a yaw of θ turns local +X to (cos θ, -sin θ) in (x, z).
                    var lx = dx * cos - dz * sin;
                    var lz = dx * sin + dz * cos;
                    var ex = MathF.Max(0, MathF.Abs(lx) - o.HalfExtents.X);
                    var ez = MathF.Max(0, MathF.Abs(lz) - o.HalfExtents.Y);
                    inside = ex * ex + ez * ez <= ar2;
                }
                if (inside) walk[z * cellsX + x] = 0;
            }
        }
        var ix = (int)MathF.Floor((cx - minX) / cs);
        var iz = (int)MathF.Floor((cz - minZ) / cs);
        if (ix >= 0 && iz >= 0 && ix < cellsX && iz < cellsZ) walk[iz * cellsX + ix] = 0;
    }
}
