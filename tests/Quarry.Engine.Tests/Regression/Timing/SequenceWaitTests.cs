/*
 * Checks how sequences wait on one another: when the waiting one resumes, what name a sequence
 * gets, and what happens when waits form a loop. StartSequence runs the body at once up to its
 * first yield, and frames then move it on. Iterators write "step@frame" lines to a Trace list,
 * which the tests read back to compare the frames in which things happened. The second class
 * covers a sequence that waits on itself, directly or through a partner, which must be ended and
 * logged.
 */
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
            // Yielding the started sequence suspends this one until the other has ended.
            yield return StartSequence(AttackTarget(3));
            Trace.Add($"watch:resumed@{Time.FrameCount}");
        }

        public IEnumerator AttackTarget(int passes)
        {
            // With 0 passes there is no yield at all, so the sequence is over before StartSequence
            // returns.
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

    /// <summary>
    /// Turns "attack:end@25" into 25. Single throws when the step is missing or was logged twice,
    /// so a sequence that never resumed fails here.
    /// </summary>
    private static long FrameOf(Watcher s, string step) => long.Parse(s.Trace.Single(t => t.StartsWith(step + "@")).Split('@')[1]);

    [Fact]
    public void Waiting_on_a_sequence_started_later_resumes_in_the_frame_it_ends()
    {
        var (w, s) = World();
        s.StartSequence(s.StandWatch());
        // Three waits of 0.1 s take roughly 18 frames, so 40 leave ample room for the resume.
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
        // Three levels deep, the innermost end must release both waiters in that same frame, not
        // one level per frame.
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
        // The sequence waited on is already over, yet the waiter has not gone on within
        // StartSequence; it resumes in the next frame, frame + 1.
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

            // Never ends by itself, so the test's final check can pass only if StopSequence found
            // it by the name "Blink".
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

/// <summary>A sequence that waits on itself, directly or around a ring, could never resume.</summary>
public class SequenceSelfWaitTests
{
    private sealed class Looper : Component
    {
        public List<string> Trace = new();
        public Sequence? Self, Partner;

        public IEnumerator WaitOnSelf()
        {
            // Self is assigned after StartSequence returns, and the body runs up to its first
            // yield before that. Without this frame's pause the next line would yield null instead
            // of the sequence.
            yield return null;
            yield return Self;
            Trace.Add("self:after");
        }

        public IEnumerator Leader()
        {
            // Follower pauses at its first yield, so Leader is already waiting on it when Follower
            // comes to wait on Leader and closes the ring.
            Partner = StartSequence(Follower());
            yield return Partner;
            Trace.Add($"leader:resumed@{Time.FrameCount}");
        }

        public IEnumerator Follower()
        {
            yield return null;
            yield return Self; // the leader, which waits on this one
            Trace.Add("follower:after");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_ends_with_one_log_line_and_whatever_waits_on_it_resumes(bool ring)
    {
        var w = new TestWorld();
        Looper l = null!;
        w.Load(0, rt => l = rt.Create("Deer").Add<Looper>());
        w.Step();
        l.Self = l.StartSequence(ring ? l.Leader() : l.WaitOnSelf());
        // In this frame the paused sequence wakes and yields Self, which closes the loop.
        w.Step();

        var frame = w.Runtime.Time.FrameCount;
        // Further frames show that nothing resumes late and that the log line is not repeated.
        w.Step(5);
        if (ring)
        {
            // Follower is ended at the yield that closes the ring, so "follower:after" is never
            // written. That end frees Leader in the same frame, and it finishes normally.
            Assert.Equal(new[] { $"leader:resumed@{frame}" }, l.Trace);
            Assert.False(l.Partner!.IsRunning);
            Assert.Single(w.Log, x => x.Contains("Sequence 'Follower' waits on itself") && x.Contains("through 'Leader'"));
        }
        else
        {
            Assert.Empty(l.Trace);
            Assert.Single(w.Log, x => x.Contains("Sequence 'WaitOnSelf' waits on itself") && x.Contains("it ends"));
        }
        Assert.False(l.Self.IsRunning);
        // Neither an ended sequence nor a waiter stays registered with the runtime.
        Assert.Equal(0, w.Runtime.Sequences.Count);
    }
}
