using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarry.Engine.Terrain;

/// <summary>
/// The ground as one grid of heights, read alike by the terrain renderer, the terrain collider and the
/// navigation bake. Sample (0, 0) sits at <see cref="Origin"/>; samples are <see cref="Spacing"/> metres
/// apart along +X (columns) and +Z (rows); a sample's height is added to <c>Origin.Y</c>.
/// <para>
/// Each cell is split into two triangles along the diagonal from its (x0, z0) corner to its (x1, z1)
/// corner, and every reading uses exactly those triangles: heights, normals, rays, the drawn mesh and
/// the walkable surface. So what the player sees, where a body rests, where a bullet strikes and where
/// an animal walks agree to the millimetre.
/// </para>
/// <para>
/// Frames: methods taking world (x, z) place the field at <see cref="Origin"/>, which is the world for a
/// field carried by an object at the world origin (as <see cref="Ground"/> builds it). A collider or
/// renderer on an object elsewhere shifts the whole field by that object's position (never its
/// rotation or scale). <see cref="SampleHeight"/> and <see cref="SampleNormal"/> take points measured
/// from sample (0, 0) instead.
/// </para>
/// <para>
/// Edits: <see cref="SetSample"/>, the indexer and <see cref="Fill"/> count themselves; after writing
/// <see cref="Heights"/> directly call <see cref="MarkChanged"/>. Every edit bumps <see cref="Version"/>,
/// which the renderer and the collider watch; a baked navigation surface keeps its own copy and must
/// be baked again.
/// </para>
/// </summary>
public sealed partial class Heightfield
{
    /// <summary>Cells per side of the coarse blocks whose height ranges let rays skip open ground.</summary>
    internal const int BlockCells = 8;

    private float[] _blockMin = [];
    private float[] _blockMax = [];
    private int _blocksX, _blocksZ;
    private bool _rangesStale = true;
    private float _minHeight, _maxHeight;

    /// <param name="heights">Row-major heights (taken, not copied); non-finite ones read as 0. Null: flat at 0.</param>
    public Heightfield(int samplesX, int samplesZ, float spacing, Vector3 origin = default, float[]? heights = null)
    {
        if (samplesX < 2 || samplesZ < 2)
            throw new ArgumentOutOfRangeException(nameof(samplesX), $"a heightfield needs at least 2 x 2 samples, got {samplesX} x {samplesZ}");
        if (!(spacing > 0f) || float.IsInfinity(spacing))
            throw new ArgumentOutOfRangeException(nameof(spacing), $"sample spacing must be positive and finite, got {spacing}");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            throw new ArgumentOutOfRangeException(nameof(origin), $"the origin must be finite, got {origin}");
        if (heights is not null && heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"expected {samplesX * samplesZ} heights, got {heights.Length}", nameof(heights));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        Spacing = spacing;
        Origin = origin;
        Heights = heights ?? new float[samplesX * samplesZ];
        Repair();
    }

    /// <summary>A field whose heights come from <paramref name="height"/>(world x, world z), measured up from <c>origin.Y</c>.</summary>
    public static Heightfield FromFunction(int samplesX, int samplesZ, float spacing, Vector3 origin, Func<float, float, float> height)
    {
        ArgumentNullException.ThrowIfNull(height);
        var hf = new Heightfield(samplesX, samplesZ, spacing, origin);
        for (var z = 0; z < samplesZ; z++)
        for (var x = 0; x < samplesX; x++)
        {
            var h = height(origin.X + x * spacing, origin.Z + z * spacing);
            hf.Heights[z * samplesX + x] = float.IsFinite(h) ? h : 0f;
        }
        return hf;
    }

    /// <summary>A flat square of about <paramref name="size"/> metres centred on <paramref name="centre"/>, handy for fixtures.</summary>
    public static Heightfield Flat(float size, float spacing, Vector3 centre)
    {
        var n = Math.Max(2, (int)MathF.Round(size / spacing) + 1);
        var half = (n - 1) * spacing * 0.5f;
        return new Heightfield(n, n, spacing, centre - new Vector3(half, 0, half));
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }

    /// <summary>Metres between neighbouring samples.</summary>
    public float Spacing { get; }

    /// <summary>The same as <see cref="Spacing"/>: the side of one cell.</summary>
    public float CellSize => Spacing;

    /// <summary>World position of sample (0, 0) at height 0.</summary>
    public Vector3 Origin { get; }

    public int CellsX => SamplesX - 1;
    public int CellsZ => SamplesZ - 1;
    public float SizeX => CellsX * Spacing;
    public float SizeZ => CellsZ * Spacing;

    /// <summary>The same as <see cref="SizeX"/>.</summary>
    public float Width => SizeX;

    /// <summary>The same as <see cref="SizeZ"/>.</summary>
    public float Depth => SizeZ;

    /// <summary>Row-major heights above <c>Origin.Y</c>: index z × <see cref="SamplesX"/> + x. Call <see cref="MarkChanged"/> after writing.</summary>
    public float[] Heights { get; }

    /// <summary>The samples row by row, read-only.</summary>
    public ReadOnlySpan<float> Samples => Heights;

    /// <summary>Bumped by every height edit, so meshes and colliders built from the field can tell they are old.</summary>
    public int Version { get; private set; }

    /// <summary>Lowest and highest sample above <c>Origin.Y</c>.</summary>
    public float MinHeight { get { RefreshRanges(); return _minHeight; } }
    public float MaxHeight { get { RefreshRanges(); return _maxHeight; } }

    /// <summary>Paint layers over the field's area, or null for bare ground (every point reads as layer 0).</summary>
    public TerrainPaint? Paint { get; set; }

    /// <summary>Height of the water surface, placed like <see cref="Origin"/> (world for a field at the origin); ground below it is water. Null: no water level.</summary>
    public float? WaterLevel { get; set; }

    /// <summary>Optional per-sample water flags (same indexing as <see cref="Heights"/>), for ponds above the water level.</summary>
    public bool[]? WaterMask { get; set; }

    public float this[int x, int z]
    {
        get => Heights[Index(x, z)];
        set => SetSample(x, z, value);
    }

    public float GetSample(int x, int z) => Heights[Index(x, z)];

    /// <summary>Height of a sample, clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, SamplesX - 1);
        z = Math.Clamp(z, 0, SamplesZ - 1);
        return Heights[z * SamplesX + x];
    }

    public void SetSample(int x, int z, float height)
    {
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), "heights must be finite");
        Heights[Index(x, z)] = height;
        Changed();
    }

    /// <summary>Fills every sample from <paramref name="height"/>(column, row); for building, not per frame.</summary>
    public void Fill(Func<int, int, float> height)
    {
        ArgumentNullException.ThrowIfNull(height);
        for (var z = 0; z < SamplesZ; z++)
        for (var x = 0; x < SamplesX; x++)
        {
            var h = height(x, z);
            Heights[z * SamplesX + x] = float.IsFinite(h) ? h : 0f;
        }
        Changed();
    }

    /// <summary>
    /// Call after writing <see cref="Heights"/> directly. Samples that are not numbers become flat ground
    /// (0), so drawing, collision and rays all see the same finite surface.
    /// </summary>
    public void MarkChanged()
    {
        Repair();
        Changed();
    }

    /// <summary>World position of a sample (clamped to the grid).</summary>
    public Vector3 SamplePosition(int x, int z)
    {
        x = Math.Clamp(x, 0, SamplesX - 1);
        z = Math.Clamp(z, 0, SamplesZ - 1);
        return new Vector3(Origin.X + x * Spacing, Origin.Y + Heights[z * SamplesX + x], Origin.Z + z * Spacing);
    }

    /// <summary>True when the world point lies over the field (edges included).</summary>
    public bool Contains(float worldX, float worldZ) => ContainsLocal(worldX - Origin.X, worldZ - Origin.Z);

    /// <summary>World height of the ground at a world point; points off the grid take the height of its nearest edge.</summary>
    public float HeightAt(float worldX, float worldZ) => Origin.Y + SampleHeight(worldX - Origin.X, worldZ - Origin.Z);

    /// <summary>Upward unit normal of the triangle under a world point: the face a ray or a resting body meets.</summary>
    public Vector3 NormalAt(float worldX, float worldZ) => SampleNormal(worldX - Origin.X, worldZ - Origin.Z);

    /// <summary>Height above <c>Origin.Y</c> at a point measured from sample (0, 0); edge heights off the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        var row = iz * SamplesX + ix;
        var h00 = Heights[row];
        var h10 = Heights[row + 1];
        var h01 = Heights[row + SamplesX];
        var h11 = Heights[row + SamplesX + 1];
        return u >= v
            ? h00 + u * (h10 - h00) + v * (h11 - h10)
            : h00 + v * (h01 - h00) + u * (h11 - h01);
    }

    /// <summary>Upward unit normal of the triangle under a point measured from sample (0, 0).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        return TriangleNormal(ix, iz, upper: u >= v);
    }

    /// <summary>Smoothed normal at a sample, from its neighbours: for shading, not for collision.</summary>
    public Vector3 VertexNormal(int x, int z)
    {
        var hl = GetHeight(x - 1, z);
        var hr = GetHeight(x + 1, z);
        var hd = GetHeight(x, z - 1);
        var hu = GetHeight(x, z + 1);
        var dx = (x > 0 && x < SamplesX - 1 ? 2f : 1f) * Spacing;
        var dz = (z > 0 && z < SamplesZ - 1 ? 2f : 1f) * Spacing;
        return Vector3.Normalize(new Vector3(-(hr - hl) / dx, 1f, -(hu - hd) / dz));
    }

    /// <summary>
    /// The three world corners of one of a cell's triangles, wound counter-clockwise seen from above.
    /// The upper triangle is the one on the +x side of the diagonal.
    /// </summary>
    public void GetTriangle(int cellX, int cellZ, bool upper, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        LocalTriangle(cellX, cellZ, upper, out a, out b, out c);
        a += Origin;
        b += Origin;
        c += Origin;
    }

    /// <summary>
    /// True when the world point is water: its nearest sample is marked in <see cref="WaterMask"/>, or
    /// the ground there lies below <see cref="WaterLevel"/>.
    /// </summary>
    public bool IsWaterAt(float worldX, float worldZ) =>
        MaskedWaterAt(worldX, worldZ) || (WaterLevel is { } level && HeightAt(worldX, worldZ) < level);

    /// <summary>What the ground is painted with at a world point (allocation-free).</summary>
    public TerrainSurface SurfaceAt(float worldX, float worldZ) =>
        new(Paint, (worldX - Origin.X) / SizeX, (worldZ - Origin.Z) / SizeZ);

    /// <summary>
    /// Makes <see cref="Paint"/> a new map of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells and
    /// <paramref name="layers"/> layers over the field's area, filled by <paramref name="weights"/> at each
    /// cell's world centre (x, z). For building, not per frame.
    /// </summary>
    public TerrainPaint PaintFrom(int cellsX, int cellsZ, int layers, PaintFunction weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var paint = new TerrainPaint(cellsX, cellsZ, layers);
        Span<float> cell = layers <= 64 ? stackalloc float[layers] : new float[layers];
        for (var z = 0; z < cellsZ; z++)
        for (var x = 0; x < cellsX; x++)
        {
            cell.Clear();
            weights(Origin.X + (x + 0.5f) * SizeX / cellsX, Origin.Z + (z + 0.5f) * SizeZ / cellsZ, cell);
            paint.SetCell(x, z, cell);
        }
        Paint = paint;
        return paint;
    }

    /// <summary>A copy of the heights and water flags, at <paramref name="origin"/> (default: the same place), sharing the paint.</summary>
    public Heightfield Copy(Vector3? origin = null) =>
        new(SamplesX, SamplesZ, Spacing, origin ?? Origin, (float[])Heights.Clone())
        {
            Paint = Paint,
            WaterLevel = WaterLevel is { } level ? level + ((origin ?? Origin).Y - Origin.Y) : null,
            WaterMask = (bool[]?)WaterMask?.Clone(),
        };

    // ---- shared with physics and navigation ------------------------------------------------------

    internal bool ContainsLocal(float x, float z) => x >= 0 && z >= 0 && x <= SizeX && z <= SizeZ;

    /// <summary>True when the nearest sample is marked as water in <see cref="WaterMask"/>.</summary>
    internal bool MaskedWaterAt(float worldX, float worldZ)
    {
        if (WaterMask is not { } mask || mask.Length != Heights.Length) return false;
        var fx = (worldX - Origin.X) / Spacing;
        var fz = (worldZ - Origin.Z) / Spacing;
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) return false;
        var ix = Math.Clamp((int)MathF.Round(fx), 0, SamplesX - 1);
        var iz = Math.Clamp((int)MathF.Round(fz), 0, SamplesZ - 1);
        return mask[iz * SamplesX + ix];
    }

    internal void LocalTriangle(int cellX, int cellZ, bool upper, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var cs = Spacing;
        float x0 = cellX * cs, z0 = cellZ * cs, x1 = x0 + cs, z1 = z0 + cs;
        var row = cellZ * SamplesX + cellX;
        a = new Vector3(x0, Heights[row], z0);
        if (upper)
        {
            b = new Vector3(x1, Heights[row + SamplesX + 1], z1);
            c = new Vector3(x1, Heights[row + 1], z0);
        }
        else
        {
            b = new Vector3(x0, Heights[row + SamplesX], z1);
            c = new Vector3(x1, Heights[row + SamplesX + 1], z1);
        }
    }

    internal Vector3 TriangleNormal(int ix, int iz, bool upper)
    {
        var row = iz * SamplesX + ix;
        var h00 = Heights[row];
        var h10 = Heights[row + 1];
        var h01 = Heights[row + SamplesX];
        var h11 = Heights[row + SamplesX + 1];
        float dx, dz;
        if (upper) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        return Vector3.Normalize(new Vector3(-dx, Spacing, -dz));
    }

    /// <summary>Highest corner of the cells in the inclusive range, for quick "is anything up here" tests.</summary>
    internal float MaxHeightIn(int x0, int z0, int x1, int z1)
    {
        RefreshRanges();
        var max = float.NegativeInfinity;
        for (var bz = z0 / BlockCells; bz <= z1 / BlockCells; bz++)
        for (var bx = x0 / BlockCells; bx <= x1 / BlockCells; bx++)
            max = MathF.Max(max, _blockMax[bz * _blocksX + bx]);
        return max;
    }

    internal float CellMax(int ix, int iz)
    {
        var row = iz * SamplesX + ix;
        return MathF.Max(MathF.Max(Heights[row], Heights[row + 1]),
            MathF.Max(Heights[row + SamplesX], Heights[row + SamplesX + 1]));
    }

    /// <summary>The cell under a point measured from sample (0, 0), clamped to the grid, and where in it (0..1 each way).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Locate(float x, float z, out int ix, out int iz, out float u, out float v)
    {
        var fx = x / Spacing;
        var fz = z / Spacing;
        // A point that is not a number reads as the first sample rather than indexing off the array.
        fx = float.IsNaN(fx) ? 0f : Math.Clamp(fx, 0f, CellsX);
        fz = float.IsNaN(fz) ? 0f : Math.Clamp(fz, 0f, CellsZ);
        ix = Math.Min((int)fx, CellsX - 1);
        iz = Math.Min((int)fz, CellsZ - 1);
        u = fx - ix;
        v = fz - iz;
    }

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)SamplesX || (uint)z >= (uint)SamplesZ)
            throw new ArgumentOutOfRangeException(nameof(x), $"sample ({x}, {z}) is outside {SamplesX} x {SamplesZ}");
        return z * SamplesX + x;
    }

    private void Repair()
    {
        var h = Heights;
        for (var i = 0; i < h.Length; i++)
            if (!float.IsFinite(h[i])) h[i] = 0f;
    }

    private void Changed()
    {
        _rangesStale = true;
        unchecked { Version++; }
    }

    private void RefreshRanges()
    {
        if (!_rangesStale) return;
        _blocksX = (CellsX + BlockCells - 1) / BlockCells;
        _blocksZ = (CellsZ + BlockCells - 1) / BlockCells;
        if (_blockMin.Length != _blocksX * _blocksZ)
        {
            _blockMin = new float[_blocksX * _blocksZ];
            _blockMax = new float[_blocksX * _blocksZ];
        }
        _minHeight = float.PositiveInfinity;
        _maxHeight = float.NegativeInfinity;
        for (var bz = 0; bz < _blocksZ; bz++)
        for (var bx = 0; bx < _blocksX; bx++)
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            var sx1 = Math.Min((bx + 1) * BlockCells, CellsX);
            var sz1 = Math.Min((bz + 1) * BlockCells, CellsZ);
            for (var z = bz * BlockCells; z <= sz1; z++)
            for (var x = bx * BlockCells; x <= sx1; x++)
            {
                var h = Heights[z * SamplesX + x];
                if (h < lo) lo = h;
                if (h > hi) hi = h;
            }
            _blockMin[bz * _blocksX + bx] = lo;
            _blockMax[bz * _blocksX + bx] = hi;
            _minHeight = MathF.Min(_minHeight, lo);
            _maxHeight = MathF.Max(_maxHeight, hi);
        }
        _rangesStale = false;
    }
}
