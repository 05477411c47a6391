/*
 * Starts delayed calls, sequences and repeating calls with delays that are no length of time, then
 * checks the frames in which they ran. The components note Time.FrameCount, and the tests compare
 * it with the count taken just before the start. A step is 1/60 s, so 120 steps cover two seconds.
 * The world takes one step before the calls are made.
 */
using System.Collections;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Tests.Robustness.Timing;

/// <summary>Delays computed from designer values can come out as NaN or infinite (a length over a pitch of 0).</summary>
public class OddDelayTests
{
    private sealed class Timed : Component
    {
        /// <summary>
        /// Null means it has not happened, which keeps that apart from a frame number.
        /// </summary>
        public long? CalledAt, ResumedAt;
        /// <summary>
        /// Found by its name in the string given to CallLater, so renaming it means changing that
        /// string too.
        /// </summary>
        public void Ring() => CalledAt = Time.FrameCount;

        public IEnumerator Pause(float seconds)
        {
            yield return Wait.Seconds(seconds);
            ResumedAt = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(float.NaN, 1L)]
    [InlineData(float.NegativeInfinity, 1L)]
    [InlineData(float.PositiveInfinity, null)]
    public void A_nan_delay_counts_as_zero_and_an_infinite_one_as_never(float seconds, long? framesLater)
    {
        var w = new TestWorld();
        Timed t = null!;
        w.Load(0, rt => t = rt.Create("T").Add<Timed>());
        w.Step();
        var start = w.Runtime.Time.FrameCount;
        t.CallLater("Ring", seconds);
        var s = t.StartSequence(t.Pause(seconds));
        w.Step(120);

        // A delay of zero does not run at once but in the next frame, start + 1. For the infinite
        // delay the expected value is null.
        var expected = framesLater is { } f ? start + f : (long?)null;
        Assert.Equal(expected, t.CalledAt);
        Assert.Equal(expected, t.ResumedAt);
        // The infinite wait is not dropped: the sequence still counts as running and the call as
        // pending after 120 frames.
        Assert.Equal(framesLater is null, s.IsRunning);
        Assert.Equal(framesLater is null, t.IsCallPending("Ring"));
    }

    private sealed class Beacon : Component
    {
        /// <summary>
        /// Keeps a frame per call, so an unwanted repeat shows up as an extra entry.
        /// </summary>
        public List<long> Frames = new();
        public void Blink() => Frames.Add(Time.FrameCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    public void A_repeat_interval_that_is_no_length_of_time_runs_the_call_once_with_a_log_line(float interval)
    {
        var w = new TestWorld();
        Beacon b = null!;
        w.Load(0, rt => b = rt.Create("Beacon").Add<Beacon>());
        w.Step();
        var start = w.Runtime.Time.FrameCount;
        b.CallRepeating("Blink", 0.5f, interval);
        w.Step(120);

        // 0.5 s at 60 frames per second is 30 frames. The 90 frames after that would show a repeat
        // if there were one.
        Assert.Equal(new[] { start + 30 }, b.Frames);
        Assert.False(b.IsCallPending("Blink"));
        Assert.Single(w.Log, l => l.Contains("Repeat interval") && l.Contains("'Blink' on Beacon") && l.Contains("runs once"));
    }

    [Fact]
    public void A_zero_repeat_interval_runs_every_frame_without_a_log_line()
    {
        var w = new TestWorld();
        Beacon b = null!;
        w.Load(0, rt => b = rt.Create("Beacon").Add<Beacon>());
        w.Step();
        var start = w.Runtime.Time.FrameCount;
        // Zero is a valid interval, unlike the ones above, and means once per frame. The first
        // call comes in the next frame and not in this one.
        b.CallRepeating("Blink", 0, 0);
        w.Step(3);

        Assert.Equal(new[] { start + 1, start + 2, start + 3 }, b.Frames);
        Assert.DoesNotContain(w.Log, l => l.Contains("Repeat interval"));
    }
}
