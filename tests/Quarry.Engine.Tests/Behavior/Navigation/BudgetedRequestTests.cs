/*
 * Checks how a NavigationWorld spreads path planning over frames when NodeBudgetPerFrame is small.
 * Requests enter through Submit, advance with each Update(frame), and leave the queue when their
 * status is no longer Pending. The world is driven directly, without a scene or agents, so the
 * tests choose the frame numbers themselves. Most use a wooded map whose long diagonal crossing
 * cannot be planned within one frame's budget.
 */
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Navigation;

public class BudgetedRequestTests
{
    // A forest wide enough that crossing it takes many graph nodes.
    private static NavigationWorld Forest(int budget)
    {
        var world = new NavigationWorld { NodeBudgetPerFrame = budget };
        var terrain = NavTerrains.Hills(200);
        var result = world.Bake(terrain, NavTerrains.Trees(200, 300, seed: 8));
        // A failed bake stops the test here with its own error, before it can show up as a
        // puzzling path result.
        Assert.True(result.Succeeded, result.Error);
        return world;
    }

    private static readonly Vector3 West = new(-90, 0, -80);
    private static readonly Vector3 East = new(90, 0, 85);

    [Fact]
    public void A_query_over_budget_continues_on_later_frames_and_ends_with_the_same_path()
    {
        var world = Forest(budget: 5);
        var expected = new NavPath();
        // FindPath answers within the call whatever the budget, which gives the reference that the
        // sliced search must match corner for corner.
        Assert.Equal(NavPathStatus.Complete, world.FindPath(West, East, expected));
        var request = new NavPathRequest();

        world.Submit(request, West, East);
        Assert.Equal(NavPathStatus.Pending, request.Status);
        // Update receives 1, 2, 3 and so on, so the final count can be compared with FramesWaited.
        // The cap of 1000 turns a stalled request into a failed assertion instead of an endless
        // loop.
        var frames = 0;
        while (request.IsPending && frames < 1000) world.Update(++frames);

        Assert.Equal(NavPathStatus.Complete, request.Status);
        Assert.True(frames > 3, $"finished after {frames} frames; the budget did not hold it back");
        Assert.Equal(frames, request.FramesWaited);
        Assert.Equal(expected.Corners, request.Path.Corners);
    }

    [Fact]
    public void Updating_twice_in_one_frame_does_not_refill_the_budget()
    {
        var world = Forest(budget: 5);
        var once = new NavPathRequest();
        world.Submit(once, West, East);
        var framesOnce = 0;
        while (once.IsPending) world.Update(++framesOnce);

        var twice = new NavPathRequest();
        world.Submit(twice, West, East);
        var framesTwice = 0;
        while (twice.IsPending)
        {
            // The same number is passed twice (1001, 1001, 1002, 1002), so the second call belongs
            // to the same frame. If it brought a fresh budget, this request would need about half
            // as many frames as the first.
            world.Update(1000 + ++framesTwice);
            world.Update(1000 + framesTwice);
        }

        Assert.Equal(framesOnce, framesTwice);
    }

    [Fact]
    public void Reachability_is_known_at_submit_even_when_planning_waits()
    {
        var world = new NavigationWorld { NodeBudgetPerFrame = 1 };
        world.Bake(NavTerrains.Lake(80, Vector2.Zero, lakeRadius: 25, islandRadius: 6), null);
        var blocker = new NavPathRequest();
        // Submitted first, this crossing uses up the budget of one node, so whatever follows has
        // to wait for its planning.
        world.Submit(blocker, new Vector3(-35, 0, -5), new Vector3(35, 0, 5));
        var island = new NavPathRequest();
        var shore = new NavPathRequest();

        world.Submit(island, new Vector3(-35, 0, 0), Vector3.Zero);
        world.Submit(shore, new Vector3(-35, 0, 0), new Vector3(35, 0, 0));

        Assert.Equal(NavPathStatus.Unreachable, island.Status);
        Assert.Equal(NavPathStatus.Pending, shore.Status);
        // The two are the blocker and the shore request; the island was answered at submit and
        // never queued.
        Assert.Equal(2, world.PendingCount);
    }

    [Fact]
    public void Requests_finish_in_the_order_they_were_asked_and_resubmitting_replaces_the_question()
    {
        var world = Forest(budget: 2);
        var first = new NavPathRequest();
        var second = new NavPathRequest();
        world.Submit(first, West, East);
        world.Submit(second, East, West);
        // Asking again gives up the earlier place in the queue: first now stands behind second, so
        // it finishes later even though its new route is shorter.
        world.Submit(first, West, new Vector3(-60, 0, -60));

        var frame = 0;
        // -1 means not finished yet, so only the first frame in which a request is seen settled
        // gets recorded.
        int firstDone = -1, secondDone = -1;
        while ((first.IsPending || second.IsPending) && frame < 5000)
        {
            world.Update(++frame);
            if (!first.IsPending && firstDone < 0) firstDone = frame;
            if (!second.IsPending && secondDone < 0) secondDone = frame;
        }

        Assert.True(secondDone > 0 && secondDone < firstDone, $"second done at frame {secondDone}, first at {firstDone}");
        Assert.Equal(new Vector3(-60, 0, -60), first.Path.End with { Y = 0 });
    }

    [Fact]
    public void Cancelled_and_rebaked_requests_settle_cleanly()
    {
        var world = Forest(budget: 5);
        var cancelled = new NavPathRequest();
        var carried = new NavPathRequest();
        world.Submit(cancelled, West, East);
        world.Submit(carried, East, West);

        world.Cancel(cancelled);
        // Baking with a request still queued plans it again inside Bake; the assertions below hold
        // without any Update.
        world.Bake(NavTerrains.Flat(400), null);

        Assert.Equal(NavPathStatus.None, cancelled.Status);
        // Replanned on the new surface: open ground, so a straight line at once.
        Assert.Equal(NavPathStatus.Complete, carried.Status);
        Assert.Equal(2, carried.Path.Count);
        Assert.Equal(0, world.PendingCount);
    }
}
