/*
 * Checks when clip events fire and how playback time advances, across frame rates, short loops,
 * clamped clips, fades and a frozen game. Each test builds a controller whose clips carry events,
 * steps an AnimScene and reads the calls its probe recorded, in order. Normalised time counts
 * whole loops, so 3.125 means three loops and an eighth. The last test uses Sequencer to show that
 * an event can start a timed sequence.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class EventTimingTests
{
    /// <summary>A 1 s walk loop with one event of each argument kind.</summary>
    private static AnimatorController Walker(float stateSpeed = 1)
    {
        var walk = AnimationRig.Slide("Walk", "Body", 1f)
            .Event(0f, "Step")
            .Event(0.25f, "Step", 1)
            .Event(0.6f, "Land", 2.5f)
            .Event(0.9f, "Say", "huff");
        var c = new AnimatorController("Walker");
        c.AddLayer("Base").AddState("Walk", walk, stateSpeed);
        return c;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Progress_and_events_are_the_same_at_any_frame_rate(int fps)
    {
        // 2.5 s at 1.25 × speed: 3.125 loops, so each event's crossings are [0, 3.125) ∩ (its time + k).
        var s = new AnimScene(Walker(stateSpeed: 1.25f), fps);
        // The product is whole for each rate (75, 150 and 360 frames), so the cast drops no time.
        s.Step((int)(fps * 2.5));
        var info = s.Animator.GetCurrentStateInfo();
        Assert.Equal(3.125f, info.NormalizedTime, 3);
        // Step sits at time 0 and is crossed at 0, 1, 2 and 3. Step(1) would need 3.25 for a
        // fourth crossing, beyond the 3.125 reached, so it counts three.
        Assert.Equal(4, s.Probe.Calls.Count(c => c == "Step"));
        Assert.Equal(3, s.Probe.Calls.Count(c => c == "Step(1)"));
        Assert.Equal(3, s.Probe.Calls.Count(c => c == "Land(2.5)"));
        Assert.Equal(3, s.Probe.Calls.Count(c => c == "Say(huff)"));
        Assert.Equal(new[] { "Step", "Step(1)", "Land(2.5)", "Say(huff)", "Step" }, s.Probe.Calls.Take(5));
        // Each event fires in the frame whose step crosses its time.
        Assert.Equal(0.6 / 1.25, s.Probe.CallTimes[2], 1.0 / fps + 1e-6);
    }

    [Theory]
    [InlineData(4)]    // each 0.25 s frame crosses the event two or three times
    [InlineData(30)]
    [InlineData(144)]
    public void An_event_fires_once_per_crossing_however_many_loops_one_frame_spans(int fps)
    {
        var c = new AnimatorController("Fast");
        // A 0.1 s loop runs ten times in the one second stepped. At 4 fps a frame spans 2.5 loops,
        // so crossings must be counted rather than tested once per frame.
        c.AddLayer("Base").AddState("Buzz", AnimationRig.Slide("Buzz", "Body", 1f, 0.1f).Event(0.05f, "Step"));
        var s = new AnimScene(c, fps);
        s.Step(fps);
        Assert.Equal(10, s.Probe.Calls.Count);
    }

    [Fact]
    public void A_clamped_clip_fires_its_events_once_while_its_normalised_time_runs_on()
    {
        var c = new AnimatorController("Once");
        // The second event lies exactly on the clip's end and must still fire. After 2 s the
        // normalised time is 2 / 0.5 = 4, while Body holds its last position.
        c.AddLayer("Base").AddState("Die", AnimationRig.Slide("Die", "Body", 1f, 0.5f, AnimationWrapMode.Clamp)
            .Event(0.2f, "Step").Event(0.5f, "Say", "end"));
        var s = new AnimScene(c);
        s.Step(120);
        Assert.Equal(new[] { "Step", "Say(end)" }, s.Probe.Calls);
        Assert.Equal(4f, s.Animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(1f, s.X("Body"), 4);
    }

    [Fact]
    public void During_a_cross_fade_only_the_state_weighing_at_least_half_fires()
    {
        var c = new AnimatorController("Fade");
        var layer = c.AddLayer("Base");
        var a = AnimationRig.Hold("A", "Body", Vector3.Zero);
        var b = AnimationRig.Hold("B", "Body", Vector3.UnitX);
        for (var i = 0; i < 10; i++)
        {
            // Event times fall at 0.05, 0.15 and so on, so none lands on 0.5 s, where the weights
            // are equal. A therefore fires up to 0.45 s and B from 0.55 s.
            a.Event(0.05f + i * 0.1f, "Step", i);
            b.Event(0.05f + i * 0.1f, "Say", "b" + i);
        }
        layer.AddState("A", a);
        layer.AddState("B", b);
        var s = new AnimScene(c);
        // Both clips start at time 0 with the fade, so B's first audible event is b5, not b0.
        s.Animator.CrossFade("B", 1f);
        s.Step(60);
        Assert.Equal(new[] { "Step(0)", "Step(1)", "Step(2)", "Step(3)", "Step(4)", "Say(b5)", "Say(b6)", "Say(b7)", "Say(b8)", "Say(b9)" }, s.Probe.Calls);
    }

    [Fact]
    public void A_frozen_game_freezes_animators_unless_they_run_on_real_time()
    {
        var s = new AnimScene(Walker());
        s.Step(6);
        s.Runtime.Time.Scale = 0;
        var x = s.X("Body");
        var calls = s.Probe.Calls.Count;
        s.Step(60);
        Assert.Equal(x, s.X("Body"));
        Assert.Equal(calls, s.Probe.Calls.Count);
        Assert.Equal(0.1f, s.Animator.GetCurrentStateInfo().NormalizedTime, 4);

        s.Animator.UnscaledTime = true;
        s.Step(30);
        // Playback resumes from the frozen 0.1 rather than catching up: 0.1 + 30/60 = 0.6, which
        // just reaches Land.
        Assert.Equal(0.6f, s.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Contains("Land(2.5)", s.Probe.Calls);
    }

    [Fact]
    public void An_event_operation_that_is_a_sequence_starts_it()
    {
        var c = new AnimatorController("Seq");
        c.AddLayer("Base").AddState("Go", AnimationRig.Hold("Go", "Body", Vector3.Zero).Event(0.1f, "Later"));
        var s = new AnimScene(c, build: o => o.Add<Sequencer>());
        // The event comes at 0.1 s and the wait adds 0.1 s, so 0.5 s leaves room for both entries.
        s.Step(30);
        Assert.Equal(new[] { "start", "end" }, s.Creature.Get<Sequencer>()!.Steps);
    }

    private sealed class Sequencer : Component
    {
        public List<string> Steps = new();

        /// <summary>
        /// The event names this private method. An iterator's body does not run until it is
        /// advanced, so "start" appears only if the returned sequence is actually run.
        /// </summary>
        private System.Collections.IEnumerator Later()
        {
            Steps.Add("start");
            yield return Quarry.Engine.Timing.Wait.Seconds(0.1f);
            Steps.Add("end");
        }
    }
}
