/*
 * Checks the clock that components see inside physics steps against the game clock they see in
 * OnFrame. Small probe components record Time.Now and Time.DeltaTime from both hooks, and the
 * tests drive frames of chosen lengths and compare the records. The first test overloads physics
 * with long frames and then checks the lag and a delayed call; the second changes FixedStep while
 * a step is running.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Timing;

public class FixedClockTests
{
    private sealed class ClockProbe : Component
    {
        /// <summary>
        /// Game time at the latest OnFrame. Time.Now inside a physics step is the fixed clock, so
        /// this is kept as the reading to compare against.
        /// </summary>
        public double FrameNow;
        public bool Arm;
        public double ArmedAtFrameNow = double.NaN;
        public double RangAt = double.NaN;

        protected override void OnFrame() => FrameNow = Time.Now;

        protected override void OnPhysicsStep()
        {
            if (Arm)
            {
                Arm = false;
                ArmedAtFrameNow = FrameNow;
                CallLater("Ring", 0.5f);
            }
        }

        public void Ring() => RangAt = Time.Now;
    }

    private sealed class LagProbe : Component
    {
        public double MaxLag;
        public double PhysicsNow = double.NaN;
        protected override void OnPhysicsStep() => PhysicsNow = Time.Now;
        protected override void OnFrame()
        {
            // Steps run before OnFrame in a frame, so this measures how far the last step trailed
            // it. Resetting to NaN leaves out frames that had no step.
            if (!double.IsNaN(PhysicsNow)) MaxLag = Math.Max(MaxLag, Time.Now - PhysicsNow);
            PhysicsNow = double.NaN;
        }
    }

    [Theory]
    [InlineData(10.0, 3)]   // a few long hitches
    [InlineData(0.125, 120)] // a slow machine: every frame has more physics due than the cap allows
    public void Dropped_physics_backlog_does_not_leave_the_fixed_clock_behind_the_game_clock(double frameSeconds, int frames)
    {
        var w = new TestWorld();
        ClockProbe probe = null!;
        LagProbe lag = null!;
        w.Load(0, rt =>
        {
            probe = rt.Create("Probe").Add<ClockProbe>();
            lag = rt.Create("Lag").Add<LagProbe>();
        });
        w.Step();
        // Feeds in 3 × 10 s or 120 × 0.125 s, more than physics may catch up with, so part of the
        // backlog is dropped.
        for (var i = 0; i < frames; i++) w.Runtime.Frame(frameSeconds);
        w.Step(2);

        // Inside a step the clock may trail the frame by what is left in the accumulator, never more.
        Assert.InRange(lag.MaxLag, 0, w.Runtime.Time.FixedStep + 1e-9);

        // A delayed call made from a physics step (or a contact callback) waits its whole delay.
        probe.Arm = true;
        // The probe arms itself in a physics step during these two frames, so up to about 0.03 s
        // of its delay may pass here.
        w.Step(2);
        Assert.False(double.IsNaN(probe.ArmedAtFrameNow));
        // At most about 0.48 s after arming, so Ring must not have run. A fixed clock lagging
        // behind would put the due time too early and ring at once. The 0.1 s that follows passes
        // the 0.5 s mark.
        w.Host.StepSeconds(0.5 - 0.05);
        Assert.True(double.IsNaN(probe.RangAt), $"ran {probe.RangAt - probe.ArmedAtFrameNow:0.000} s after it was scheduled");
        w.Host.StepSeconds(0.1);
        Assert.False(double.IsNaN(probe.RangAt));
    }

    private sealed class StepChanger : Component
    {
        public bool Change;
        protected override void OnPhysicsStep()
        {
            if (!Change) return;
            Change = false;
            // Set while the step is in progress; the length of this step must not change under the
            // components that have yet to run in it.
            Time.FixedStep = 1f / 100f;
        }
    }

    private sealed class StepReader : Component
    {
        public List<float> Deltas = new();
        public List<double> Nows = new();
        protected override void OnPhysicsStep()
        {
            Deltas.Add(Time.DeltaTime);
            Nows.Add(Time.Now);
        }
    }

    [Fact]
    public void Changing_the_physics_step_inside_a_step_takes_effect_from_the_next_step()
    {
        var w = new TestWorld();
        StepChanger changer = null!;
        StepReader reader = null!;
        w.Load(0, rt =>
        {
            changer = rt.Create("Changer").Add<StepChanger>();
            reader = rt.Create("Reader").Add<StepReader>();
        });
        w.Runtime.Time.FixedStep = 1f / 60f;
        w.Step(2);
        // Drops the readings from the settling frames, so index 0 is the step in which the change
        // is made.
        reader.Deltas.Clear();
        reader.Nows.Clear();
        changer.Change = true;
        w.Step();
        // The step that was running keeps the length the clock advanced by.
        Assert.Equal(1f / 60f, Assert.Single(reader.Deltas));
        w.Step();
        // The first reading belongs to the step that made the change and keeps 1/60; later ones
        // must show 1/100.
        Assert.All(reader.Deltas.Skip(1), d => Assert.Equal(1f / 100f, d));
        // The clock moves on by a step's own length before that step runs, so the gap between two
        // readings equals the later step's delta.
        for (var i = 1; i < reader.Nows.Count; i++)
            Assert.Equal(reader.Deltas[i], reader.Nows[i] - reader.Nows[i - 1], 1e-6);
    }
}
