namespace Quarry.Engine.Terrain;

/// <summary>Fills the paint weights of one cell whose centre is at world (x, z); the span starts cleared.</summary>
public delegate void PaintFunction(float x, float z, Span<float> weights);

/// <summary>
/// What the ground is covered with: a grid of cells over a heightfield's whole area, each holding one
/// weight per paint layer (grass, dirt, rock, ... any number of layers). The grid's resolution is its
/// own: it may be coarser or finer than the height samples. Cell (x, z) covers the x-th of
/// <see cref="CellsX"/> equal strips across the field and the z-th of <see cref="CellsZ"/> along it;
/// its weights are held at its centre and blended bilinearly between neighbouring centres; within
/// half a cell of the edge, and beyond it, the edge cells' weights hold.
/// <para>
/// Weights are kept as written (non-finite or negative ones as 0) and read back normalised, so a
/// point's weights always sum to 1; a point with no weight at all reads as layer 0. The dominant layer
/// is the one with the largest weight, the lowest index on a tie.
/// </para>
/// </summary>
public sealed class TerrainPaint
{
    private readonly float[] _weights;
    private readonly float[] _sums;
    private readonly string?[] _names;

    public TerrainPaint(int cellsX, int cellsZ, int layers)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), $"a paint map needs at least one cell, got {cellsX} x {cellsZ}");
        if (layers < 1) throw new ArgumentOutOfRangeException(nameof(layers), $"a paint map needs at least one layer, got {layers}");
        if ((long)cellsX * cellsZ * layers > 64_000_000)
            throw new ArgumentOutOfRangeException(nameof(cellsX), $"{cellsX} x {cellsZ} cells of {layers} layers is more than a paint map holds");
        CellsX = cellsX;
        CellsZ = cellsZ;
        LayerCount = layers;
        _weights = new float[cellsX * cellsZ * layers];
        _sums = new float[cellsX * cellsZ];
        _names = new string?[layers];
    }

    public int CellsX { get; }
    public int CellsZ { get; }
    public int LayerCount { get; }

    /// <summary>Bumped by every edit, so the terrain's colours are rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>Optional name of a layer (for example a surface tag such as "Grass"); null when unnamed or out of range.</summary>
    public string? LayerName(int layer) => (uint)layer < (uint)LayerCount ? _names[layer] : null;

    public void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        _names[layer] = name;
    }

    /// <summary>The weight of a layer in a cell, as written.</summary>
    public float GetWeight(int x, int z, int layer)
    {
        CheckLayer(layer);
        return _weights[Cell(x, z) * LayerCount + layer];
    }

    public void SetWeight(int x, int z, int layer, float weight)
    {
        CheckLayer(layer);
        var c = Cell(x, z);
        _weights[c * LayerCount + layer] = Clean(weight);
        Resum(c);
        Changed();
    }

    /// <summary>Sets a cell's weights from <paramref name="weights"/>; layers past its end become 0.</summary>
    public void SetCell(int x, int z, ReadOnlySpan<float> weights)
    {
        var c = Cell(x, z);
        var row = _weights.AsSpan(c * LayerCount, LayerCount);
        for (var i = 0; i < row.Length; i++) row[i] = i < weights.Length ? Clean(weights[i]) : 0f;
        Resum(c);
        Changed();
    }

    /// <summary>Every cell the same; for a one-surface ground or a base coat before painting.</summary>
    public void FillAll(ReadOnlySpan<float> weights)
    {
        for (var z = 0; z < CellsZ; z++)
        for (var x = 0; x < CellsX; x++)
            SetCell(x, z, weights);
    }

    /// <summary>Call after bulk edits if the map was changed by other means; edits through this class count themselves.</summary>
    public void MarkChanged() => Changed();

    // ---- reading, at (u, v) = fraction of the way across the field (0..1 each way) -----------

    /// <summary>The cell holding the point (the edge cell beyond the edge).</summary>
    public void CellAt(float u, float v, out int x, out int z)
    {
        x = Math.Clamp(Floor(u * CellsX), 0, CellsX - 1);
        z = Math.Clamp(Floor(v * CellsZ), 0, CellsZ - 1);
    }

    /// <summary>The normalised weight of one layer at a point; 0 for a layer the map does not have.</summary>
    public float WeightAt(float u, float v, int layer)
    {
        if ((uint)layer >= (uint)LayerCount) return 0f;
        Blend(u, v, out var i00, out var i10, out var i01, out var i11, out var tx, out var tz);
        var sum = Mix(_sums[i00], _sums[i10], _sums[i01], _sums[i11], tx, tz);
        if (!(sum > 1e-12f)) return layer == 0 ? 1f : 0f;
        var n = LayerCount;
        return Mix(_weights[i00 * n + layer], _weights[i10 * n + layer], _weights[i01 * n + layer], _weights[i11 * n + layer], tx, tz) / sum;
    }

    /// <summary>
    /// Writes the normalised weights at a point into <paramref name="into"/> (as many layers as fit) and
    /// returns the dominant layer. Allocates nothing.
    /// </summary>
    public int WeightsAt(float u, float v, Span<float> into)
    {
        Blend(u, v, out var i00, out var i10, out var i01, out var i11, out var tx, out var tz);
        var sum = Mix(_sums[i00], _sums[i10], _sums[i01], _sums[i11], tx, tz);
        var n = LayerCount;
        var bare = !(sum > 1e-12f);
        var inv = bare ? 0f : 1f / sum;
        var best = 0;
        var bestWeight = float.NegativeInfinity;
        for (var layer = 0; layer < n; layer++)
        {
            var w = bare ? (layer == 0 ? 1f : 0f)
                : Mix(_weights[i00 * n + layer], _weights[i10 * n + layer], _weights[i01 * n + layer], _weights[i11 * n + layer], tx, tz) * inv;
            if (layer < into.Length) into[layer] = w;
            if (w > bestWeight) { bestWeight = w; best = layer; }
        }
        for (var layer = n; layer < into.Length; layer++) into[layer] = 0f;
        return best;
    }

    /// <summary>The layer with the largest weight at a point (the lowest on a tie; 0 where nothing is painted).</summary>
    public int DominantAt(float u, float v) => WeightsAt(u, v, Span<float>.Empty);

    // The four cells around a point and how far it lies between their centres.
    private void Blend(float u, float v, out int i00, out int i10, out int i01, out int i11, out float tx, out float tz)
    {
        Axis(u, CellsX, out var x0, out var x1, out tx);
        Axis(v, CellsZ, out var z0, out var z1, out tz);
        i00 = z0 * CellsX + x0;
        i10 = z0 * CellsX + x1;
        i01 = z1 * CellsX + x0;
        i11 = z1 * CellsX + x1;
    }

    private static void Axis(float t, int cells, out int a, out int b, out float f)
    {
        // Cell centres sit at (i + 0.5) / cells; between the outermost centre and the edge the edge cell holds.
        var p = t * cells - 0.5f;
        p = float.IsNaN(p) ? 0f : Math.Clamp(p, 0f, cells - 1);
        a = Math.Min((int)p, cells - 1);
        b = Math.Min(a + 1, cells - 1);
        f = p - a;
    }

    private static float Mix(float w00, float w10, float w01, float w11, float tx, float tz)
    {
        var near = w00 + (w10 - w00) * tx;
        var far = w01 + (w11 - w01) * tx;
        return near + (far - near) * tz;
    }

    private static int Floor(float f) => float.IsNaN(f) ? 0 : (int)Math.Clamp(MathF.Floor(f), int.MinValue / 2, int.MaxValue / 2);

    private static float Clean(float w) => float.IsFinite(w) && w > 0f ? w : 0f;

    private void Resum(int c)
    {
        var s = 0f;
        var row = _weights.AsSpan(c * LayerCount, LayerCount);
        foreach (var w in row) s += w;
        _sums[c] = s;
    }

    private int Cell(int x, int z)
    {
        if ((uint)x >= (uint)CellsX || (uint)z >= (uint)CellsZ)
            throw new ArgumentOutOfRangeException(nameof(x), $"paint cell ({x}, {z}) is outside {CellsX} x {CellsZ}");
        return z * CellsX + x;
    }

    private void CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is outside 0..{LayerCount - 1}");
    }

    private void Changed()
    {
        unchecked { Version++; }
    }
}
