/*
 * Pins down which ground a bake makes walkable: the effect of slope, water, obstacles and agent
 * radius, and how the result splits into regions. Each test bakes a small terrain with chosen
 * NavBakeSettings and then probes single points with IsWalkable, SamplePosition, IsOnSurface or
 * IsReachable. Probe points are placed on both sides of a limit, so a limit that moves makes one
 * of them fail.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Navigation;

public class SurfaceRulesTests
{
    [Theory]
    [InlineData(20f, 40f, true)]
    [InlineData(35f, 40f, true)]
    [InlineData(45f, 40f, false)]
    [InlineData(45f, 50f, true)]
    [InlineData(60f, 50f, false)]
    public void Ground_steeper_than_the_limit_is_not_walkable(float slope, float limit, bool walkable)
    {
        var surface = NavTerrains.Bake(NavTerrains.Ramp(40, slope), settings: new NavBakeSettings { MaxSlopeDegrees = limit });
        var onRamp = new Vector3(0, 0, 2);

        Assert.Equal(walkable, surface.IsWalkable(onRamp));
        // Level ground beside the ramp stays walkable in each case, which shows that the slope
        // limit and not a failed bake ruled out the ramp.
        Assert.True(surface.IsWalkable(new Vector3(12, 0, 2)));
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 2f, true)]
    public void Water_is_walkable_only_when_asked_or_shallow(bool walkableWater, float shallowDepth, bool walkable)
    {
        // Either setting alone is enough to open the lake: the flag admits water whatever its
        // depth, and a shallow limit of 2 m covers the depth at the centre.
        var settings = new NavBakeSettings { WalkableWater = walkableWater, ShallowWaterDepth = shallowDepth };
        var surface = NavTerrains.Bake(NavTerrains.Lake(60, Vector2.Zero, lakeRadius: 10), settings: settings);

        Assert.Equal(walkable, surface.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void A_water_mask_marks_ponds_above_the_water_level()
    {
        var flat = NavTerrains.Flat();
        // The mask has one entry per height sample, stored row by row along X, so sample (x, z) is
        // at z * SamplesX + x.
        var mask = new bool[flat.Heights.Length];
        for (var z = 15; z <= 25; z++)
        for (var x = 15; x <= 25; x++)
            mask[z * flat.SamplesX + x] = true;
        // Heights and layout are taken over unchanged, so the mask alone can make the ground at
        // the origin unwalkable.
        var terrain = new Heightfield(flat.SamplesX, flat.SamplesZ, flat.CellSize, flat.Origin, flat.Heights) { WaterMask = mask };

        var surface = NavTerrains.Bake(terrain);

        Assert.False(surface.IsWalkable(Vector3.Zero));
        Assert.True(surface.IsWalkable(new Vector3(10, 0, 10)));
    }

    [Theory]
    [InlineData(0.5f, 2.3f, false)]
    [InlineData(0.5f, 2.9f, true)]
    [InlineData(1.5f, 3.3f, false)]
    [InlineData(1.5f, 3.9f, true)]
    public void Obstacles_are_grown_by_the_agent_radius(float agentRadius, float distance, bool walkable)
    {
        var settings = new NavBakeSettings { AgentRadius = agentRadius };
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [NavObstacle.Circle(Vector3.Zero, 2f)], settings);

        // The limit is the rock's radius of 2 plus the agent radius: 2.5 m for 0.5, which refuses
        // 2.3 and allows 2.9, and 3.5 m for 1.5.
        Assert.Equal(walkable, surface.IsWalkable(new Vector3(distance, 0, 0)));
    }

    [Fact]
    public void A_post_thinner_than_a_cell_still_blocks()
    {
        // With no agent radius to widen it, the post is only 0.1 m across. A bake that looked at
        // cell centres alone could miss it.
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [NavObstacle.Circle(new Vector3(0.1f, 0, 0.1f), 0.05f)],
            new NavBakeSettings { AgentRadius = 0 });

        Assert.False(surface.IsWalkable(new Vector3(0.1f, 0, 0.1f)));
    }

    [Fact]
    public void A_turned_box_blocks_along_its_own_axis()
    {
        // Long along local X; turned 90 degrees about +Y its length lies along world Z.
        var box = NavObstacle.Box(Vector3.Zero, new Vector3(6, 1, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [box], new NavBakeSettings { AgentRadius = 0.25f });

        // The sizes are half-lengths, so the turned box reaches 6 m along Z but, with the margin,
        // only 0.75 m along X. Without the turn both results would be reversed.
        Assert.False(surface.IsWalkable(new Vector3(0, 0, 5)));
        Assert.True(surface.IsWalkable(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void Sample_position_finds_the_nearest_surface_point_within_reach()
    {
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [NavObstacle.Circle(Vector3.Zero, 2f)]);

        // The rock with its margin reaches 2.5 m from the centre, so the nearest free point is
        // about 2 m from the probe: within a reach of 4 but not of 1.5.
        Assert.True(surface.SamplePosition(new Vector3(0.5f, 0, 0), 4f, out var p));
        Assert.True(surface.IsOnSurface(p));
        Assert.InRange(new Vector2(p.X, p.Z).Length(), 2.5f, 3.2f);
        Assert.False(surface.SamplePosition(new Vector3(0.5f, 0, 0), 1.5f, out _));
        // Height counts towards the reach: 2.5 m above the ground is within 3, while 50 m is not.
        Assert.True(surface.SamplePosition(new Vector3(10, 2.5f, 10), 3f, out var below));
        Assert.Equal(new Vector3(10, 0, 10), below);
        Assert.False(surface.SamplePosition(new Vector3(10, 50, 10), 3f, out _));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.8f, true)]
    [InlineData(1.5f, false)]
    [InlineData(-1.5f, false)]
    public void On_surface_means_walkable_and_near_the_ground(float heightAboveGround, bool on)
    {
        var surface = NavTerrains.Bake(NavTerrains.Hills(60));
        var ground = surface.GroundHeight(5, 7);

        // The tolerance applies above and below the ground alike and lies between 0.8 and 1.5 m.
        Assert.Equal(on, surface.IsOnSurface(new Vector3(5, ground + heightAboveGround, 7)));
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(3f, 1)]
    public void A_wall_splits_the_ground_into_regions_unless_it_has_a_gap(float gap, int regions)
    {
        // A wall along x = 0 from the south edge, bending east; with a gap it joins both sides.
        var wall = new List<NavObstacle>
        {
            NavObstacle.Box(new Vector3(0, 0, -10 - gap / 2), new Vector2(0.3f, 10.5f - gap / 2)),
            NavObstacle.Box(new Vector3(0, 0, 10), new Vector2(0.3f, 10.5f)),
        };
        // With gap 3 the boxes end at z = -2.5 and z = -0.5, a 2 m opening that stays passable
        // after the agent radius is taken off both sides. With gap 0 they overlap around z = 0 and
        // close the wall.
        var surface = NavTerrains.Bake(NavTerrains.Flat(), wall);
        var west = new Vector3(-8, 0, 3);
        var east = new Vector3(8, 0, -3);

        Assert.Equal(regions, surface.RegionCount);
        Assert.Equal(regions == 1, surface.IsReachable(west, east));
        // Region count, reachability and path status must agree, since a route exists exactly when
        // both points share a region.
        Assert.Equal(regions == 1 ? NavPathStatus.Complete : NavPathStatus.Unreachable, surface.FindPath(west, east, new NavPath()));
    }
}
