/*
 * Copies an agent that is following a path into an inactive pool and checks that the copy starts
 * with a path object of its own. It then activates the pool to see the copy join the surface
 * without inheriting a route.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Navigation;

public class AgentCopyTests
{
    [Fact]
    public void A_copy_waiting_inactive_shares_no_path_with_the_agent_it_was_copied_from()
    {
        var scene = new NavScene(NavTerrains.Flat(), [NavObstacle.Circle(Vector3.Zero, 3)], ("Deer", new Vector3(-12, 0, 0)));
        var rt = scene.World.Runtime;
        var deer = scene.Agent;
        deer.Destination = new Vector3(12, 0, 0);
        scene.World.Step();
        Assert.True(deer.HasPath);

        // Pools keep their copies under an inactive holder until they are needed.
        var pool = rt.Create("Pool");
        pool.SetActive(false);
        var copy = rt.Instantiate(deer.Owner, new Vector3(-12, 0, 5), Quaternion.Identity, pool).Get<NavAgent>()!;

        Assert.False(copy.HasPath);
        Assert.NotSame(deer.Path, copy.Path);
        // Clearing the copy's path would also clear the deer's if both held the same object.
        copy.ResetPath();
        Assert.True(deer.HasPath);
        Assert.Equal(NavPathStatus.Complete, deer.Path.Status);

        pool.SetActive(true);
        scene.World.Step();
        Assert.True(copy.IsOnSurface);
        Assert.False(copy.HasPath);
    }
}
