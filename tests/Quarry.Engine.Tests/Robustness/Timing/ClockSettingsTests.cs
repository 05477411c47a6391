/*
 * Gives the clock settings and frame times that would stop it or run it backwards. A bad setting
 * throws and changes nothing, since it comes from code that can be corrected. A bad frame time
 * from the host does not throw; the frame runs with no time passing.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Timing;

public class ClockSettingsTests
{
    /// <summary>
    /// Values are floats so that one table serves all three settings; the step count is cast back
    /// to int below.
    /// </summary>
    public static TheoryData<string, float> BadSettings() => new()
    {
        { "MaxDeltaTime", 0 },
        { "MaxDeltaTime", -0.5f },
        { "MaxDeltaTime", float.NaN },
        { "MaxDeltaTime", float.PositiveInfinity },
        { "FixedStep", 0 },
        { "FixedStep", -0.02f },
        { "FixedStep", float.NaN },
        { "MaxPhysicsStepsPerFrame", -1 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_that_would_stop_or_reverse_the_clocks_is_refused_and_the_old_value_kept(string setting, float value)
    {
        var w = new TestWorld();
        w.Load(0, rt => rt.Create("A"));
        var clock = w.Runtime.Time;
        // All three are kept, so the check also notices a refused setter that disturbs one of the
        // others.
        var before = (clock.MaxDeltaTime, clock.FixedStep, clock.MaxPhysicsStepsPerFrame);
        // The assignment is wrapped in a delegate so that it runs inside Assert.Throws.
        Action set = setting switch
        {
            "MaxDeltaTime" => () => clock.MaxDeltaTime = value,
            "FixedStep" => () => clock.FixedStep = value,
            _ => () => clock.MaxPhysicsStepsPerFrame = (int)value,
        };
        Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.Equal(before, (clock.MaxDeltaTime, clock.FixedStep, clock.MaxPhysicsStepsPerFrame));

        var now = clock.Now;
        w.Step(10);
        // Ten steps of 1/60 s must add about 0.1667 s, which proves the clock still runs after the
        // refusal.
        Assert.Equal(now + 10 / 60.0, clock.Now, 1e-9);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    public void A_broken_frame_time_from_the_host_counts_as_an_empty_frame(double realSeconds)
    {
        var w = new TestWorld();
        w.Load(0, rt => rt.Create("A"));
        // A normal frame first leaves a DeltaTime above zero, so the 0 checked at the end must
        // come from the broken frame.
        w.Step();
        var (now, real) = (w.Runtime.Time.Now, w.Runtime.Time.RealNow);
        w.Runtime.Frame(realSeconds);
        // Compared exactly, with no tolerance: neither game time nor real time may move at all.
        Assert.Equal((now, real), (w.Runtime.Time.Now, w.Runtime.Time.RealNow));
        Assert.Equal(0f, w.Runtime.Time.DeltaTime);
    }
}
