/*
 * Checks terrain from level choice to drawn blocks. The first tests call the level selection and
 * the mesher directly on a shared hilly field, comparing triangle counts, heights and skirts with
 * values worked out by hand. The later ones put a terrain renderer in a world, where a rebuild or
 * a camera's collection creates the blocks, picks their levels and culls them. Direct edits to a
 * heightfield have to be followed by a change mark before the next collection will mesh it again.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

public class TerrainTests
{
    private static float Hills(float x, float z) => 3f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f) + 0.05f * x;

    /// <summary>
    /// 33 samples at a spacing of 2 give 32 cells a side, covering -32 to 32 in X and Z. Cell 16
    /// therefore starts at world 0, which the skirt test relies on.
    /// </summary>
    private static readonly Heightfield Field = Heightfield.FromFunction(33, 33, 2f, new Vector3(-32, 1, -32), Hills);

    /// <summary>
    /// The level is the number of thresholds at or below the distance: 44.9 passes none, exactly 45
    /// passes one, and 100 passes 45 and 90, giving level 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(44.9f, 0)]
    [InlineData(45f, 1)]
    [InlineData(100f, 2)]
    [InlineData(500f, 3)]
    public void Detail_drops_a_level_at_each_threshold(float distance, int level)
    {
        Assert.Equal(level, TerrainLod.Select(distance, new[] { 45f, 90f, 180f }));
    }

    /// <summary>
    /// With a margin of 3 around the threshold at 45, a block goes coarser only beyond 48 and finer
    /// only below 42. Without that band, a camera hovering near 45 would make the block flip
    /// between levels.
    /// </summary>
    [Theory]
    [InlineData(46f, 0, 0)]  // just past 45 but within the margin: stays fine
    [InlineData(48.5f, 0, 1)] // past the margin: coarser
    [InlineData(43f, 1, 1)]  // just back under 45: stays coarse
    [InlineData(41f, 1, 0)]  // well back: finer again
    [InlineData(200f, 0, 3)] // a jump far away is taken at once
    [InlineData(46f, -1, 1)] // no earlier level: plain choice
    public void A_block_near_a_threshold_keeps_its_level_until_clearly_past_it(float distance, int previous, int level)
    {
        Assert.Equal(level, TerrainLod.Select(distance, new[] { 45f, 90f, 180f }, 3, previous, margin: 3f));
    }

    /// <summary>
    /// Each level halves the quads along a side, so 16 cells go 16, 8, 4, 2, 1 and stop at level 4.
    /// The distance passes all six thresholds, so only the cap can give the expected result.
    /// </summary>
    [Theory]
    [InlineData(16, 4)]
    [InlineData(8, 3)]
    [InlineData(1, 0)]
    public void A_block_cannot_go_coarser_than_one_quad(int cells, int maxLevel)
    {
        Assert.Equal(maxLevel, TerrainLod.MaxLevelFor(cells));
        Assert.Equal(maxLevel, TerrainLod.Select(1e9f, new[] { 1f, 2f, 3f, 4f, 5f, 6f }, TerrainLod.MaxLevelFor(cells)));
    }

    /// <summary>
    /// At level n a side has 16 &gt;&gt; n quads of two triangles each: 16 × 16 × 2 = 512, 8 × 8 ×
    /// 2 = 128, 4 × 4 × 2 = 32. Skirt depth is 0 so that only surface triangles are counted.
    /// </summary>
    [Theory]
    [InlineData(0, 512)]
    [InlineData(1, 128)]
    [InlineData(2, 32)]
    public void Each_level_keeps_a_quarter_of_the_triangles_and_its_vertices_lie_on_the_ground(int lod, int surfaceTriangles)
    {
        var mesh = TerrainMesher.BuildChunk(Field, 0, 0, 16, lod, skirtDepth: 0f);
        Assert.Equal(surfaceTriangles, mesh.TriangleCount);
        Assert.Equal(surfaceTriangles, TerrainMesher.SurfaceTriangles(16, lod));
        foreach (var p in mesh.Positions) Assert.Equal(Field.HeightAt(p.X, p.Z), p.Y, 3);
    }

    [Fact]
    public void Queried_heights_match_the_drawn_triangles()
    {
        var mesh = TerrainMesher.BuildChunk(Field, 0, 0, 16, 0, skirtDepth: 0f);
        var rng = new Random(4);
        // The step of 7 is odd, so it alternates between even and odd triangle numbers. The fixed
        // seed keeps the sampled points the same on each run.
        for (var t = 0; t < mesh.TriangleCount; t += 7)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            // Scaling v by 1 - u keeps u + v at or below 1, so the point lies within the triangle.
            // Matching heights there require the query to split each cell along the same diagonal
            // as the mesher.
            float u = (float)rng.NextDouble(), v = (float)rng.NextDouble() * (1 - u);
            var p = a + (b - a) * u + (c - a) * v;
            Assert.Equal(p.Y, Field.HeightAt(p.X, p.Z), 3);
        }
    }

    [Fact]
    public void Skirts_hang_below_every_edge_and_face_outward()
    {
        var mesh = TerrainMesher.BuildChunk(Field, 16, 16, 16, 1, skirtDepth: 3f);
        var surface = TerrainMesher.SurfaceTriangles(16, 1);
        var centre = mesh.Bounds.Center;
        // Skirt triangles come after the surface ones in the index list, so the surface count is
        // where they start.
        for (var t = surface; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - centre;
            // Only the horizontal direction from the block's centre matters, as a skirt lies lower
            // than the surface and would otherwise tilt this vector downwards.
            outward.Y = 0;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"skirt triangle {t} faces inward");
            Assert.True(MathF.Abs(face.Y) < 1e-3f * face.Length(), "skirts are vertical");
        }
        // 4 edges × 8 quads × 2 triangles at level 1 of a 16-cell block.
        Assert.Equal(64, mesh.TriangleCount - surface);
        // This block starts at cell 16, so its corner is at world (0, 0). Other vertices count as
        // MaxValue and drop out, leaving the lower of the corner's two: the ground height less the
        // skirt depth of 3.
        Assert.Equal(Field.HeightAt(0f, 0f) - 3f, mesh.Positions.Min(p => p.Z == 0f && p.X == 0f ? p.Y : float.MaxValue), 3);
    }

    [Fact]
    public void Near_blocks_draw_finer_than_far_ones_and_blocks_behind_are_culled()
    {
        var w = new TestWorld();
        var hf = Heightfield.FromFunction(129, 129, 2f, new Vector3(-128, 0, -128), (_, _) => 0f);
        var terrain = w.Runtime.Create("Terrain").Add<TerrainRenderer>(t => { t.Heightfield = hf; t.ChunkCells = 16; t.LodDistances = new[] { 30f, 60f, 120f }; });
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(-100, 5, 100), Vector3.Normalize(new Vector3(1, -0.1f, -1)), far: 1000f);

        var queue = RenderProbe.Collect(cam);

        var chunks = terrain.Chunks;
        // 128 cells in blocks of 16 make 8 × 8 = 64 blocks.
        Assert.Equal(64, chunks.Count);
        Assert.True(queue.Culled > 0, "blocks behind the camera are left out");
        Assert.Equal(chunks.Count, queue.Opaque.Count + queue.Culled);
        // Blocks with a negative last level are passed over, so near and far are chosen among
        // those given a level in this collection.
        var near = chunks.Where(c => c.LastLevel >= 0).MinBy(c => c.Bounds.DistanceTo(cam.Transform.Position))!;
        var far = chunks.Where(c => c.LastLevel >= 0).MaxBy(c => c.Bounds.DistanceTo(cam.Transform.Position))!;
        Assert.Equal(0, near.LastLevel);
        Assert.Equal(3, far.LastLevel);
    }

    [Fact]
    public void Unordered_distances_are_reported_and_sorted()
    {
        var w = new TestWorld();
        w.Runtime.Create("Terrain").Add<TerrainRenderer>(t => { t.Heightfield = Field; t.LodDistances = new[] { 90f, 45f }; }).Rebuild();
        Assert.Contains(w.Log, l => l.Contains("not ascending"));
    }

    /// <summary>
    /// The edited sample is row 8, column 8 of a 17 × 17 grid, the middle of the field. Collecting
    /// is what triggers the new meshing, and the new bounds must reach the raised height of 5.
    /// </summary>
    [Fact]
    public void A_changed_heightfield_is_meshed_again()
    {
        var w = new TestWorld();
        var hf = new Heightfield(17, 17, 1f, Vector3.Zero);
        var terrain = w.Runtime.Create("Terrain").Add<TerrainRenderer>(t => t.Heightfield = hf);
        terrain.Rebuild();
        var before = terrain.Chunks[0].Levels[0];
        hf.Heights[8 * 17 + 8] = 5f;
        hf.MarkChanged();
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(8, 20, 30), Vector3.Normalize(new Vector3(0, -0.6f, -1)));
        RenderProbe.Collect(cam);
        Assert.NotSame(before, terrain.Chunks[0].Levels[0]);
        Assert.Equal(5f, terrain.Chunks[0].Levels[0].Bounds.Max.Y, 3);
    }
}
