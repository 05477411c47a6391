/*
 * Exercises delayed and repeating calls on components: cancelling by destroying the owner, by
 * name, and from another call in the same frame. Waiter's methods are scheduled by name and write
 * the frame they ran in to Ran, so the tests can compare exact frames. Calls are made after one
 * Step, and the runtime's call count then shows whether anything was left behind.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Timing;

/// <summary>
/// Cancelling goes through each owner's own calls rather than the whole list (a scene of many waiting
/// creatures unloads in proportion to its calls: see engine.scene.unload.calls10k). These pin down that
/// the bookkeeping still cancels exactly what it should.
/// </summary>
public class CallCancellationTests
{
    private sealed class Waiter : Component
    {
        public List<string> Ran = new();
        public Waiter? Victim;
        public void Eat() => Ran.Add($"eat@{Time.FrameCount}");
        public void Sleep() => Ran.Add($"sleep@{Time.FrameCount}");
        public void Again()
        {
            // The call being run is no longer pending, so this logs False, and the call scheduled
            // below is a new one.
            Ran.Add($"again pending={IsCallPending("Again")}");
            CallLater("Again", 1f);
        }
        public void Spoil() => Victim?.CancelAllCalls();
    }

    [Fact]
    public void Destroying_many_waiting_components_cancels_exactly_their_calls()
    {
        var w = new TestWorld();
        var waiters = new List<Waiter>();
        w.Load(0, rt =>
        {
            for (var i = 0; i < 300; i++) waiters.Add(rt.Create("W" + i).Add<Waiter>());
        });
        w.Step();
        var start = w.Runtime.Time.FrameCount;
        foreach (var x in waiters)
        {
            x.CallLater("Eat", 0.5f);
            x.CallRepeating("Sleep", 0.25f, 0.25f);
        }
        for (var i = 0; i < waiters.Count; i += 2) waiters[i].Owner.Destroy();
        waiters[1].CancelCall("Sleep");
        // At 60 frames a second 0.5 s is 30 frames and 0.25 s is 15; 31 leaves one to spare and
        // stops well short of the third Sleep at frame 45.
        w.Step(31);

        for (var i = 0; i < waiters.Count; i++)
        {
            var x = waiters[i];
            // Even waiters were destroyed before anything was due, waiter 1 lost only its Sleep,
            // and the rest ran both. Sorting makes the order of the two calls in frame start + 30
            // irrelevant.
            if (i % 2 == 0) Assert.Empty(x.Ran);
            else if (i == 1) Assert.Equal(new[] { $"eat@{start + 30}" }, x.Ran);
            else Assert.Equal(new[] { $"eat@{start + 30}", $"sleep@{start + 15}", $"sleep@{start + 30}" }, x.Ran.Order());
        }
        // The 150 odd waiters each keep their repeating Sleep, less the one cancelled on waiter 1;
        // the Eat calls have run and are gone.
        Assert.Equal(150 - 1, w.Runtime.Calls.Count);
        Assert.False(waiters[0].IsCallPending("Sleep"));
        Assert.True(waiters[3].IsCallPending("Sleep"));
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_one_in_the_same_frame_does_not_run_and_a_rescheduled_one_stays_pending()
    {
        var w = new TestWorld();
        Waiter spoiler = null!, victim = null!, looper = null!;
        w.Load(0, rt =>
        {
            victim = rt.Create("Victim").Add<Waiter>();
            spoiler = rt.Create("Spoiler").Add<Waiter>(s => s.Victim = victim);
            looper = rt.Create("Looper").Add<Waiter>();
        });
        w.Step();
        // Scheduled before the victim's call with the same delay, so both fall due in one frame
        // and this one runs first.
        spoiler.CallLater("Spoil", 0.1f);
        victim.CallLater("Eat", 0.1f);
        looper.CallLater("Again", 0.1f);
        // Again runs after 0.1 s and once more about 1 s later, near frame 66. The third is still
        // waiting after 70 frames, hence two entries and one pending call.
        w.Step(70);

        Assert.Empty(victim.Ran);
        Assert.Equal(new[] { "again pending=False", "again pending=False" }, looper.Ran);
        Assert.True(looper.IsCallPending("Again"));
        Assert.Equal(1, w.Runtime.Calls.Count);
    }
}
