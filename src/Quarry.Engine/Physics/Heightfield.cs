using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>
/// A regular grid of ground heights, in the terrain's own frame: sample (0, 0) sits at the local
/// origin, x grows with the sample column and z with the sample row, both <see cref="CellSize"/> apart.
/// Each cell is split into two triangles along the diagonal from its (x0, z0) corner to its (x1, z1)
/// corner; heights, normals and rays all use exactly those triangles, so what the ground looks like,
/// where things rest on it and where a bullet strikes it agree to the millimetre.
/// </summary>
public sealed partial class Heightfield
{
    /// <summary>Cells per side of the coarse blocks whose height ranges let rays skip open ground.</summary>
    internal const int BlockCells = 8;

    private readonly float[] _heights;
    private float[] _blockMin = [];
    private float[] _blockMax = [];
    private int _blocksX, _blocksZ;
    private bool _rangesStale = true;
    private float _minHeight, _maxHeight;

    public Heightfield(int samplesX, int samplesZ, float cellSize)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), "a heightfield needs at least 2 x 2 samples");
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive and finite");
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        _heights = new float[samplesX * samplesZ];
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }
    public int CellsX => SamplesX - 1;
    public int CellsZ => SamplesZ - 1;
    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;

    /// <summary>Bumped by every height edit, so meshes and navigation built from the field can tell they are old.</summary>
    public int Version { get; private set; }

    public float MinHeight { get { RefreshRanges(); return _minHeight; } }
    public float MaxHeight { get { RefreshRanges(); return _maxHeight; } }

    public float this[int x, int z]
    {
        get => _heights[Index(x, z)];
        set => SetSample(x, z, value);
    }

    public float GetSample(int x, int z) => _heights[Index(x, z)];

    public void SetSample(int x, int z, float height)
    {
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), "heights must be finite");
        _heights[Index(x, z)] = height;
        Changed();
    }

    /// <summary>Fills every sample from <paramref name="height"/>(column, row); for building, not per frame.</summary>
    public void Fill(Func<int, int, float> height)
    {
        for (var z = 0; z < SamplesZ; z++)
        for (var x = 0; x < SamplesX; x++)
        {
            var h = height(x, z);
            _heights[z * SamplesX + x] = float.IsFinite(h) ? h : 0f;
        }
        Changed();
    }

    /// <summary>The samples row by row (index = row × <see cref="SamplesX"/> + column), read-only.</summary>
    public ReadOnlySpan<float> Samples => _heights;

    public bool Contains(float x, float z) => x >= 0 && z >= 0 && x <= SizeX && z <= SizeZ;

    /// <summary>Ground height at a local point; points off the grid take the height of its nearest edge.</summary>
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        var h00 = _heights[iz * SamplesX + ix];
        var h10 = _heights[iz * SamplesX + ix + 1];
        var h01 = _heights[(iz + 1) * SamplesX + ix];
        var h11 = _heights[(iz + 1) * SamplesX + ix + 1];
        return u >= v
            ? h00 + u * (h10 - h00) + v * (h11 - h10)
            : h00 + v * (h01 - h00) + u * (h11 - h01);
    }

    /// <summary>Upward unit normal of the triangle under a local point.</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out var ix, out var iz, out var u, out var v);
        return TriangleNormal(ix, iz, upper: u >= v);
    }

    /// <summary>
    /// The three corners of one of a cell's triangles, in local space, wound counter-clockwise seen from
    /// above. The upper triangle is the one on the +x side of the diagonal.
    /// </summary>
    public void GetTriangle(int cellX, int cellZ, bool upper, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var cs = CellSize;
        float x0 = cellX * cs, z0 = cellZ * cs, x1 = x0 + cs, z1 = z0 + cs;
        var row = cellZ * SamplesX + cellX;
        a = new Vector3(x0, _heights[row], z0);
        if (upper)
        {
            b = new Vector3(x1, _heights[row + SamplesX + 1], z1);
            c = new Vector3(x1, _heights[row + 1], z0);
        }
        else
        {
            b = new Vector3(x0, _heights[row + SamplesX], z1);
            c = new Vector3(x1, _heights[row + SamplesX + 1], z1);
        }
    }

    internal Vector3 TriangleNormal(int ix, int iz, bool upper)
    {
        var row = iz * SamplesX + ix;
        var h00 = _heights[row];
        var h10 = _heights[row + 1];
        var h01 = _heights[row + SamplesX];
        var h11 = _heights[row + SamplesX + 1];
        float dx, dz;
        if (upper) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        return Vector3.Normalize(new Vector3(-dx, CellSize, -dz));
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
        return MathF.Max(MathF.Max(_heights[row], _heights[row + 1]),
            MathF.Max(_heights[row + SamplesX], _heights[row + SamplesX + 1]));
    }

    internal void Locate(float x, float z, out int ix, out int iz, out float u, out float v)
    {
        var fx = Math.Clamp(x / CellSize, 0f, CellsX);
        var fz = Math.Clamp(z / CellSize, 0f, CellsZ);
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

    private void Changed()
    {
        _rangesStale = true;
        Version++;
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
                var h = _heights[z * SamplesX + x];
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
