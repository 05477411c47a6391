/*
 * Runs agents in a NavScene through events that interrupt an ordinary walk: time standing still,
 * the scene being rebuilt, and another agent vanishing. Each test sets a destination, advances the
 * world with Step or StepUntil, then compares positions on the ground plane. HasPath turning false
 * is the signal that a walk has ended, so it serves as the stop condition.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Navigation;

/// <summary>Agents across a frozen clock, a scene reload and the destruction of a neighbour.</summary>
public class AgentEdgeCaseTests
{
    [Fact]
    public void A_frozen_clock_holds_agents_where_they_are_and_they_walk_on_after()
    {
        var scene = new NavScene(NavTerrains.Flat(), [NavObstacle.Circle(Vector3.Zero, 3)], ("Deer", new Vector3(-12, 0, 0)));
        var deer = scene.Agent;
        deer.Destination = new Vector3(12, 0, 0);
        scene.World.Step(20);
        var at = deer.Transform.Position;

        // Planning must keep working at scale 0: the destination changes during the pause, and the
        // path is complete after 30 frames although the position has not changed at all.
        scene.World.Runtime.Time.Scale = 0;
        deer.Destination = new Vector3(12, 0, 3);
        scene.World.Step(30);
        Assert.Equal(at, deer.Transform.Position);
        Assert.True(deer.HasPath);
        Assert.Equal(NavPathStatus.Complete, deer.Path.Status);

        scene.World.Runtime.Time.Scale = 1;
        scene.StepUntil(() => !deer.HasPath);
        Assert.True(NavScene.Flat(deer.Transform.Position, new Vector3(12, 0, 3)) < 0.1f);
    }

    [Fact]
    public void After_a_reload_only_the_new_scene_s_agents_walk_and_they_find_their_way()
    {
        var scene = new NavScene(NavTerrains.Flat(), [NavObstacle.Circle(Vector3.Zero, 3)], ("Deer", new Vector3(-12, 0, 0)));
        var rt = scene.World.Runtime;
        var old = scene.Agent;
        old.Destination = new Vector3(12, 0, 0);
        scene.World.Step(10);

        rt.Scenes.Reload();
        scene.World.Step();

        Assert.False(old.Alive());
        // The scene's list still holds the destroyed agent at index 0, so the rebuilt one is at
        // index 1. The navigation world has dropped the old one, hence its single entry.
        var fresh = scene.Agents[1];
        Assert.Single(rt.Navigation.Agents);
        Assert.Equal(0, rt.Navigation.PendingCount);
        Assert.True(fresh.IsOnSurface);
        fresh.Destination = new Vector3(12, 0, 0);
        scene.StepUntil(() => !fresh.HasPath);
        Assert.True(NavScene.Flat(fresh.Transform.Position, new Vector3(12, 0, 0)) < 0.1f);
    }

    [Fact]
    public void A_destroyed_agent_no_longer_blocks_the_way()
    {
        var scene = new NavScene(NavTerrains.Flat(), null, ("Walker", new Vector3(-8, 0, 0)), ("Post", new Vector3(0, 0, 0)));
        var (walker, post) = (scene.Agents[0], scene.Agents[1]);
        scene.World.Step();
        post.Owner.Destroy();
        scene.World.Step();

        walker.Destination = new Vector3(8, 0, 0);
        var veer = 0f;
        // The post stood at the origin, on the straight line along Z = 0, so the largest absolute
        // Z measures the sidestep.
        scene.StepUntil(() => !walker.HasPath, eachFrame: () => veer = MathF.Max(veer, MathF.Abs(walker.Transform.Position.Z)));

        // A live agent standing there would have made it step aside by a metre or more.
        Assert.True(veer < 0.05f, $"veered {veer} m");
        Assert.True(NavScene.Flat(walker.Transform.Position, new Vector3(8, 0, 0)) < 0.1f);
        Assert.DoesNotContain(post, scene.World.Runtime.Navigation.Agents);
    }
}
