using System.Numerics;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Heightfield"/> as square blocks of <see cref="ChunkCells"/> cells. Each block picks
/// its detail from its distance to the camera (<see cref="LodDistances"/>, ascending metres; each level
/// halves the sample density) and is culled on its own. The field is drawn where a terrain collider on the
/// same object stands it: at its origin shifted by this object's position (rotation and scale are not
/// applied). Meshes are rebuilt when the heightfield or its paint reports a change.
/// <para>
/// Colours come from the field's <see cref="Terrain.Heightfield.Paint"/>: each vertex blends the
/// <see cref="TerrainPalette.LayerColors"/> by the paint weights at its position. Layers beyond the
/// palette's colours (four by default) are not drawn; weights still answer for every layer.
/// </para>
/// </summary>
public sealed class TerrainRenderer : Component, IRenderable
{
    /// <summary>Largest block: its finest mesh, skirt included, must fit 16-bit indices.</summary>
    public const int MaxChunkCells = 128;

    public Heightfield? Heightfield;
    public int ChunkCells = 16;
    public float[] LodDistances = { 45f, 90f, 180f };

    /// <summary>Metres past a threshold before a block changes level, against flicker at the boundary.</summary>
    public float LodHysteresis = 3f;

    /// <summary>How far each block's edge skirt hangs down to hide seams between levels.</summary>
    public float SkirtDepth = 2f;
    public TerrainPalette Palette = new();
    public Material? Material;

    internal sealed class Chunk
    {
        /// <summary>In the field's frame; drawn shifted by the object's position.</summary>
        public required Aabb Bounds;
        public required Mesh[] Levels;
        public int LastLevel = -1;
    }

    private Chunk[] _chunks = Array.Empty<Chunk>();
    private Heightfield? _builtFrom;
    private int _builtVersion;
    private TerrainPaint? _builtPaint;
    private int _builtPaintVersion;
    private TerrainPalette? _builtPalette;
    private int _builtCells;
    private float _builtSkirt;
    private int _builtLevels;
    private readonly Material _defaultMaterial = new("terrain");
    private float[] _thresholds = Array.Empty<float>();

    /// <summary>Blocks as last built (for diagnostics and tests).</summary>
    internal IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Builds the block meshes now rather than on first draw.</summary>
    public void Rebuild()
    {
        _builtFrom = null;
        EnsureBuilt();
    }

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        if (!EnsureBuilt()) return;
        var material = Material ?? _defaultMaterial;
        var shift = Transform.Position;
        var place = Matrix4x4.CreateTranslation(shift);
        foreach (var chunk in _chunks)
        {
            var bounds = new Aabb(chunk.Bounds.Min + shift, chunk.Bounds.Max + shift);
            var distance = bounds.DistanceTo(view.Position);
            if (distance > view.CullDistance || !view.Frustum.Intersects(bounds))
            {
                queue.Culled++;
                continue;
            }
            var level = TerrainLod.Select(distance, _thresholds, chunk.Levels.Length - 1, chunk.LastLevel, LodHysteresis);
            chunk.LastLevel = level;
            queue.Add(chunk.Levels[level], material, place, distance, bounds);
        }
    }

    private bool EnsureBuilt()
    {
        var hf = Heightfield;
        if (hf is null) return false;
        var cells = Math.Clamp(ChunkCells, 1, MaxChunkCells);
        var distances = LodDistances ?? Array.Empty<float>();
        var levels = Math.Min(distances.Length, TerrainLod.MaxLevelFor(cells)) + 1;
        var paint = hf.Paint;
        if (ReferenceEquals(hf, _builtFrom) && hf.Version == _builtVersion && cells == _builtCells
            && SkirtDepth == _builtSkirt && levels == _builtLevels && ReferenceEquals(paint, _builtPaint)
            && (paint is null || paint.Version == _builtPaintVersion) && ReferenceEquals(Palette, _builtPalette)) return true;

        if (cells != ChunkCells)
            Log.Warning($"render: terrain '{Owner.Name}' block size {ChunkCells} cells is outside 1..{MaxChunkCells}; using {cells}");
        if (LodDistances is null)
            Log.Warning($"render: terrain '{Owner.Name}' has no level-of-detail distances; drawing every block at full detail");
        _thresholds = (float[])distances.Clone();
        if (!IsAscending(_thresholds))
        {
            Log.Warning($"render: terrain '{Owner.Name}' level-of-detail distances are not ascending; sorting them");
            Array.Sort(_thresholds);
        }
        var chunksX = (hf.SamplesX - 2) / cells + 1;
        var chunksZ = (hf.SamplesZ - 2) / cells + 1;
        var list = new Chunk[chunksX * chunksZ];
        for (var cz = 0; cz < chunksZ; cz++)
        {
            for (var cx = 0; cx < chunksX; cx++)
            {
                var meshes = new Mesh[levels];
                for (var l = 0; l < levels; l++)
                    meshes[l] = TerrainMesher.BuildChunk(hf, cx * cells, cz * cells, cells, l, SkirtDepth, Palette);
                // The finest level's box, skirt included, holds every level.
                list[cz * chunksX + cx] = new Chunk { Bounds = meshes[0].Bounds, Levels = meshes };
            }
        }
        _chunks = list;
        _builtFrom = hf;
        _builtVersion = hf.Version;
        _builtPaint = paint;
        _builtPaintVersion = paint?.Version ?? 0;
        _builtPalette = Palette;
        _builtCells = cells;
        _builtSkirt = SkirtDepth;
        _builtLevels = levels;
        return true;
    }

    private static bool IsAscending(float[] v)
    {
        for (var i = 1; i < v.Length; i++)
            if (v[i] < v[i - 1]) return false;
        return true;
    }
}
