/*
 * Tests FindPath on a baked surface, without agents or frames: which status it returns, which
 * corners it writes into the given NavPath, and how good the route is. Each test bakes a small
 * terrain, with or without obstacles, and asks for one or more paths. Routes are judged by their
 * length, by line of sight along each leg and by their closest approach to an obstacle. Start and
 * destination are treated differently: a blocked destination may be snapped to nearby ground,
 * while a start too far away has a status of its own.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Navigation;

public class PathPlanningTests
{
    /// <summary>
    /// The last value is the obstacle's smallest half-size on the ground: the wall reaches 0.5 m
    /// either side in X and 6 m in Z, so 0.5. A path that comes closer to the centre than this must
    /// cut through the obstacle.
    /// </summary>
    public static TheoryData<string, NavObstacle, float> Blockers => new()
    {
        // name, obstacle centred on the origin, how close a path may come to its centre
        { "round rock", NavObstacle.Circle(Vector3.Zero, 3f), 3f },
        { "wall across", NavObstacle.Box(Vector3.Zero, new Vector2(0.5f, 6f)), 0.5f },
        { "turned hut", NavObstacle.Box(Vector3.Zero, new Vector3(4f, 2f, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f)), 1.5f },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Path_goes_around_an_obstacle_with_few_corners(string name, NavObstacle obstacle, float keepOut)
    {
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [obstacle]);
        var path = new NavPath();

        var status = surface.FindPath(new Vector3(-12, 0, 0.3f), new Vector3(12, 0, -0.2f), path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(new Vector3(-12, 0, 0.3f), path[0]);
        Assert.Equal(new Vector3(12, 0, -0.2f), path.End);
        Assert.True(NavTerrains.ClosestApproach(path, Vector3.Zero) >= keepOut, $"{name}: path cuts the obstacle");
        // Start and end make two corners, and a detour needs at least one more; over five would
        // mean that the route was not pulled tight.
        Assert.InRange(path.Count, 3, 5);
        // The keep-out distance only guards the middle of a long obstacle, so each leg is also
        // checked against the surface itself.
        for (var i = 1; i < path.Count; i++) Assert.True(surface.HasLineOfSight(path[i - 1], path[i]), $"{name}: leg {i} leaves the surface");
    }

    [Fact]
    public void Path_around_a_rock_is_close_to_the_shortest_way_round()
    {
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [NavObstacle.Circle(Vector3.Zero, 3f)]);
        var path = new NavPath();
        surface.FindPath(new Vector3(-12, 0, 0), new Vector3(12, 0, 0), path);

        // Tangent lines to the rock grown by the agent radius, plus the arc between them.
        const float r = 3.5f, d = 12f;
        // With r = 3.5 and d = 12 each tangent is about 11.48 m and the arc about 2.07 m, together
        // about 25.03 m. The path may therefore measure from about 24.8 to 26.3 m.
        var shortest = 2 * MathF.Sqrt(d * d - r * r) + r * (MathF.PI - 2 * MathF.Acos(r / d));
        Assert.InRange(path.Length, shortest - 0.2f, shortest * 1.05f);
    }

    [Fact]
    public void A_clear_line_gives_a_straight_two_corner_path_on_the_ground()
    {
        var surface = NavTerrains.Bake(NavTerrains.Hills(60));
        var path = new NavPath();

        surface.FindPath(new Vector3(-20, 0, -20), new Vector3(20, 0, 15), path);

        Assert.Equal(2, path.Count);
        // The destination was given with Y = 0, so the end must have taken its height from the
        // terrain.
        Assert.Equal(surface.GroundHeight(20, 15), path.End.Y, 3);
    }

    [Fact]
    public void Long_paths_through_a_forest_stay_on_the_surface_and_clear_of_every_trunk()
    {
        var trees = NavTerrains.Trees(120, 150, seed: 4);
        var surface = NavTerrains.Bake(NavTerrains.Hills(120), trees);
        var rng = new Random(2);
        var path = new NavPath();
        var checkedPaths = 0;
        // Counts accepted pairs only: points that fall on a tree or its margin are drawn again.
        // The fixed seed gives the same pairs on each run.
        while (checkedPaths < 40)
        {
            var a = new Vector3(rng.Next(-55, 55), 0, rng.Next(-55, 55));
            var b = new Vector3(rng.Next(-55, 55), 0, rng.Next(-55, 55));
            if (!surface.IsWalkable(a) || !surface.IsWalkable(b)) continue;
            checkedPaths++;
            Assert.Equal(NavPathStatus.Complete, surface.FindPath(a, b, path));
            for (var i = 1; i < path.Count; i++) Assert.True(surface.HasLineOfSight(path[i - 1], path[i]));
            foreach (var t in trees) Assert.True(NavTerrains.ClosestApproach(path, t.Centre) > t.Radius + 0.2f);
            var straight = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            // A path cannot be shorter than the straight line, apart from rounding. For points 40
            // m apart the upper limit is 56 m; the constant 2 m leaves room for a detour between
            // close points.
            Assert.InRange(path.Length, straight - 1e-3f, straight * 1.35f + 2f);
        }
    }

    [Fact]
    public void Destination_inside_an_obstacle_snaps_to_the_nearest_reachable_point()
    {
        var rock = NavObstacle.Circle(new Vector3(8, 0, 0), 2f);
        var surface = NavTerrains.Bake(NavTerrains.Flat(), [rock]);
        var path = new NavPath();

        var status = surface.FindPath(new Vector3(-10, 0, 0), new Vector3(8, 0, 0.4f), path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(surface.IsOnSurface(path.End));
        // Just outside the rock grown by the agent radius, on the near side of its centre.
        Assert.InRange(Vector2.Distance(new Vector2(path.End.X, path.End.Z), new Vector2(8, 0)), 2.5f, 3.3f);
    }

    [Fact]
    public void Destination_in_water_snaps_to_the_shore_of_the_starting_region()
    {
        var surface = NavTerrains.Bake(NavTerrains.Lake(60, Vector2.Zero, lakeRadius: 10));
        var path = new NavPath();
        var start = new Vector3(-20, 0, 0);

        // The target is under water, 3 m inside the western shore at x = -10. The path should end
        // just outside that shore, on the side it started from.
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(start, new Vector3(-7, -2, 0), path));

        Assert.Equal(surface.RegionAt(start), surface.RegionAt(path.End));
        Assert.InRange(path.End.X, -12.5f, -10f);
    }

    [Theory]
    [InlineData("island in a lake", 0f, 0f)]
    [InlineData("far off the map", 200f, 0f)]
    public void Unreachable_destinations_give_no_path(string name, float x, float z)
    {
        var surface = NavTerrains.Bake(NavTerrains.Lake(80, Vector2.Zero, lakeRadius: 25, islandRadius: 6));
        var path = new NavPath();

        var status = surface.FindPath(new Vector3(-35, 0, 0), new Vector3(x, 0, z), path);

        Assert.True(status == NavPathStatus.Unreachable, $"{name}: {status}");
        // The status alone is not enough: the path must be left without corners, so a caller
        // cannot walk a partial route.
        Assert.Equal(0, path.Count);
        Assert.False(surface.IsReachable(new Vector3(-35, 0, 0), new Vector3(x, 0, z)));
    }

    [Fact]
    public void A_start_far_from_the_surface_is_reported_as_such()
    {
        var surface = NavTerrains.Bake(NavTerrains.Flat());
        var path = new NavPath();

        // The destination is fine here, so the fault is reported on the start and not as
        // Unreachable.
        Assert.Equal(NavPathStatus.StartOffSurface, surface.FindPath(new Vector3(70, 0, 0), Vector3.Zero, path));
    }

    [Fact]
    public void Paths_leave_the_map_edge_and_water_an_agent_radius_away()
    {
        var settings = new NavBakeSettings { AgentRadius = 1f };
        var surface = NavTerrains.Bake(NavTerrains.Lake(60, Vector2.Zero, lakeRadius: 8), settings: settings);

        // The map ends at x = -30 and the agent radius is 1, so a point 0.5 m from the edge is
        // refused and one 2.5 m away is allowed. The lake's shore at x = -8 is probed at the same
        // two distances.
        Assert.False(surface.IsWalkable(new Vector3(-29.5f, 0, 0)));
        Assert.True(surface.IsWalkable(new Vector3(-27.5f, 0, 0)));
        Assert.False(surface.IsWalkable(new Vector3(-8.5f, 0, 0)));
        Assert.True(surface.IsWalkable(new Vector3(-10.5f, 0, 0)));
    }

    [Fact]
    public void A_diagonal_gap_between_two_blocked_cells_is_not_a_way_through()
    {
        // Two posts filling the cells either side of the corner at (0.5, 0.5), touching only there.
        NavObstacle[] posts =
        [
            NavObstacle.Box(new Vector3(0.25f, 0, 0.25f), new Vector2(0.2f, 0.2f)),
            NavObstacle.Box(new Vector3(0.75f, 0, 0.75f), new Vector2(0.2f, 0.2f)),
        ];
        // A radius of 0 keeps the posts from growing into each other; otherwise the gap would be
        // closed by their margins and the corner rule would go untested.
        var surface = NavTerrains.Bake(NavTerrains.Flat(), posts, new NavBakeSettings { AgentRadius = 0 });
        var from = new Vector3(0, 0, 1);
        var to = new Vector3(1, 0, 0);
        var path = new NavPath();

        // The straight line runs exactly through (0.5, 0.5), where the two blocked cells touch.
        Assert.False(surface.HasLineOfSight(from, to));
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(from, to, path));
        // The way round exists, so the path is complete, but it needs at least one corner between
        // start and end.
        Assert.True(path.Count >= 3);
        Assert.True(NavTerrains.ClosestApproach(path, new Vector3(0.5f, 0, 0.5f)) > 0.1f);
    }
}
