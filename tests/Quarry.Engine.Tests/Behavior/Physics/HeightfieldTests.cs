/*
 * Checks a heightfield's heights, normals and ray casts directly, without a physics scene. Small
 * fields with known planes give exact expected values. For rough ground, CastRay is compared with
 * BruteForce, a slow search that tests both triangles of every cell and follows the same rules: a
 * start under the ground reports nothing, and only faces turned towards the ray count. Fixed
 * random seeds make the rough ground and its rays repeat from run to run.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class HeightfieldTests
{
    /// <summary>
    /// The phase is drawn before the bumps from the same generator, so changing the order or number
    /// of draws changes the terrain. 65 samples at 2 m span 128 m.
    /// </summary>
    private static Heightfield Hills(int samples = 65, float cell = 2f, int seed = 7)
    {
        var rng = new Random(seed);
        var field = new Heightfield(samples, samples, cell);
        var phase = (float)rng.NextDouble() * 6f;
        field.Fill((x, z) => 6f * MathF.Sin(x * 0.21f + phase) * MathF.Cos(z * 0.17f) + (float)rng.NextDouble() * 0.8f);
        return field;
    }

    [Theory]
    [InlineData(0.5f, 0.25f)] // upper triangle of the cell
    [InlineData(0.25f, 0.5f)] // lower triangle
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void Height_follows_the_two_triangles_of_a_cell(float u, float v)
    {
        var field = new Heightfield(2, 2, 4f);
        // The four corners lie on one plane, so both triangles must agree. For u = 0.5 and v =
        // 0.25 the height is 2 + 2 = 4.
        field[0, 0] = 0; field[1, 0] = 4; field[0, 1] = 8; field[1, 1] = 12;
        // Every corner-consistent plane h = 4u + 8v is reproduced exactly.
        Assert.Equal(4 * u + 8 * v, field.SampleHeight(u * 4, v * 4), 4);
        // The ground rises 4 m over 4 m in x and 8 m over 4 m in z, slopes of 1 and 2, which gives
        // the direction (-1, 1, -2).
        var n = field.SampleNormal(u * 4, v * 4);
        Assert.Equal(Vector3.Normalize(new Vector3(-1, 1, -2)), n);
    }

    [Fact]
    public void Points_off_the_grid_take_the_nearest_edge_height()
    {
        var field = new Heightfield(3, 3, 1f);
        field[2, 1] = 5;
        // The grid spans 0 to 2, so x = 9 is pulled back to 2 and finds the raised sample, while
        // the point below clamps to the corner at zero.
        Assert.Equal(5f, field.SampleHeight(9f, 1f), 4);
        Assert.Equal(0f, field.SampleHeight(-3f, -3f), 4);
    }

    [Fact]
    public void Rays_agree_with_a_brute_force_test_of_every_triangle()
    {
        var field = Hills();
        var rng = new Random(3);
        var hits = 0;
        for (var i = 0; i < 400; i++)
        {
            // Starts range from -6 to 134 over a field spanning 0 to 128, and from 4 to 16 m high.
            // Some therefore begin off the grid, and the lowest may begin inside a hill.
            var origin = new Vector3((float)rng.NextDouble() * 140 - 6, 4 + (float)rng.NextDouble() * 12, (float)rng.NextDouble() * 140 - 6);
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, -(float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() * 2 - 1));
            var expected = BruteForce(field, origin, dir, 300f, out var expectedNormal);
            var got = field.CastRay(origin, dir, 300f, out var distance, out var normal);
            Assert.Equal(expected.HasValue, got);
            if (!got) continue;
            hits++;
            Assert.True(MathF.Abs(expected!.Value - distance) < 2e-3f, $"distance {distance} vs {expected}");
            Assert.True(Vector3.Dot(normal, expectedNormal) > 0.999f, $"normal {normal} vs {expectedNormal}");
        }
        // Guards the comparison itself: if both methods missed nearly everything, the loop above
        // would pass and prove little.
        Assert.True(hits > 100, "the fixture should make most rays strike the ground");
    }

    [Theory]
    [InlineData(0f, -1f, 0f, true)]    // straight down
    [InlineData(0f, 1f, 0f, false)]    // straight up
    [InlineData(1f, 0f, 0f, false)]    // level, above a flat field
    [InlineData(0.6f, -0.8f, 0f, true)]
    public void Vertical_and_level_rays_over_flat_ground(float dx, float dy, float dz, bool hit)
    {
        var field = new Heightfield(17, 17, 1f);
        field.Fill((_, _) => 2f);
        var got = field.CastRay(new Vector3(5, 6, 5), new Vector3(dx, dy, dz), 100f, out var distance, out _);
        Assert.Equal(hit, got);
        // The start is 4 m above the ground, so the distance is 4 divided by the downward part of
        // the direction: 4 / 0.8 = 5 for the slanted ray.
        if (hit) Assert.Equal(4f / -dy, distance, 4);
    }

    [Fact]
    public void A_ray_starting_under_the_ground_or_too_short_reports_nothing()
    {
        var field = new Heightfield(17, 17, 1f);
        field.Fill((_, _) => 2f);
        Assert.False(field.CastRay(new Vector3(5, 1, 5), Vector3.UnitY, 100f, out _, out _));
        // This ray would come up through the surface after about 10 m, still over the field, so it
        // is the direction of crossing that rules out a hit.
        Assert.False(field.CastRay(new Vector3(5, 1, 5), Vector3.Normalize(new Vector3(1, 0.1f, 0)), 100f, out _, out _));
        // The ground is 4 m below, just past the ray's 3.9 m.
        Assert.False(field.CastRay(new Vector3(5, 6, 5), -Vector3.UnitY, 3.9f, out _, out _));
    }

    [Fact]
    public void Editing_a_sample_is_seen_by_the_next_ray()
    {
        var field = new Heightfield(33, 33, 1f);
        // Casting once before the edit means that anything the field prepared for this ray must be
        // renewed afterwards.
        Assert.False(field.CastRay(new Vector3(0.5f, 1, 16.5f), Vector3.UnitX, 40f, out _, out _));
        var version = field.Version;
        field[20, 16] = 5; field[20, 17] = 5;
        Assert.NotEqual(version, field.Version);
        Assert.True(field.CastRay(new Vector3(0.5f, 1, 16.5f), Vector3.UnitX, 40f, out var d, out _));
        // The slope climbs from 0 at x = 19 to 5 at x = 20 and reaches the ray's height of 1 at
        // 19.2, which is 18.7 m from the start.
        Assert.InRange(d, 18.5f, 19.5f);
    }

    /// <summary>
    /// Reference answer for CastRay: the distance to the nearest triangle facing the ray, or null.
    /// The direction must have unit length for the result to be in metres.
    /// </summary>
    private static float? BruteForce(Heightfield f, Vector3 o, Vector3 d, float max, out Vector3 normal)
    {
        float? best = null;
        normal = default;
        if (f.Contains(o.X, o.Z) && o.Y < f.SampleHeight(o.X, o.Z)) return null;
        for (var z = 0; z < f.CellsZ; z++)
        for (var x = 0; x < f.CellsX; x++)
        for (var k = 0; k < 2; k++)
        {
            f.GetTriangle(x, z, k == 0, out var a, out var b, out var c);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Skips faces seen from behind or edge-on, which also keeps the division below away
            // from zero. It relies on GetTriangle giving corners in an order whose normal points
            // up.
            if (Vector3.Dot(n, d) >= 0) continue;
            var t = Vector3.Dot(a - o, n) / Vector3.Dot(d, n);
            if (t < 0 || t > max || (best.HasValue && t >= best.Value)) continue;
            var p = o + d * t;
            if (Inside(a, b, c, n, p)) { best = t; normal = n; }
        }
        return best;
    }

    /// <summary>
    /// The point is inside when it lies on the inner side of all three edges. The small slack keeps
    /// a hit on a shared edge from being lost by both neighbours to rounding.
    /// </summary>
    private static bool Inside(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector3 p) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= -1e-4f &&
        Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= -1e-4f &&
        Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= -1e-4f;
}
