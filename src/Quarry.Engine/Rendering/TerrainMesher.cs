using System.Numerics;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Turns a square block of heightfield cells into a mesh at a level of detail: level n keeps every 2ⁿ-th
/// sample. Neighbouring blocks at different levels would leave slivers along their shared edge, so every
/// block hangs a skirt (a strip dropping <c>skirtDepth</c> below each edge) that fills them.
/// </summary>
public static class TerrainMesher
{
    /// <summary>
    /// The mesh of cells [startX, startX + cells] × [startZ, startZ + cells] (clipped to the grid) at
    /// <paramref name="lod"/>, in the field's frame (world space for a field on an object at the origin).
    /// Vertex colours blend the palette by the field's paint at each vertex.
    /// </summary>
    public static Mesh BuildChunk(Heightfield hf, int startX, int startZ, int cells, int lod, float skirtDepth, TerrainPalette? palette = null)
    {
        palette ??= new TerrainPalette();
        var step = 1 << Math.Clamp(lod, 0, 10);
        var xs = Steps(startX, Math.Min(startX + cells, hf.SamplesX - 1), step);
        var zs = Steps(startZ, Math.Min(startZ + cells, hf.SamplesZ - 1), step);
        var b = new MeshBuilder();
        var paint = hf.Paint;
        var weights = paint is null ? null : new float[paint.LayerCount];

        var cols = xs.Count;
        for (var iz = 0; iz < zs.Count; iz++)
        {
            for (var ix = 0; ix < cols; ix++)
            {
                var x = xs[ix];
                var z = zs[iz];
                var p = hf.SamplePosition(x, z);
                var n = hf.VertexNormal(x, z);
                var uv = new Vector2(x, z);
                var color = weights is null
                    ? palette.ColorAt(p, n, ReadOnlySpan<float>.Empty)
                    : palette.ColorAt(p, n, Painted(paint!, weights, (float)x / hf.CellsX, (float)z / hf.CellsZ));
                b.AddVertex(p, n, uv, color);
            }
        }
        for (var iz = 0; iz < zs.Count - 1; iz++)
        {
            for (var ix = 0; ix < cols - 1; ix++)
            {
                var a = iz * cols + ix;
                b.AddQuad(a, a + cols, a + cols + 1, a + 1);
            }
        }

        if (skirtDepth > 0f)
        {
            var edge = new List<int>();
            for (var ix = 0; ix < cols; ix++) edge.Add((zs.Count - 1) * cols + ix);
            Skirt(b, edge, skirtDepth);
            edge.Clear();
            for (var ix = cols - 1; ix >= 0; ix--) edge.Add(ix);
            Skirt(b, edge, skirtDepth);
            edge.Clear();
            for (var iz = zs.Count - 1; iz >= 0; iz--) edge.Add(iz * cols + cols - 1);
            Skirt(b, edge, skirtDepth);
            edge.Clear();
            for (var iz = 0; iz < zs.Count; iz++) edge.Add(iz * cols);
            Skirt(b, edge, skirtDepth);
        }
        return b.ToMesh($"terrain {startX},{startZ} lod {lod}");
    }

    /// <summary>Triangles of the surface of a block at a level (no skirt), for budgeting.</summary>
    public static int SurfaceTriangles(int cells, int lod)
    {
        var per = (cells + (1 << lod) - 1) >> lod;
        return per * per * 2;
    }

    private static ReadOnlySpan<float> Painted(TerrainPaint paint, float[] into, float u, float v)
    {
        paint.WeightsAt(u, v, into);
        return into;
    }

    private static List<int> Steps(int start, int end, int step)
    {
        var list = new List<int>();
        for (var v = start; v < end; v += step) list.Add(v);
        list.Add(end);
        return list;
    }

    // Copies the surface vertices of an edge down by depth and joins them. Edges are walked
    // counter-clockwise seen from above, which makes (top k, bottom k, bottom k+1, top k+1) face outward.
    // Skirt vertices keep the surface normal and colour so a filled sliver looks like the ground next to it.
    private static void Skirt(MeshBuilder b, List<int> edge, float depth)
    {
        var first = b.VertexCount;
        foreach (var i in edge)
        {
            b.AddVertex(b.PositionAt(i) - new Vector3(0, depth, 0), b.NormalAt(i), b.UvAt(i), b.ColorAt(i));
        }
        for (var k = 0; k < edge.Count - 1; k++)
        {
            b.AddQuad(edge[k], first + k, first + k + 1, edge[k + 1]);
        }
    }
}
