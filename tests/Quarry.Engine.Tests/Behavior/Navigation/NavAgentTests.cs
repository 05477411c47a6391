/*
 * Follows NavAgent from getting a destination to standing still: placement on the surface,
 * acceleration, turning, avoidance, stopping, warping and arrival. A NavScene bakes the terrain
 * and creates the named agents, and each test then steps the world and samples positions or
 * velocity. The expected figures rely on 60 frames making one second of game time. Arrival shows
 * as HasPath turning false, after which the distance to the destination is measured on the ground
 * plane.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Sits on the straight line between West and East, so walking from one to the other needs a
    /// detour.
    /// </summary>
    private static readonly NavObstacle Rock = NavObstacle.Circle(Vector3.Zero, 3f);
    private static readonly Vector3 West = new(-12, 0, 0);
    private static readonly Vector3 East = new(12, 0, 0);

    [Fact]
    public void Agent_walks_around_a_rock_at_its_speed_and_arrives()
    {
        var scene = new NavScene(NavTerrains.Flat(), [Rock], ("Deer", West));
        var agent = scene.Agent;
        agent.Speed = 4;
        var closest = float.PositiveInfinity;
        var topSpeed = 0f;

        Assert.True(agent.SetDestination(East));
        // The path is ready as soon as SetDestination returns. Its length is read now, because
        // nothing of it is left after arrival.
        var length = agent.Path.Length;
        var seconds = scene.StepUntil(() => !agent.HasPath, eachFrame: () =>
        {
            closest = MathF.Min(closest, NavScene.Flat(agent.Transform.Position, Vector3.Zero));
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
        });

        Assert.True(NavScene.Flat(agent.Transform.Position, East) < 0.05f, $"stopped at {agent.Transform.Position}");
        // The rock's radius of 3 plus 0.2, so the agent may shave the planned clearance but not
        // brush the rock.
        Assert.True(closest >= 3.2f, $"came within {closest} m of the rock's centre");
        Assert.InRange(topSpeed, 3.9f, 4.01f);
        // At 4 m/s the path cannot take less than length / 4 seconds; the extra 1.5 s covers
        // speeding up and braking.
        Assert.InRange(seconds, length / 4f, length / 4f + 1.5f);
        // Exact zeros are expected, so a few more frames make sure that no drift sets in after
        // arrival.
        scene.World.Step(10);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0, agent.RemainingDistance);
    }

    public static TheoryData<string, Vector3, bool> Destinations => new()
    {
        { "open ground", new Vector3(10, 0, 10), true },
        { "inside a rock: snapped beside it", new Vector3(0.5f, 0, 0), true },
        { "on the island", new Vector3(0, 0, 30), false },
        { "far off the map", new Vector3(500, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void Has_path_is_known_right_after_the_destination_is_set(string name, Vector3 destination, bool hasPath)
    {
        // The lake lies around (0, 30), which puts the third destination on ground that is
        // walkable but cut off by water.
        var scene = new NavScene(NavTerrains.Lake(100, new Vector2(0, 30), lakeRadius: 12, islandRadius: 4), [Rock], ("Deer", West));

        var answered = scene.Agent.SetDestination(destination);

        // Checked before any frame has run, then again after one, so the first answer must be
        // final and not a guess that planning later corrects.
        Assert.True(hasPath == scene.Agent.HasPath, name);
        Assert.Equal(hasPath, answered);
        scene.World.Step();
        Assert.True(hasPath == scene.Agent.HasPath, name + " (a frame later)");
    }

    [Fact]
    public void Stopping_brakes_and_holds_the_path_and_clearing_the_flag_resumes()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", West));
        var agent = scene.Agent;
        agent.Destination = East;
        scene.World.Step(60);

        agent.IsStopped = true;
        // These 40 frames are for braking. Only then is the position noted, and the next 30 must
        // not change it at all.
        scene.World.Step(40);
        var held = agent.Transform.Position;
        scene.World.Step(30);

        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        scene.StepUntil(() => !agent.HasPath);
        Assert.True(NavScene.Flat(agent.Transform.Position, East) < 0.05f);
    }

    [Fact]
    public void Speed_builds_up_at_the_acceleration()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", West));
        var agent = scene.Agent;
        agent.Speed = 6;
        agent.Acceleration = 4;
        agent.Destination = East;

        scene.World.Step(30);

        // 30 frames are half a second, and 4 m/s² for 0.5 s gives 2 m/s, still well below the
        // limit of 6.
        Assert.InRange(agent.Velocity.Length(), 1.9f, 2.1f);
    }

    [Fact]
    public void Agent_turns_at_its_angular_speed_to_face_where_it_goes()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", Vector3.Zero));
        var agent = scene.Agent;
        agent.AngularSpeed = 90;
        agent.Speed = 1;
        // Facing -Z by default; walk toward +Z, half a turn away.
        agent.Destination = new Vector3(0.01f, 0, 15);

        scene.World.Step(60);
        // At 90 degrees per second, 60 frames make a quarter turn, so forward is square to +Z and
        // the dot product is near 0. The half turn takes 120 frames and is over by frame 150.
        var midTurn = Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ);
        scene.World.Step(90);

        Assert.InRange(midTurn, -0.2f, 0.2f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Agent_keeps_to_the_ground_over_hills()
    {
        var scene = new NavScene(NavTerrains.Hills(80), null, ("Deer", new Vector3(-30, 0, -20)));
        var agent = scene.Agent;
        var nav = scene.World.Runtime.Navigation;
        var worst = 0f;
        agent.Destination = new Vector3(30, 0, 25);

        scene.StepUntil(() => !agent.HasPath, eachFrame: () =>
        {
            var p = agent.Transform.Position;
            // The height comes from the navigation world, the same ground the agent should be held
            // to, so the tolerance can be as tight as a millimetre.
            Assert.True(nav.TryGetGroundHeight(p.X, p.Z, out var ground));
            worst = MathF.Max(worst, MathF.Abs(p.Y - ground));
        });

        Assert.True(worst < 1e-3f, $"left the ground by {worst} m");
        Assert.True(agent.IsOnSurface);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(50f, false)]
    public void An_enabled_agent_is_put_onto_the_surface_only_when_it_is_near(float height, bool placed)
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", new Vector3(5, height, 5)));
        var agent = scene.Agent;

        Assert.Equal(placed, agent.IsOnSurface);
        // An agent that is too high up keeps its position untouched instead of being dropped to
        // the ground.
        Assert.Equal(placed ? 0 : height, agent.Transform.Position.Y);
        Assert.Equal(placed, agent.SetDestination(Vector3.Zero));
        agent.SetDestination(Vector3.One);
        scene.World.Step(5);
        // Two refused destinations and five frames still leave just one log entry for the agent,
        // so a misplaced agent does not flood the log.
        Assert.Equal(placed ? 0 : 1, scene.World.Log.Count(l => l.Contains("NavAgent on 'Deer'")));
    }

    [Fact]
    public void Disabling_drops_the_path_and_enabling_places_the_agent_again()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", West));
        var agent = scene.Agent;
        agent.Destination = East;
        scene.World.Step(20);

        agent.Enabled = false;
        // Both flags drop at once, with no frame in between.
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnSurface);
        // Moved while disabled and 2 m above the ground; enabling has to place it from here, not
        // from where it last walked, and brings Y down to 0.
        agent.Transform.Position = new Vector3(0, 2, 8);
        agent.Enabled = true;

        Assert.True(agent.IsOnSurface);
        Assert.Equal(new Vector3(0, 0, 8), agent.Transform.Position);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Agents_sent_to_one_spot_keep_apart()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("A", new Vector3(-10, 0, -3)), ("B", new Vector3(-10, 0, 3)), ("C", new Vector3(-14, 0, 0)));
        foreach (var a in scene.Agents) a.Destination = new Vector3(10, 0, 0);

        // Ten seconds for a walk of 20 to 24 m. The time is fixed so that the check sees the
        // agents crowded round the spot, where they press together hardest.
        scene.World.Step(60 * 10);

        // Starting j at i + 1 visits each pair once: (0,1), (0,2) and (1,2).
        for (var i = 0; i < 3; i++)
        for (var j = i + 1; j < 3; j++)
        {
            var d = NavScene.Flat(scene.Agents[i].Transform.Position, scene.Agents[j].Transform.Position);
            Assert.True(d >= 0.9f, $"agents {i} and {j} ended {d} m apart");
        }
    }

    [Fact]
    public void Agents_walking_at_each_other_do_not_pass_through()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("A", West), ("B", East));
        var a = scene.Agents[0];
        var b = scene.Agents[1];
        a.Destination = East;
        b.Destination = West;
        var closest = float.PositiveInfinity;

        // The distance is sampled each frame because the agents meet midway; the end positions
        // alone would not show that they had overlapped.
        scene.StepUntil(() => !a.HasPath && !b.HasPath, eachFrame: () =>
            closest = MathF.Min(closest, NavScene.Flat(a.Transform.Position, b.Transform.Position)));

        Assert.True(closest >= 0.95f, $"came {closest} m apart");
    }

    [Fact]
    public void Copies_of_an_agent_walk_their_own_paths()
    {
        var scene = new NavScene(NavTerrains.Flat(), null);
        var rt = scene.World.Runtime;
        var template = rt.CreateTemplate("Deer");
        template.Add<NavAgent>(a => a.Speed = 5);
        // The two copies walk in opposite directions on opposite sides of the map, so any path
        // state shared through the template would lead one of them to the wrong place.
        var one = rt.Instantiate(template, new Vector3(-10, 0, -10), Quaternion.Identity).Get<NavAgent>()!;
        var two = rt.Instantiate(template, new Vector3(10, 0, 10), Quaternion.Identity).Get<NavAgent>()!;

        one.Destination = new Vector3(-10, 0, 10);
        two.Destination = new Vector3(10, 0, -10);
        scene.StepUntil(() => !one.HasPath && !two.HasPath);

        Assert.True(NavScene.Flat(one.Transform.Position, new Vector3(-10, 0, 10)) < 0.05f);
        Assert.True(NavScene.Flat(two.Transform.Position, new Vector3(10, 0, -10)) < 0.05f);
    }

    [Fact]
    public void Warp_moves_onto_the_surface_or_refuses()
    {
        var scene = new NavScene(NavTerrains.Flat(), [Rock], ("Deer", West));
        var agent = scene.Agent;
        agent.Destination = East;

        Assert.True(agent.Warp(new Vector3(0, 0, 8)));
        Assert.Equal(new Vector3(0, 0, 8), agent.Transform.Position);
        // A successful warp also drops the walk in progress; the refused one below leaves the
        // agent where it was.
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(0, 0, 80)));
        Assert.Equal(new Vector3(0, 0, 8), agent.Transform.Position);
    }

    [Fact]
    public void A_position_set_from_outside_is_taken_as_a_teleport_and_the_walk_goes_on()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", West));
        var agent = scene.Agent;
        agent.Destination = East;
        scene.World.Step(30);

        agent.Transform.Position = new Vector3(0, 0, -10);
        // One frame is enough for the agent to notice that it was moved. It keeps its destination
        // and plans again, so the first corner now lies near Z = -10 instead of on the old line at
        // Z = 0.
        scene.World.Step();

        Assert.True(agent.HasPath);
        Assert.True(agent.Path[0].Z < -9.9f, "the path was not planned again from the new spot");
        scene.StepUntil(() => !agent.HasPath);
        Assert.True(NavScene.Flat(agent.Transform.Position, East) < 0.05f);
    }

    [Fact]
    public void A_stopping_distance_ends_the_walk_short_of_the_destination()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Deer", West));
        var agent = scene.Agent;
        agent.StoppingDistance = 2.5f;
        agent.Destination = East;

        scene.StepUntil(() => !agent.HasPath);
        // The path may end while the agent is still moving, so it gets half a second to come to
        // rest before the distance is measured.
        scene.World.Step(30);

        Assert.InRange(NavScene.Flat(agent.Transform.Position, East), 2.3f, 2.6f);
    }
}
