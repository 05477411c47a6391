/*
 * Feeds terrain types numbers they cannot use and pins down which are refused and which are
 * tolerated. Making a field or a paint map with bad arguments throws, as does painting outside the
 * map. Reading is lenient: a height or a point that is not a number gives a finite answer, and an
 * unknown layer reads as nothing.
 */
using System.Numerics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Terrain;

public class BadTerrainInputTests
{
    [Fact]
    public void Heights_written_as_not_numbers_read_as_flat_ground_everywhere_once_marked()
    {
        var w = new TestWorld();
        // 17 samples 2 apart from -16 put sample (8, 8) at world 0, 0. The height asked for below
        // at x = 1 lies halfway to the next sample, so the broken one takes part in it.
        var ground = Ground.Create(w.Runtime, "Ground", 17, 17, 2f, new Vector3(-16, 0, -16), (_, _) => 1f);
        w.Step();
        var field = ground.Heightfield;
        field.Heights[8 * 17 + 8] = float.NaN;
        field.Heights[8 * 17 + 9] = float.NegativeInfinity;
        // The heights were written straight into the array, so the field has to be told. The step
        // after it comes before the ray cast, which must meet the repaired ground.
        field.MarkChanged();
        w.Step();

        // The ground was made 1 high, so 0 shows the replacement and not the old value.
        Assert.Equal(0f, field.GetHeight(8, 8));
        Assert.True(float.IsFinite(ground.HeightAt(1, 0)));
        Assert.True(w.Runtime.Physics.CastRay(new Vector3(1, 10, 0), -Vector3.UnitY, out var hit, 20f));
        // Physics and terrain must agree on the repaired height to three decimals, or objects
        // would float or sink.
        Assert.Equal(ground.HeightAt(1, 0), hit.Point.Y, 3);
        Assert.True(float.IsFinite(field.MaxHeight) && float.IsFinite(field.MinHeight));
    }

    [Fact]
    public void Points_that_are_not_numbers_read_the_first_sample_instead_of_failing()
    {
        // With heights of x + z the first sample is 0 and all others are higher, so a result of 0
        // identifies it.
        var field = Heightfield.FromFunction(5, 5, 1f, Vector3.Zero, (x, z) => x + z);
        Assert.Equal(0f, field.HeightAt(float.NaN, float.NaN));
        var n = field.NormalAt(float.NaN, 0f);
        Assert.True(float.IsFinite(n.X) && n.Y > 0f);
        Assert.False(field.IsWaterAt(float.NaN, 2f));
        Assert.Equal(0, field.SurfaceAt(float.NaN, float.PositiveInfinity).DominantLayer);
    }

    /// <summary>
    /// One argument is zero per row and the others are valid, so each is shown to be checked by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 2)]
    [InlineData(4, 0, 2)]
    [InlineData(4, 4, 0)]
    public void A_paint_map_without_cells_or_layers_is_refused_when_made(int cellsX, int cellsZ, int layers)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainPaint(cellsX, cellsZ, layers));
    }

    [Fact]
    public void A_field_placed_at_a_point_that_is_not_a_number_is_refused_when_made()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Heightfield(4, 4, 1f, new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Out_of_range_paint_cells_and_layers_are_refused_and_unknown_layers_read_as_nothing()
    {
        // Valid cells are 0 to 1 and valid layers 0 to 2, so 2 and 3 are the first values past the
        // end.
        var paint = new TerrainPaint(2, 2, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => paint.SetWeight(2, 0, 0, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => paint.SetWeight(0, 0, 3, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => paint.SetLayerName(-1, "Sand"));
        Assert.Equal(0f, paint.WeightAt(0.5f, 0.5f, 7));
        Assert.Null(paint.LayerName(9));
    }
}
