using System.Numerics;

namespace Quarry.Engine.Navigation;

/// <summary>
/// Terrain as the navigation bake sees it: height samples on a regular grid in the XZ plane.
/// Sample (x, z) sits at <c>Origin + (x * CellSize, Heights[z * SamplesX + x], z * CellSize)</c>.
/// </summary>
public sealed class HeightfieldDesc
{
    public HeightfieldDesc(int samplesX, int samplesZ, float cellSize, Vector3 origin, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (samplesX < 2 || samplesZ < 2)
            throw new ArgumentException($"a heightfield needs at least 2x2 samples, got {samplesX}x{samplesZ}");
        if (!(cellSize > 0) || !float.IsFinite(cellSize))
            throw new ArgumentException($"heightfield cell size must be positive, got {cellSize}");
        if (heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"heightfield expects {samplesX * samplesZ} samples, got {heights.Length}");
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Origin = origin;
        Heights = heights;
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    public Vector3 Origin { get; }

    /// <summary>Heights relative to <see cref="Origin"/>.Y, row by row along +Z.</summary>
    public float[] Heights { get; }

    /// <summary>World height of the water surface; terrain below it is water. Null: no water level.</summary>
    public float? WaterLevel { get; init; }

    /// <summary>Optional per-sample water flags (same layout as <see cref="Heights"/>), for ponds above the water level.</summary>
    public bool[]? WaterMask { get; init; }

    public float SizeX => (SamplesX - 1) * CellSize;
    public float SizeZ => (SamplesZ - 1) * CellSize;

    /// <summary>A flat square of the given size centred on <paramref name="centre"/>, handy for fixtures.</summary>
    public static HeightfieldDesc Flat(float size, float cellSize, Vector3 centre)
    {
        var n = Math.Max(2, (int)MathF.Round(size / cellSize) + 1);
        var origin = centre - new Vector3((n - 1) * cellSize * 0.5f, 0, (n - 1) * cellSize * 0.5f);
        return new HeightfieldDesc(n, n, cellSize, origin, new float[n * n]);
    }

    /// <summary>Bilinear world height at (x, z), clamped to the grid's edge outside it.</summary>
    public float HeightAt(float x, float z) => Origin.Y + Sample(Heights, x, z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal float Sample(float[] heights, float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, SamplesX - 1);
        var fz = Math.Clamp((z - Origin.Z) / CellSize, 0f, SamplesZ - 1);
        var ix = Math.Min((int)fx, SamplesX - 2);
        var iz = Math.Min((int)fz, SamplesZ - 2);
        var tx = fx - ix;
        var tz = fz - iz;
        var i = iz * SamplesX + ix;
        var h00 = heights[i];
        var h10 = heights[i + 1];
        var h01 = heights[i + SamplesX];
        var h11 = heights[i + SamplesX + 1];
        var a = h00 + (h10 - h00) * tx;
        var b = h01 + (h11 - h01) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>True when the nearest sample is marked as water in <see cref="WaterMask"/>.</summary>
    internal bool MaskedWaterAt(float x, float z)
    {
        if (WaterMask is null || WaterMask.Length != Heights.Length) return false;
        var ix = Math.Clamp((int)MathF.Round((x - Origin.X) / CellSize), 0, SamplesX - 1);
        var iz = Math.Clamp((int)MathF.Round((z - Origin.Z) / CellSize), 0, SamplesZ - 1);
        return WaterMask[iz * SamplesX + ix];
    }
}
