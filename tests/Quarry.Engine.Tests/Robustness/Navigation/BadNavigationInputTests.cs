/*
 * Feeds broken heights, obstacles, bake settings and query points to navigation and checks that
 * the damage stays local or is turned down with an answer instead of an exception. The first tests
 * bake a surface and look at the result, the log and the walkable ground; the later ones put
 * agents in a running world with no surface, or take the surface away in mid-walk. Bakes that are
 * meant to complain get a fresh test log, so one matching line can be counted.
 */
using System.Numerics;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Navigation;

public class BadNavigationInputTests
{
    [Fact]
    public void Heights_that_are_not_numbers_make_only_their_ground_unwalkable()
    {
        var terrain = NavTerrains.Flat();
        // Samples lie row after row, so this is column 20 of row 20. The checks below expect the
        // ground at the origin to be lost with it.
        terrain.Heights[20 * terrain.SamplesX + 20] = float.NaN;
        terrain.Heights[5 * terrain.SamplesX + 30] = float.PositiveInfinity;
        var log = DebugLog.ForTests();
        var world = new NavigationWorld();

        var result = world.Bake(terrain, null, log: log);

        Assert.True(result.Succeeded);
        Assert.Equal(2, result.DamagedHeightSamples);
        Assert.False(world.IsOnSurface(Vector3.Zero));
        Assert.True(world.IsOnSurface(new Vector3(-10, 0, 10)));
        // Height lookup still gives a finite number at the very spot that lost its walkable
        // ground.
        Assert.True(float.IsFinite(world.Surface!.GroundHeight(0, 0)));
        Assert.Single(log.Lines, l => l.Contains("were not numbers"));
    }

    [Fact]
    public void Obstacles_with_a_bad_size_or_place_are_left_out()
    {
        // Only the last obstacle is sound and has to block its ground at (8, 8). Of the other
        // four, three are counted as left out, and none may block the origin.
        NavObstacle[] obstacles =
        [
            NavObstacle.Circle(new Vector3(float.NaN, 0, 0), 1),
            NavObstacle.Circle(Vector3.Zero, -2),
            NavObstacle.Box(Vector3.Zero, new Vector2(float.PositiveInfinity, 1)),
            NavObstacle.Circle(new Vector3(5000, 0, 0), 3),
            NavObstacle.Circle(new Vector3(8, 0, 8), 1),
        ];
        var log = DebugLog.ForTests();

        var result = new NavigationWorld().Bake(NavTerrains.Flat(), obstacles, log: log);

        Assert.True(result.Succeeded);
        Assert.Equal(3, result.SkippedObstacles);
        Assert.False(result.Surface!.IsWalkable(new Vector3(8, 0, 8)));
        Assert.True(result.Surface.IsWalkable(Vector3.Zero));
        Assert.Single(log.Lines, l => l.Contains("left out 3 obstacle"));
    }

    /// <summary>
    /// Each row spoils a single setting and leaves the others at their defaults, so a refusal can
    /// only come from the one named.
    /// </summary>
    public static TheoryData<string, NavBakeSettings> BadSettings => new()
    {
        { "negative radius", new NavBakeSettings { AgentRadius = -1 } },
        { "zero cells", new NavBakeSettings { CellSize = 0 } },
        { "slope over 90", new NavBakeSettings { MaxSlopeDegrees = 120 } },
        { "tiny clusters", new NavBakeSettings { ClusterCells = 2 } },
        { "cells larger than the map", new NavBakeSettings { CellSize = 30 } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bake_that_cannot_run_logs_why_and_leaves_no_surface(string name, NavBakeSettings settings)
    {
        var world = new NavigationWorld();
        // A good bake comes first, so the null surface below proves that a failed bake drops the
        // old surface and does not leave agents walking on stale data.
        world.Bake(NavTerrains.Flat(), null);
        var log = DebugLog.ForTests();

        var result = world.Bake(NavTerrains.Flat(), null, settings, log);

        Assert.False(result.Succeeded, name);
        Assert.Null(world.Surface);
        Assert.Single(log.Lines, l => l.Contains("Navigation surface not baked"));
        // With no surface, queries answer false or NoSurface and do not throw.
        Assert.False(world.SamplePosition(Vector3.Zero, 5, out _));
        Assert.Equal(NavPathStatus.NoSurface, world.FindPath(Vector3.Zero, Vector3.One, new NavPath()));
    }

    [Fact]
    public void A_heightfield_whose_samples_do_not_fit_its_size_is_refused_when_made()
    {
        // A 10 by 10 grid needs 100 samples, so 99 is refused. The next line passes the right
        // count, which leaves the NaN as the only fault, and ThrowsAny also accepts types derived
        // from ArgumentException.
        Assert.Throws<ArgumentException>(() => new Heightfield(10, 10, 1, Vector3.Zero, new float[99]));
        Assert.ThrowsAny<ArgumentException>(() => new Heightfield(10, 10, float.NaN, Vector3.Zero, new float[100]));
    }

    [Fact]
    public void Queries_with_points_that_are_not_numbers_answer_no()
    {
        var surface = NavTerrains.Bake(NavTerrains.Flat());
        var nan = new Vector3(float.NaN, 0, 0);
        var path = new NavPath();

        Assert.False(surface.SamplePosition(nan, 5, out _));
        Assert.False(surface.IsOnSurface(nan));
        // The status tells which end was bad: a NaN start is StartOffSurface, a NaN goal is
        // Unreachable.
        Assert.Equal(NavPathStatus.StartOffSurface, surface.FindPath(nan, Vector3.Zero, path));
        Assert.Equal(NavPathStatus.Unreachable, surface.FindPath(Vector3.Zero, nan, path));
    }

    [Fact]
    public void Agents_without_a_surface_stand_still_and_say_so_once()
    {
        var w = new TestWorld();
        NavAgent agent = null!;
        w.Load(1, rt => agent = rt.Create("Deer").Add<NavAgent>());

        agent.Destination = new Vector3(5, 0, 5);
        // Asking twice and then stepping 30 frames gives the agent many chances to complain; one
        // line in total is allowed.
        agent.Destination = new Vector3(6, 0, 5);
        w.Step(30);

        Assert.False(agent.IsOnSurface);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.Single(w.Log, l => l.Contains("NavAgent on 'Deer'"));
    }

    [Fact]
    public void Agents_whose_surface_goes_away_stop_where_they_are()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", new Vector3(-12, 0, 0)));
        var agent = scene.Agent;
        agent.Destination = new Vector3(12, 0, 0);
        scene.World.Step(30);
        // Taken in mid-walk, before the surface is cleared. The comparison at the end is exact, so
        // even one more frame of movement would fail it.
        var at = agent.Transform.Position;

        scene.World.Runtime.Navigation.Clear();
        scene.World.Step(30);

        Assert.False(agent.IsOnSurface);
        Assert.False(agent.HasPath);
        Assert.Equal(at, agent.Transform.Position);
    }
}
