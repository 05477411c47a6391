/*
 * Probes nearest-point lookups with extreme ranges, directly on a baked surface and through path
 * finding with an unlimited snap distance. Points far off the map must snap back to it, and a
 * surface with no walkable cell must report failure.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Navigation;

/// <summary>The nearest-point search must honour any range, however large, and never search past the map.</summary>
public class NearestPointRangeTests
{
    /// <summary>
    /// Squaring float.MaxValue overflows to infinity, and neither value fits an int cell count, so
    /// range arithmetic has to cope with both.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(1e9f)]
    public void A_huge_range_still_finds_the_surface(float range)
    {
        var surface = NavTerrains.Bake(NavTerrains.Flat());

        Assert.True(surface.SamplePosition(new Vector3(1, 0, 1), range, out var on));
        Assert.Equal(1f, on.X, 3);
        Assert.True(surface.SamplePosition(new Vector3(300, 0, 0), range, out var snapped));
        Assert.True(surface.IsOnSurface(snapped));
    }

    [Fact]
    public void A_huge_snap_distance_still_snaps_an_off_surface_destination()
    {
        var world = new NavigationWorld { DestinationSnapDistance = float.PositiveInfinity };
        world.Bake(NavTerrains.Flat(), null);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, world.FindPath(Vector3.Zero, new Vector3(500, 0, 0), path));
        // The requested end at X 500 is off the map, so the path must end at the snapped point
        // instead.
        Assert.True(world.IsOnSurface(path.End));
    }

    [Fact]
    public void A_surface_with_nothing_walkable_answers_a_far_search_at_once()
    {
        // All under water: the search has nothing to find and must stop at the map's edge.
        var flat = NavTerrains.Flat();
        var terrain = new Heightfield(flat.SamplesX, flat.SamplesZ, flat.CellSize, flat.Origin, flat.Heights) { WaterLevel = 5 };
        var surface = NavTerrains.Bake(terrain);
        Assert.Equal(0, surface.WalkableCellCount);

        Assert.False(surface.SamplePosition(Vector3.Zero, 1e7f, out _));
        // Starts outside the map as well, so the search must also end when its centre lies beyond
        // the edge.
        Assert.False(surface.SamplePosition(new Vector3(-5000, 0, 3000), 1e7f, out _));
    }
}
