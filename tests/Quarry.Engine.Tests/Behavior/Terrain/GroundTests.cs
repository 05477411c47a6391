/*
 * Builds Ground objects from height functions and checks that their separate readings agree:
 * HeightAt for the drawn surface, the collider and ray casts for the solid one, and baked
 * navigation for the walked one. Seeded random points make a failure repeatable. Physics and
 * drawing follow an edit or a move of the object, while navigation keeps the heights it was baked
 * with, so a test that changes the ground bakes again before expecting new walked heights. A world
 * step comes between building or editing and the ray casts.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Terrain;

/// <summary>Where the ground is drawn, where it stops bodies, where a shot strikes and where animals walk must be one surface.</summary>
public class GroundTests
{
    /// <summary>
    /// Smooth slopes: the sine product stays within 4 m either way and the tilt adds 0.03 m per
    /// metre of x, so nothing here comes near the ray's start height of 100.
    /// </summary>
    private static float Hills(float x, float z) => 4f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) + 0.3f * x * 0.1f;

    [Fact]
    public void What_is_drawn_what_is_solid_and_what_is_walked_on_agree()
    {
        var w = new TestWorld();
        Ground ground = null!;
        w.Load(0, rt => ground = Ground.Create(rt, "Ground", 65, 65, 2f, new Vector3(-64, 5, -64), Hills));
        Assert.True(ground.BakeNavigation(w.Runtime, null).Surface is not null);
        w.Step();
        var rng = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            // 65 samples at 2 m span 128 m, from -64 to 64; staying within 60 keeps the points 4 m
            // inside the rim.
            var x = (float)(rng.NextDouble() * 120 - 60);
            var z = (float)(rng.NextDouble() * 120 - 60);
            var drawn = ground.HeightAt(x, z);
            Assert.True(w.Runtime.Physics.CastRay(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 200f));
            Assert.InRange(hit.Point.Y - drawn, -1e-3f, 1e-3f);
            Assert.True(w.Runtime.Physics.TryGetGroundHeight(x, z, out var solid));
            Assert.InRange(solid - drawn, -1e-3f, 1e-3f);
            // Navigation interpolates within a cell, so it may differ by a little on slopes, never by much.
            Assert.True(w.Runtime.Navigation.TryGetGroundHeight(x, z, out var walked));
            Assert.InRange(walked - drawn, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void Water_is_where_the_caller_says_not_wherever_the_ground_is_low()
    {
        var w = new TestWorld();
        Ground ground = null!;
        w.Load(0, rt => ground = Ground.Create(rt, "Ground", 65, 65, 2f, new Vector3(-64, 0, -64), (x, z) => 0,
            isWater: (x, z) => x > 20));
        var surface = ground.BakeNavigation(w.Runtime, null).Surface!;
        // The water test receives world coordinates. Counted from the ground's corner, x = -10
        // would be 54, past the limit of 20, and would be water. The ground is flat, so height
        // cannot be what separates the two points.
        Assert.True(surface.IsOnSurface(new Vector3(-10, 0, 0)));
        Assert.False(surface.IsOnSurface(new Vector3(40, 0, 0)));
    }

    [Fact]
    public void Drawn_height_solid_height_and_a_downward_shot_agree_inside_cells()
    {
        var w = new TestWorld();
        var origin = new Vector3(-37f, 4f, 12f);
        // Sharp bumps, so that splitting a cell along the other diagonal would be off by metres.
        var ground = Ground.Create(w.Runtime, "Ground", 17, 13, 3f, origin,
            (x, z) => ((int)(x * 7 + z * 13) % 5) * 1.3f);
        var solid = ground.Object.Get<TerrainCollider>()!;
        w.Step();

        var rng = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            // 17 by 13 samples at 3 m give 16 by 12 cells, so the points cover 48 m by 36 m
            // starting from the origin corner.
            var x = origin.X + (float)rng.NextDouble() * ground.Width;
            var z = origin.Z + (float)rng.NextDouble() * ground.Depth;
            var drawn = ground.HeightAt(x, z);
            Assert.Equal(drawn, solid.SampleHeight(x, z), 3);
            Assert.True(w.Runtime.Physics.TryGetGroundHeight(x, z, out var h));
            Assert.Equal(drawn, h, 3);
            Assert.True(w.Runtime.Physics.CastRay(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100f));
            Assert.Equal(drawn, hit.Point.Y, 2);
            Assert.Same(solid, hit.Collider);
            Assert.Equal("Terrain", hit.Tag);
            // The drawn normal is smoothed for shading; a shot meets the flat face it struck.
            var n = solid.SampleNormal(x, z);
            // A dot product above 0.9999 allows less than one degree between the two unit normals.
            Assert.True(Vector3.Dot(n, hit.Normal) > 0.9999f, $"normals {n} and {hit.Normal} at ({x}, {z})");
            // ...and that face is the drawn one: its slope along x, one side or the other of the point
            // (the other side may lie across the diagonal).
            var ahead = (ground.HeightAt(x + 1e-3f, z) - drawn) / 1e-3f;
            var behind = (drawn - ground.HeightAt(x - 1e-3f, z)) / 1e-3f;
            // A normal is proportional to (-slope along x, 1, -slope along z), so -X / Y gives
            // back the slope. A face rising 1 m per metre has a normal along (-1, 1, 0) and yields
            // 1.
            var face = -n.X / n.Y;
            Assert.True(MathF.Abs(ahead - face) < 0.05f || MathF.Abs(behind - face) < 0.05f,
                $"face slope {face}, drawn {ahead} / {behind} at ({x}, {z})");
        }
    }

    [Fact]
    public void An_edit_to_the_one_field_is_drawn_and_struck_at_once_and_walked_after_a_new_bake()
    {
        var w = new TestWorld();
        Ground ground = null!;
        w.Load(0, rt => ground = Ground.Create(rt, "Ground", 33, 33, 1f, new Vector3(-16, 0, -16), (_, _) => 0f));
        Assert.True(ground.BakeNavigation(w.Runtime, null).Succeeded);
        Assert.False(ground.NavigationIsStale);
        w.Step();

        // A 3 m mound around sample (16, 16), the world origin.
        for (var z = 14; z <= 18; z++)
        for (var x = 14; x <= 18; x++)
            ground.Heightfield.Heights[z * 33 + x] = 3f;
        // Heights is a plain row-by-row array, index z * 33 + x, so sample (16, 16) is element
        // 544. The raised samples 14 to 18 make a flat top from -2 to 2 m, which the ray at the
        // origin meets squarely. After writing to the array, call MarkChanged; the stale flag is
        // expected right after it.
        ground.Heightfield.MarkChanged();
        Assert.True(ground.NavigationIsStale);
        w.Step();

        Assert.True(w.Runtime.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(3f, hit.Point.Y, 3);
        // No camera draws in this test, so the mesh is rebuilt by hand before its bounds are read.
        ground.Renderer.Rebuild();
        Assert.Equal(3f, ground.Renderer.Chunks[0].Levels[0].Bounds.Max.Y, 3);
        Assert.True(w.Runtime.Navigation.TryGetGroundHeight(0, 0, out var walked));
        Assert.Equal(0f, walked, 3); // the baked copy, until baked again

        ground.BakeNavigation(w.Runtime, null);
        Assert.False(ground.NavigationIsStale);
        Assert.True(w.Runtime.Navigation.TryGetGroundHeight(0, 0, out walked));
        Assert.Equal(3f, walked, 3);
    }

    [Fact]
    public void Navigation_reads_heights_on_the_drawn_triangles()
    {
        var w = new TestWorld();
        // Sharp bumps: a bilinear reading would be off by up to a metre inside the cells.
        var ground = Ground.Create(w.Runtime, "Ground", 33, 33, 2f, new Vector3(-32, 0, -32), (x, z) => ((int)(x * 7 + z * 13) % 5) * 0.6f);
        // With a limit of 90 degrees the steep bumps are not too steep for the bake, leaving the
        // heights as the thing compared.
        var surface = ground.BakeNavigation(w.Runtime, null, new NavBakeSettings { MaxSlopeDegrees = 90 }).Surface!;
        var rng = new Random(9);
        for (var i = 0; i < 300; i++)
        {
            var x = (float)(rng.NextDouble() * 60 - 30);
            var z = (float)(rng.NextDouble() * 60 - 30);
            Assert.Equal(ground.HeightAt(x, z), surface.GroundHeight(x, z), 4);
        }
    }

    [Fact]
    public void A_terrain_object_moved_away_from_the_origin_is_drawn_struck_and_read_in_its_new_place()
    {
        var w = new TestWorld();
        var ground = Ground.Create(w.Runtime, "Ground", 17, 17, 2f, new Vector3(-16, 0, -16), (x, _) => 0.25f * x);
        // Read before the move: local x = 4 becomes world x = 104 once the object stands at x =
        // 100, and its height gains the object's Y of 5.
        var before = ground.HeightAt(4, 0);
        ground.Object.Transform.Position = new Vector3(100, 5, 0);
        w.Step();

        Assert.Equal(before + 5f, ground.HeightAt(104, 0), 3);
        Assert.True(w.Runtime.Physics.CastRay(new Vector3(104, 50, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(before + 5f, hit.Point.Y, 3);
        // From 40 up and 40 back, looking down at 45 degrees, the view centre meets height 0 at
        // (100, 0, 0), the middle of the moved ground.
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(100, 40, 40), Vector3.Normalize(new Vector3(0, -1, -1)));
        var queue = RenderProbe.Collect(cam);
        Assert.NotEmpty(queue.Opaque);
        foreach (var item in queue.Opaque)
        {
            // The object's position travels in the World matrix while the bounds are already in
            // world space: 100 plus or minus 16, half of the 32 m width.
            Assert.Equal(new Vector3(100, 5, 0), item.World.Translation);
            Assert.InRange(item.Bounds.Center.X, 84f, 116f);
        }
        Assert.True(ground.BakeNavigation(w.Runtime, null).Succeeded);
        Assert.True(w.Runtime.Navigation.TryGetGroundHeight(104, 0, out var walked));
        Assert.Equal(before + 5f, walked, 3);
    }

    [Fact]
    public void Water_is_answered_by_the_ground_where_it_was_marked()
    {
        var w = new TestWorld();
        var ground = Ground.Create(w.Runtime, "Ground", 33, 33, 2f, new Vector3(-32, 0, -32), (_, _) => 0f,
            isWater: (x, z) => x * x + z * z < 100f);
        Assert.True(ground.IsWaterAt(0, 0));
        // 36 + 36 = 72 is under the limit of 100; at (20, 0) the sum is 400, so that point is dry
        // until the water level rises.
        Assert.True(ground.IsWaterAt(6, 6));
        Assert.False(ground.IsWaterAt(20, 0));
        ground.Heightfield.WaterLevel = 1f; // everything lower than the water level is water too
        Assert.True(ground.IsWaterAt(20, 0));
    }
}
