using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A regular grid of ground heights in world space: sample (0, 0) sits at <see cref="Origin"/>, samples
/// are <see cref="Spacing"/> metres apart along +X and +Z, and a height is added to <c>Origin.Y</c>.
/// Each cell is split into two triangles along its (x, z)–(x+1, z+1) diagonal, in the mesh and in
/// <see cref="HeightAt"/> alike, so what is drawn and what is queried agree.
/// Optional per-sample surface weights (four layers) tint the terrain and tell footsteps what is underfoot.
/// </summary>
public sealed class Heightfield
{
    public Heightfield(int samplesX, int samplesZ, float spacing, Vector3 origin, float[]? heights = null)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), $"a heightfield needs at least 2×2 samples, got {samplesX}×{samplesZ}");
        if (!(spacing > 0f)) throw new ArgumentOutOfRangeException(nameof(spacing), $"sample spacing must be positive, got {spacing}");
        if (heights is not null && heights.Length != samplesX * samplesZ)
            throw new ArgumentException($"expected {samplesX * samplesZ} heights, got {heights.Length}", nameof(heights));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        Spacing = spacing;
        Origin = origin;
        Heights = heights ?? new float[samplesX * samplesZ];
        for (var i = 0; i < Heights.Length; i++)
        {
            if (!float.IsFinite(Heights[i])) Heights[i] = 0f;
        }
    }

    public static Heightfield FromFunction(int samplesX, int samplesZ, float spacing, Vector3 origin, Func<float, float, float> height)
    {
        var hf = new Heightfield(samplesX, samplesZ, spacing, origin);
        for (var z = 0; z < samplesZ; z++)
        {
            for (var x = 0; x < samplesX; x++)
            {
                var h = height(origin.X + x * spacing, origin.Z + z * spacing);
                hf.Heights[z * samplesX + x] = float.IsFinite(h) ? h : 0f;
            }
        }
        return hf;
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float Spacing { get; }
    public Vector3 Origin { get; }

    /// <summary>Row-major heights: index z × <see cref="SamplesX"/> + x.</summary>
    public float[] Heights { get; }

    /// <summary>Optional weights of four surface layers per sample (same indexing as <see cref="Heights"/>).</summary>
    public Vector4[]? SurfaceWeights { get; set; }

    public float Width => (SamplesX - 1) * Spacing;
    public float Depth => (SamplesZ - 1) * Spacing;

    public int Version { get; private set; }

    /// <summary>Call after editing heights or weights so meshes are rebuilt.</summary>
    public void MarkChanged()
    {
        unchecked { Version++; }
    }

    /// <summary>Height of a sample, clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, SamplesX - 1);
        z = Math.Clamp(z, 0, SamplesZ - 1);
        return Heights[z * SamplesX + x];
    }

    /// <summary>World position of a sample.</summary>
    public Vector3 SamplePosition(int x, int z) =>
        new(Origin.X + x * Spacing, Origin.Y + GetHeight(x, z), Origin.Z + z * Spacing);

    public bool Contains(float worldX, float worldZ) =>
        worldX >= Origin.X && worldZ >= Origin.Z && worldX <= Origin.X + Width && worldZ <= Origin.Z + Depth;

    /// <summary>World height of the ground at a point (clamped to the edge outside the grid).</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        var fx = Math.Clamp((worldX - Origin.X) / Spacing, 0f, SamplesX - 1);
        var fz = Math.Clamp((worldZ - Origin.Z) / Spacing, 0f, SamplesZ - 1);
        var ix = Math.Min((int)fx, SamplesX - 2);
        var iz = Math.Min((int)fz, SamplesZ - 2);
        var tx = fx - ix;
        var tz = fz - iz;
        var a = GetHeight(ix, iz);
        var b = GetHeight(ix, iz + 1);
        var c = GetHeight(ix + 1, iz + 1);
        var d = GetHeight(ix + 1, iz);
        var h = tz >= tx
            ? a + tz * (b - a) + tx * (c - b)
            : a + tx * (d - a) + tz * (c - d);
        return Origin.Y + h;
    }

    /// <summary>Smooth normal at a sample, from its neighbours.</summary>
    public Vector3 NormalAt(int x, int z)
    {
        var hl = GetHeight(x - 1, z);
        var hr = GetHeight(x + 1, z);
        var hd = GetHeight(x, z - 1);
        var hu = GetHeight(x, z + 1);
        var dx = (x > 0 && x < SamplesX - 1 ? 2f : 1f) * Spacing;
        var dz = (z > 0 && z < SamplesZ - 1 ? 2f : 1f) * Spacing;
        return Vector3.Normalize(new Vector3(-(hr - hl) / dx, 1f, -(hu - hd) / dz));
    }

    public Vector3 NormalAt(float worldX, float worldZ)
    {
        var x = (int)MathF.Round((worldX - Origin.X) / Spacing);
        var z = (int)MathF.Round((worldZ - Origin.Z) / Spacing);
        return NormalAt(x, z);
    }

    /// <summary>Surface layer weights at a point, blended between samples; (1, 0, 0, 0) without weights.</summary>
    public Vector4 WeightsAt(float worldX, float worldZ)
    {
        var w = SurfaceWeights;
        if (w is null || w.Length != Heights.Length) return new Vector4(1, 0, 0, 0);
        var fx = Math.Clamp((worldX - Origin.X) / Spacing, 0f, SamplesX - 1);
        var fz = Math.Clamp((worldZ - Origin.Z) / Spacing, 0f, SamplesZ - 1);
        var ix = Math.Min((int)fx, SamplesX - 2);
        var iz = Math.Min((int)fz, SamplesZ - 2);
        var tx = fx - ix;
        var tz = fz - iz;
        var top = Vector4.Lerp(w[iz * SamplesX + ix], w[iz * SamplesX + ix + 1], tx);
        var bottom = Vector4.Lerp(w[(iz + 1) * SamplesX + ix], w[(iz + 1) * SamplesX + ix + 1], tx);
        return Vector4.Lerp(top, bottom, tz);
    }
}
