/*
 * Checks delayed calls, repeating calls and coroutine-like sequences by counting frames.
 * TestWorld.Step advances time by a sixtieth of a second per frame, so a delay in seconds turns
 * into an exact frame number. Small private components record what ran and on which frame, and
 * WithCaller and WithRunner put one into a loaded world. Calls are found by method name, while
 * sequences are iterators resumed after the thing they yielded is over. Time.Scale stretches or
 * freezes scaled waits and leaves real-time ones alone.
 */
using System.Collections;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Tests.Behavior;

public class TimingTests
{
    private sealed class Caller : Component
    {
        public List<long> Frames = new();
        public int Count;
        public void Ping() { Count++; Frames.Add(Time.FrameCount); }
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private static (TestWorld w, Caller c) WithCaller()
    {
        var w = new TestWorld();
        Caller c = null!;
        w.Load(0, rt => c = rt.Create("Caller").Add<Caller>());
        return (w, c);
    }

    [Theory]
    [InlineData(1f, 0f, 1)]      // a zero delay still waits for the next frame
    [InlineData(1f, 0.5f, 30)]
    [InlineData(0.5f, 0.5f, 60)] // slow motion stretches the delay in frames
    public void Delayed_call_runs_on_the_frame_its_scaled_delay_is_over(float scale, float delay, int expectedFrame)
    {
        var (w, c) = WithCaller();
        w.Runtime.Time.Scale = scale;
        c.CallLater("Ping", delay);
        Assert.Equal(0, c.Count);
        // Stopping one frame short and then taking a single step pins the call to its exact frame.
        // At half speed, 0.5 s takes 60 frames.
        w.Step(expectedFrame - 1);
        Assert.Equal(0, c.Count);
        w.Step();
        Assert.Equal(1, c.Count);
        // A hundred further frames show that the call does not repeat.
        w.Step(100);
        Assert.Equal(1, c.Count);
    }

    [Fact]
    public void Frozen_time_holds_delayed_calls_and_repeating_calls_keep_their_rhythm()
    {
        var (w, c) = WithCaller();
        c.CallLater("Ping", 0.5f);
        w.Runtime.Time.Scale = 0;
        w.Step(300);
        Assert.Equal(0, c.Count);
        w.Runtime.Time.Scale = 1;
        w.Step(30);
        Assert.Equal(1, c.Count);

        c.CallRepeating("Ping", 0.1f, 0.25f);
        w.Step(60); // first after 6 frames, then every 15 frames: 6, 21, 36, 51
        // One call from the delayed Ping plus four from the rhythm. The next would fall on frame
        // 66, so without the cancel the following 60 frames would add more.
        Assert.Equal(5, c.Count);
        c.CancelCall("Ping");
        w.Step(60);
        Assert.Equal(5, c.Count);
    }

    [Fact]
    public void Unknown_or_throwing_delayed_calls_are_logged_and_the_game_carries_on()
    {
        var (w, c) = WithCaller();
        c.CallLater("NoSuchThing", 0);
        // An interval of one frame makes Boom fail over and over, showing that a throwing call
        // stays scheduled.
        c.CallRepeating("Boom", 0, 1f / 60f);
        c.CallLater("Ping", 0.1f);
        w.Step(10);
        // Ping is due at frame 6, after several failures, and must still run.
        Assert.Equal(1, c.Count);
        Assert.Contains(w.Log, l => l.Contains("NoSuchThing"));
        var booms = w.Log.Where(l => l.Contains("Boom")).ToList();
        // Ten steps can give ten failures; asking for nine leaves room for rounding in the
        // one-frame interval.
        Assert.True(booms.Count >= 9);
        Assert.All(booms, l => Assert.Contains("Caller on 'Caller' failed in Boom: InvalidOperationException: boom", l));
    }

    private sealed class Runner : Component
    {
        public List<string> Trace = new();

        /// <summary>
        /// Yields whatever it is given, so one iterator serves the different kinds of wait.
        /// Iterator bodies do not run when called; the start entry appears once StartSequence takes
        /// the first step.
        /// </summary>
        public IEnumerator Steps(object? wait, string tag)
        {
            Trace.Add($"{tag}:start@{Time.FrameCount}");
            yield return wait;
            Trace.Add($"{tag}:after@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Trace.Add("outer:start");
            // A yielded iterator runs as a nested sequence, and the outer one goes on in the frame
            // where the inner ends.
            yield return Steps(Wait.Seconds(0.5f), "inner");
            Trace.Add($"outer:end@{Time.FrameCount}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Trace.Add($"tick@{Time.FrameCount}");
                yield return null;
            }
        }
    }

    private static (TestWorld w, Runner r) WithRunner()
    {
        var w = new TestWorld();
        Runner r = null!;
        w.Load(0, rt => r = rt.Create("Runner").Add<Runner>());
        // One step after loading puts the tests that use this helper at frame 1, the number seen
        // in their traces.
        w.Step();
        return (w, r);
    }

    public static TheoryData<string, float, int> WaitCases() => new()
    {
        // kind, seconds, frames after the start frame at which the step after the wait runs
        { "null", 0, 1 },
        { "seconds", 0, 1 },
        { "seconds", -1, 1 },
        { "seconds", 0.5f, 30 },
        { "real", 0.25f, 15 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Starting_runs_to_the_first_wait_and_every_wait_lasts_at_least_a_frame(string kind, float seconds, int frames)
    {
        var (w, r) = WithRunner();
        object? wait = kind switch
        {
            "seconds" => Wait.Seconds(seconds),
            "real" => Wait.RealSeconds(seconds),
            _ => null,
        };
        var startFrame = w.Runtime.Time.FrameCount;
        r.StartSequence(r.Steps(wait, "s"));
        // The start entry is there before a step is taken: StartSequence itself runs up to the
        // first yield.
        Assert.Equal(new[] { $"s:start@{startFrame}" }, r.Trace);
        w.Step(frames);
        // Starting at frame 1, a wait of 0.5 s ends at frame 31. Zero and negative waits still
        // cost one frame. Real time also advances with the steps here, 0.25 s being 15 frames.
        Assert.Equal($"s:after@{startFrame + frames}", r.Trace.Last());
    }

    [Fact]
    public void Frozen_time_holds_scaled_waits_but_not_frame_or_real_time_waits()
    {
        var (w, r) = WithRunner();
        w.Runtime.Time.Scale = 0;
        var scaled = r.StartSequence(r.Steps(Wait.Seconds(0.1f), "scaled"));
        // A zero-length scaled wait has nothing left to count, so it ends on the next frame even
        // when time is frozen.
        var zero = r.StartSequence(r.Steps(Wait.Seconds(0), "zero"));
        var real = r.StartSequence(r.Steps(Wait.RealSeconds(0.1f), "real"));
        w.Step(30);
        Assert.True(scaled.IsRunning);
        Assert.False(zero.IsRunning);
        Assert.False(real.IsRunning);
        w.Runtime.Time.Scale = 1;
        // 0.1 s is 6 frames; the frozen wait was held, not dropped.
        w.Step(6);
        Assert.False(scaled.IsRunning);
    }

    [Fact]
    public void Nested_sequences_and_waiting_on_another_sequence()
    {
        var (w, r) = WithRunner();
        r.StartSequence(r.Outer());
        Assert.Equal(new[] { "outer:start", "inner:start@1" }, r.Trace);
        w.Step(30);
        Assert.Equal(new[] { "outer:start", "inner:start@1", "inner:after@31", "outer:end@31" }, r.Trace);

        r.Trace.Clear();
        var first = r.StartSequence(r.Steps(Wait.Seconds(0.1f), "first"));
        r.StartSequence(WaitFor(first, r.Trace, r));
        w.Step(10);
        // The first sequence starts at frame 31 and ends 6 frames later; the one waiting on it
        // resumes in that same frame.
        Assert.Equal(new[] { "first:start@31", "first:after@37", "waiter@37" }, r.Trace);
    }

    private static IEnumerator WaitFor(Sequence other, List<string> trace, Component c)
    {
        yield return other;
        trace.Add($"waiter@{c.Time.FrameCount}");
    }

    [Fact]
    public void Sequences_resume_in_start_order_and_stop_by_name_all_or_deactivation()
    {
        var (w, r) = WithRunner();
        r.StartSequence(r.Steps(null, "a"));
        r.StartSequence(r.Steps(null, "b"));
        r.StartSequence(r.Steps(null, "c"));
        w.Step();
        Assert.Equal(new[] { "a:after@2", "b:after@2", "c:after@2" }, r.Trace.Where(t => t.Contains("after")));

        r.Trace.Clear();
        var f = r.StartSequence(r.Forever());
        // The name is that of the iterator method, which is what StopSequence and CountSequences
        // look up.
        Assert.Equal("Forever", f.Name);
        w.Step(2);
        Assert.Equal(1, r.CountSequences("Forever"));
        r.StopSequence("Forever");
        Assert.Equal(0, r.CountSequences("Forever"));
        w.Step(2);
        // One tick on starting and one for each of the two steps; the two steps after the stop add
        // none.
        Assert.Equal(3, r.Trace.Count);
        r.StartSequence(r.Forever());
        r.StartSequence(r.Forever());
        Assert.Equal(2, r.CountSequences("Forever"));
        // Stopping by name ends both sequences that share it.
        r.StopSequence("Forever");
        Assert.Equal(0, r.CountSequences("Forever"));
        r.Trace.Clear();
        w.Step(2);
        Assert.Empty(r.Trace);

        var g = r.StartSequence(r.Forever());
        r.StopAllSequences();
        Assert.False(g.IsRunning);

        var h = r.StartSequence(r.Forever());
        // Deactivating the owner stops the sequence for good: switching it back on does not resume
        // it.
        r.Owner.SetActive(false);
        Assert.False(h.IsRunning);
        r.Owner.SetActive(true);
        var countBefore = r.Trace.Count;
        w.Step(3);
        Assert.Equal(countBefore, r.Trace.Count);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_sequences_and_calls()
    {
        var (w, r) = WithRunner();
        var s = r.StartSequence(r.Forever());
        r.CallLater("NotCalled", 0);
        r.Owner.Destroy();
        w.Step();
        Assert.False(s.IsRunning);
        // Counted after the step that follows Destroy, so a tick made before the removal took
        // effect would not fail the test.
        var ticks = r.Trace.Count;
        w.Step(5);
        Assert.Equal(ticks, r.Trace.Count);
    }

    private sealed class Thrower : Component
    {
        public int Steps;
        public IEnumerator Fails()
        {
            Steps++;
            yield return null;
            Steps++;
            throw new FormatException("bad step");
        }
    }

    [Fact]
    public void A_throwing_sequence_step_ends_that_sequence_with_one_log_line()
    {
        var w = new TestWorld();
        Thrower t = null!;
        w.Load(0, rt => t = rt.Create("T").Add<Thrower>());
        var s = t.StartSequence(t.Fails());
        w.Step(5);
        Assert.False(s.IsRunning);
        // The first part runs on starting and the second on the next frame, where it throws. A
        // count still at 2 after five frames shows that the sequence was not resumed.
        Assert.Equal(2, t.Steps);
        Assert.Single(w.Log, l => l.Contains("Thrower on 'T' failed in Fails: FormatException: bad step"));
    }
}
