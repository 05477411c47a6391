namespace Quarry.Engine.Terrain;

/// <summary>
/// What the ground is painted with at one point: the blended weight of each paint layer, the dominant
/// layer and the paint cell the point lies in. A small value; reading it allocates nothing. Ground
/// without paint reads as layer 0 everywhere.
/// </summary>
public readonly struct TerrainSurface
{
    private readonly TerrainPaint? _paint;
    private readonly float _u, _v;

    internal TerrainSurface(TerrainPaint? paint, float u, float v)
    {
        _paint = paint;
        _u = u;
        _v = v;
        DominantLayer = paint?.DominantAt(u, v) ?? 0;
        if (paint is null) { CellX = 0; CellZ = 0; }
        else
        {
            paint.CellAt(u, v, out var x, out var z);
            CellX = x;
            CellZ = z;
        }
    }

    /// <summary>True when the ground has a paint map; false for bare ground (or a hit on something else).</summary>
    public bool IsPainted => _paint is not null;

    public TerrainPaint? Paint => _paint;

    /// <summary>Number of paint layers (1 for bare ground).</summary>
    public int LayerCount => _paint?.LayerCount ?? 1;

    /// <summary>The layer with the largest weight (the lowest on a tie).</summary>
    public int DominantLayer { get; }

    /// <summary>The dominant layer's name (for example "Grass"), when the paint map names it.</summary>
    public string? DominantName => _paint?.LayerName(DominantLayer);

    /// <summary>The paint cell under the point, clamped to the map: the cell whose weights a nearest-cell read would take.</summary>
    public int CellX { get; }
    public int CellZ { get; }

    /// <summary>Blended weight of a layer, normalised so all layers sum to 1; 0 for a layer the paint does not have.</summary>
    public float Weight(int layer) => _paint?.WeightAt(_u, _v, layer) ?? (layer == 0 ? 1f : 0f);

    /// <summary>Writes every layer's weight into <paramref name="into"/> (as many as fit, the rest 0); returns <see cref="LayerCount"/>.</summary>
    public int GetWeights(Span<float> into)
    {
        if (_paint is null)
        {
            into.Clear();
            if (into.Length > 0) into[0] = 1f;
            return 1;
        }
        _paint.WeightsAt(_u, _v, into);
        return _paint.LayerCount;
    }

    public override string ToString() => IsPainted ? $"layer {DominantLayer}{(DominantName is { } n ? $" ({n})" : "")}" : "bare ground";
}
