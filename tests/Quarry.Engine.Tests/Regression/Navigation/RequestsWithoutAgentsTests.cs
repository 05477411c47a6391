/*
 * Submits several path requests to a scene that has no agents and checks that stepping the world
 * alone completes them all.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Navigation;

public class RequestsWithoutAgentsTests
{
    [Fact]
    public void Budgeted_requests_are_planned_in_a_scene_with_no_agents()
    {
        var w = new TestWorld();
        NavigationWorld nav = null!;
        w.Load(1, rt =>
        {
            nav = rt.Navigation;
            nav.Bake(NavTerrains.Flat(), [NavObstacle.Box(Vector3.Zero, new Vector2(1, 12))]);
        });
        // Five nodes a frame is too few to finish all six searches at once, so some must wait for
        // later frames.
        nav.NodeBudgetPerFrame = 5;
        var requests = new NavPathRequest[6];
        for (var i = 0; i < requests.Length; i++)
        {
            requests[i] = new NavPathRequest();
            nav.Submit(requests[i], new Vector3(-10, 0, i), new Vector3(10, 0, -i));
        }
        Assert.Contains(requests, r => r.IsPending);

        w.Step(120);

        Assert.All(requests, r => Assert.Equal(NavPathStatus.Complete, r.Status));
        Assert.Equal(0, nav.PendingCount);
    }
}
