/*
 * Checks which paint layers the ground reports at a point, how those weights are blended and
 * normalised, and how they reach ray hits and mesh colours. A TerrainPaint grid is stretched over
 * a Heightfield at its own resolution, and SurfaceAt blends between the centres of its cells. The
 * first tests need just a field and its paint; the later ones build a TestWorld and go through
 * Ground, physics and the renderer. A hit also carries a SurfaceTag, which comes from the collider
 * or else from its object's tag.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Terrain;

/// <summary>What the ground is painted with, read where footsteps and bullets meet it.</summary>
public class SurfaceTests
{
    // 64 m square at the origin's corner: x and z run 0..64.
    private static Heightfield Field() => new(33, 33, 2f, Vector3.Zero);

    // Cell (x, z) of a map with 'layers' layers is painted entirely with layer (x + z) % layers.
    private static TerrainPaint Stripes(int cellsX, int cellsZ, int layers)
    {
        // Cells start with zero weights, so setting one layer to 1 leaves the others at 0, as the
        // cell-centre test relies on.
        var paint = new TerrainPaint(cellsX, cellsZ, layers);
        for (var z = 0; z < cellsZ; z++)
        for (var x = 0; x < cellsX; x++)
            paint.SetWeight(x, z, (x + z) % layers, 1f);
        return paint;
    }

    [Theory]
    [InlineData(4, 4)]     // coarser than the 32 x 32 height cells
    [InlineData(100, 80)]  // finer, and not square
    [InlineData(1, 1)]     // one cell for the whole ground
    public void At_a_cell_centre_the_weights_are_that_cells_at_any_resolution(int cellsX, int cellsZ)
    {
        var field = Field();
        field.Paint = Stripes(cellsX, cellsZ, 6);
        Span<float> weights = stackalloc float[6];
        // Three corners and a point on the far edge; with a single cell they all fall on (0, 0).
        foreach (var (cx, cz) in new[] { (0, 0), (cellsX - 1, 0), (cellsX / 2, cellsZ - 1), (cellsX - 1, cellsZ - 1) })
        {
            // The centre of cell cx lies at (cx + 0.5) cell widths. In the 100 x 80 map, cell (99,
            // 79) is centred at (63.68, 63.6) and has layer 178 % 6 = 4.
            var x = (cx + 0.5f) * 64f / cellsX;
            var z = (cz + 0.5f) * 64f / cellsZ;
            var s = field.SurfaceAt(x, z);
            var layer = (cx + cz) % 6;
            Assert.Equal(layer, s.DominantLayer);
            Assert.Equal((cx, cz), (s.CellX, s.CellZ));
            // The return value is the number of layers written into the caller's span.
            Assert.Equal(6, s.GetWeights(weights));
            for (var i = 0; i < 6; i++) Assert.Equal(i == layer ? 1f : 0f, weights[i], 4);
        }
    }

    [Fact]
    public void Between_cell_centres_the_weights_blend_bilinearly_and_sum_to_one()
    {
        var field = Field();
        // A 2 x 2 map over 64 m: cell centres at 16 and 48 along each axis.
        var paint = new TerrainPaint(2, 2, 5);
        // Arguments are cell x, cell z, layer, weight. The four cells get layers 0, 1, 2 and 4;
        // layer 3 is left out so that a zero in the middle is checked too.
        paint.SetWeight(0, 0, 0, 1);
        paint.SetWeight(1, 0, 1, 1);
        paint.SetWeight(0, 1, 2, 1);
        paint.SetWeight(1, 1, 4, 1);
        field.Paint = paint;

        // A quarter of the way from the (0, 0) centre to the (1, 0) centre, halfway toward the far row.
        var s = field.SurfaceAt(16 + 0.25f * 32, 16 + 0.5f * 32);
        // Each weight is the product of its shares along x and z: 0.75 * 0.5 = 0.375 for layers 0
        // and 2, and 0.25 * 0.5 = 0.125 for layers 1 and 4, which add up to 1.
        Assert.Equal(0.75f * 0.5f, s.Weight(0), 4);
        Assert.Equal(0.25f * 0.5f, s.Weight(1), 4);
        Assert.Equal(0.75f * 0.5f, s.Weight(2), 4);
        Assert.Equal(0f, s.Weight(3), 4);
        Assert.Equal(0.25f * 0.5f, s.Weight(4), 4);
        Assert.Equal(0, s.DominantLayer); // layers 0 and 2 tie: the lower index wins
        Assert.Equal(0f, s.Weight(5));    // a layer the map does not have
        Assert.Equal(1f, s.Weight(0) + s.Weight(1) + s.Weight(2) + s.Weight(3) + s.Weight(4), 4);
    }

    [Theory]
    [InlineData(-50f, 2f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(200f, 200f)]
    [InlineData(70f, 61f)]
    [InlineData(float.NaN, 3f)]
    public void At_and_beyond_the_edge_the_edge_cells_hold(float x, float z)
    {
        // 8 m cells: within 4 m of the rim, and past it, nothing is blended in from inside.
        var field = Field();
        var paint = new TerrainPaint(8, 8, 3);
        // Layer 0 everywhere but two opposite corners, which get layers 2 and 1. A point that
        // blended in a neighbour or clamped to the wrong cell would show some layer 0.
        paint.FillAll([1, 0, 0]);
        paint.SetCell(0, 0, [0, 0, 1]);
        paint.SetCell(7, 7, [0, 1, 0]);
        field.Paint = paint;
        var s = field.SurfaceAt(x, z);
        // NaN compares false with everything, so it needs its own test here; the lookup is
        // expected to answer it with the first cell. The case (70, 61) is past the rim along x and
        // within 4 m of it along z, and so belongs to cell (7, 7).
        var cx = float.IsNaN(x) || x < 32 ? 0 : 7;
        var cz = z < 32 ? 0 : 7;
        var expected = (cx, cz) switch { (0, 0) => 2, (7, 7) => 1, _ => 0 };
        Assert.Equal(expected, s.DominantLayer);
        Assert.Equal(1f, s.Weight(expected), 4);
        Assert.Equal((cx, cz), (s.CellX, s.CellZ));
    }

    [Fact]
    public void Weights_are_read_normalised_and_bare_ground_is_layer_zero()
    {
        var field = Field();
        Assert.False(field.SurfaceAt(5, 5).IsPainted);
        // Without a paint map the surface still answers, as layer 0 at full weight, so callers
        // need not check IsPainted first.
        Assert.Equal((0, 1f), (field.SurfaceAt(5, 5).DominantLayer, field.SurfaceAt(5, 5).Weight(0)));

        var paint = new TerrainPaint(1, 1, 3);
        field.Paint = paint;
        // A map whose weights are all zero has no sum to divide by and reads as layer 0 too.
        Assert.Equal((0, 1f), (field.SurfaceAt(5, 5).DominantLayer, field.SurfaceAt(5, 5).Weight(0)));
        // The field refers to the same paint object, so these edits show without assigning it
        // again. NaN and the negative weight count as 0, which leaves 3 / 3 = 1 for layer 1.
        paint.SetCell(0, 0, [0, 3, float.NaN]);
        paint.SetWeight(0, 0, 0, -2f); // not a weight: 0
        Assert.Equal(1f, field.SurfaceAt(5, 5).Weight(1), 4);
        // The sum is 8, so the layers read as 2 / 8 = 0.25 and 6 / 8 = 0.75.
        paint.SetCell(0, 0, [0, 2, 6]);
        Assert.Equal((2, 0.25f, 0.75f), (field.SurfaceAt(5, 5).DominantLayer, field.SurfaceAt(5, 5).Weight(1), field.SurfaceAt(5, 5).Weight(2)));
        Assert.Equal(6f, paint.GetWeight(0, 0, 2)); // kept as written
    }

    [Fact]
    public void A_ray_that_strikes_the_ground_asks_what_it_is_painted_with_there()
    {
        var w = new TestWorld();
        // Layer 1 ("Gravel") on the half of the ground with x > 0, layer 0 ("Grass") elsewhere; 8 paint cells across.
        var ground = Ground.Create(w.Runtime, "Ground", 33, 33, 2f, new Vector3(-32, 0, -32), (x, z) => 0.05f * z,
            paint: (x, z, weights) => weights[x > 0 ? 1 : 0] = 1f, paintLayers: 2, paintCellsX: 8, paintCellsZ: 8);
        ground.Paint!.SetLayerName(0, "Grass");
        ground.Paint.SetLayerName(1, "Gravel");
        var crate = w.Runtime.Create("Crate");
        crate.Tag = "Wood";
        // The crate's underside is at 2.5, clear of the gentle slope below, so the downward ray
        // meets the crate first.
        crate.Transform.Position = new Vector3(-10, 3, 10);
        crate.Add<BoxCollider>(b => b.Size = Vector3.One);
        w.Step();

        // Paint cells are 8 m wide, so x = -20 and x = 20 are cell centres, far from the blend
        // around x = 0.
        foreach (var (x, name) in new[] { (-20f, "Grass"), (20f, "Gravel") })
        {
            Assert.True(w.Runtime.Physics.CastRay(new Vector3(x, 30, -5), -Vector3.UnitY, out var hit, 100f));
            Assert.True(hit.IsTerrain);
            Assert.True(hit.TryGetSurface(out var surface));
            Assert.Equal(name, surface.DominantName);
            Assert.Equal(ground.SurfaceAt(hit.Point).DominantLayer, surface.DominantLayer);
            Assert.Equal("Terrain", hit.SurfaceTag);
        }

        Assert.True(w.Runtime.Physics.CastRay(new Vector3(-10, 30, 10), -Vector3.UnitY, out var onCrate, 100f));
        Assert.Same(crate, onCrate.Object);
        Assert.False(onCrate.IsTerrain);
        // On a miss the out value is still usable: an unpainted surface.
        Assert.False(onCrate.TryGetSurface(out var none));
        Assert.False(none.IsPainted);
        // The crate's collider has no SurfaceTag of its own, so the hit falls back to the object's
        // tag.
        Assert.Equal("Wood", onCrate.SurfaceTag);
    }

    [Fact]
    public void A_colliders_surface_tag_overrides_its_objects_tag_for_hits_and_is_copied_with_it()
    {
        var w = new TestWorld();
        var template = w.Runtime.Create("Door");
        template.Tag = "Usable";
        template.Transform.Position = new Vector3(0, 1, 0);
        template.Add<BoxCollider>(b => { b.Size = Vector3.One; b.SurfaceTag = "Metal"; });
        var copy = w.Runtime.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity);
        // Switched off after copying, so the copy is taken from an active object and stays
        // hittable.
        template.SetActive(false);
        w.Step();

        Assert.Equal("Metal", copy.Get<BoxCollider>()!.SurfaceTag);
        Assert.True(w.Runtime.Physics.CastRay(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(copy, hit.Object);
        Assert.Equal(("Usable", "Metal"), (hit.Tag, hit.SurfaceTag));
    }

    [Fact]
    public void Ground_paint_may_be_coarser_than_its_heights_and_the_renderer_colours_by_it()
    {
        var w = new TestWorld();
        // Two paint cells of 8 m have centres at x = 4 and x = 12. Zero Variation keeps the
        // colours exact; layer 5 is the last palette entry, (1, 0, 1).
        var ground = Ground.Create(w.Runtime, "Ground", 17, 17, 1f, Vector3.Zero, (_, _) => 0f,
            look: t => t.Palette = new TerrainPalette { LayerColors = [new(1, 0, 0), new(0, 0, 1), new(0, 1, 0), new(1, 1, 1), new(0, 0, 0), new(1, 0, 1)], Variation = 0f },
            paint: (x, z, weights) => weights[x < 8 ? 0 : 5] = 1f, paintLayers: 6, paintCellsX: 2, paintCellsZ: 1);
        Assert.Equal((2, 1, 6), (ground.Paint!.CellsX, ground.Paint.CellsZ, ground.Paint.LayerCount));
        ground.Renderer.Rebuild();
        var mesh = ground.Renderer.Chunks[0].Levels[0];
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            if (p.Y < -0.01f) continue; // skirt
            // Outside the two centres there is no blending, so colours are pure. Vertices between
            // 4 and 12 mix both layers and are not checked.
            if (p.X < 4f) Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors[i]);
            if (p.X > 12f) Assert.Equal(new Color32(255, 0, 255, 255), mesh.Colors[i]);
        }

        // Repainting is seen at the next draw.
        ground.Paint.FillAll([0, 1]);
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(8, 20, 30), Vector3.Normalize(new Vector3(0, -0.6f, -1)));
        // Collecting a frame is enough to refresh the mesh, with no call to Rebuild. The result is
        // a new mesh object, so a reference kept from before still shows the old colours.
        RenderProbe.Collect(cam);
        var repainted = ground.Renderer.Chunks[0].Levels[0];
        Assert.NotSame(mesh, repainted);
        Assert.Equal(new Color32(0, 0, 255, 255), repainted.Colors[0]);
    }
}
