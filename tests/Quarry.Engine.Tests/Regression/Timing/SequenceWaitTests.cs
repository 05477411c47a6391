using System.Collections;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Tests.Regression.Timing;

public class SequenceWaitTests
{
    private sealed class Watcher : Component
    {
        public List<string> Trace = new();

        // A guard that hands over to combat and resumes when it is over.
        public IEnumerator StandWatch()
        {
            Trace.Add($"watch:start@{Time.FrameCount}");
            yield return StartSequence(AttackTarget(3));
            Trace.Add($"watch:resumed@{Time.FrameCount}");
        }

        public IEnumerator AttackTarget(int passes)
        {
            for (var i = 0; i < passes; i++) yield return Wait.Seconds(0.1f);
            Trace.Add($"attack:end@{Time.FrameCount}");
        }

        public IEnumerator Chain()
        {
            yield return StartSequence(Middle());
            Trace.Add($"chain:resumed@{Time.FrameCount}");
        }

        private IEnumerator Middle()
        {
            yield return StartSequence(AttackTarget(1));
            Trace.Add($"middle:resumed@{Time.FrameCount}");
        }
    }

    private static (TestWorld, Watcher) World()
    {
        var w = new TestWorld();
        Watcher watcher = null!;
        w.Load(0, rt => watcher = rt.Create("Deer").Add<Watcher>());
        w.Step();
        return (w, watcher);
    }

    private static long FrameOf(Watcher s, string step) => long.Parse(s.Trace.Single(t => t.StartsWith(step + "@")).Split('@')[1]);

    [Fact]
    public void Waiting_on_a_sequence_started_later_resumes_in_the_frame_it_ends()
    {
        var (w, s) = World();
        s.StartSequence(s.StandWatch());
        w.Step(40);
        Assert.Equal(FrameOf(s, "attack:end"), FrameOf(s, "watch:resumed"));
    }

    [Fact]
    public void A_chain_of_waits_unwinds_in_one_frame()
    {
        var (w, s) = World();
        s.StartSequence(s.Chain());
        w.Step(20);
        var end = FrameOf(s, "attack:end");
        Assert.Equal((end, end), (FrameOf(s, "middle:resumed"), FrameOf(s, "chain:resumed")));
    }

    [Fact]
    public void Every_wait_on_another_sequence_still_lasts_a_frame()
    {
        var (w, s) = World();
        var done = s.StartSequence(s.AttackTarget(0)); // ends at once
        Assert.False(done.IsRunning);
        var frame = w.Runtime.Time.FrameCount;
        s.StartSequence(WaitOn(done, s));
        Assert.DoesNotContain(s.Trace, t => t.StartsWith("waiter"));
        w.Step();
        Assert.Equal($"waiter@{frame + 1}", s.Trace.Last());
    }

    private static IEnumerator WaitOn(Sequence other, Watcher s)
    {
        yield return other;
        s.Trace.Add($"waiter@{s.Time.FrameCount}");
    }

    private sealed class LocalRunner : Component
    {
        public int Ticks;
        public Sequence Begin()
        {
            return StartSequence(Blink());

            IEnumerator Blink()
            {
                while (true)
                {
                    Ticks++;
                    yield return null;
                }
            }
        }
    }

    [Fact]
    public void A_sequence_from_a_local_iterator_function_is_named_after_that_function()
    {
        var w = new TestWorld();
        LocalRunner r = null!;
        w.Load(0, rt => r = rt.Create("R").Add<LocalRunner>());
        var s = r.Begin();
        Assert.Equal("Blink", s.Name);
        r.StopSequence("Blink");
        Assert.False(s.IsRunning);
    }
}
