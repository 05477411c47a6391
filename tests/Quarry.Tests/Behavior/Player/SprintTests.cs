/*
 * Drives a walking player through simulated input and reads the walker's state after stepping the
 * clock. Nearly everything starts from Walking, which configures the walker while the scene is
 * being built and returns it already moving forward. Each test then holds, taps or releases a
 * control, steps long enough for the walker to react, and asserts on sprintActive, speed or
 * stamina. Input stays as set between steps, so a held control has to be released explicitly.
 */
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>Sprinting: the three ways the sprint control works, what cancels it, and stamina.</summary>
public class SprintTests
{
    /// <summary>
    /// The mode and any extra setup are applied in the build callback, before the first step. The
    /// player then stands for 0.6 s and walks for 0.4 s, so a test begins at walking pace and not
    /// from rest.
    /// </summary>
    private static PlayerScene Walking(sprintType mode = sprintType.both, Action<FPSRigidBodyWalker>? setup = null)
    {
        var s = new PlayerScene(build: s =>
        {
            s.Walker.sprintMode = mode;
            setup?.Invoke(s.Walker);
            s.SoundPool();
        });
        s.StepSeconds(0.6);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.4);
        return s;
    }

    [Theory]
    [InlineData(sprintType.hold, 0.2, false)]
    [InlineData(sprintType.hold, 1.0, false)]
    [InlineData(sprintType.toggle, 0.2, true)]
    [InlineData(sprintType.toggle, 1.0, true)]
    [InlineData(sprintType.both, 0.2, true)]   // a tap toggles
    [InlineData(sprintType.both, 1.0, false)]  // a long press was a hold
    public void Letting_go_of_sprint_depends_on_the_mode_and_how_long_it_was_held(sprintType mode, double held, bool sprintingAfter)
    {
        var s = Walking(mode);
        s.Hold(ControlNames.Sprint);
        s.StepSeconds(held);
        Assert.True(s.Walker.sprintActive);
        s.Release(ControlNames.Sprint);
        s.StepSeconds(0.3);
        Assert.Equal(sprintingAfter, s.Walker.sprintActive);
    }

    [Fact]
    public void A_second_press_stops_a_toggled_sprint_and_sprint_speed_is_reached_only_while_sprinting()
    {
        // Walking speed is about 4 and sprint speed about 9, each accepted within 0.15.
        var s = Walking(sprintType.toggle);
        Assert.InRange(s.Walker.speed, 3.85f, 4.15f);
        s.Tap(ControlNames.Sprint, 3);
        s.StepSeconds(1.0);
        Assert.True(s.Walker.sprintActive);
        Assert.InRange(s.Walker.speed, 8.85f, 9.15f);
        // The walker's speed is only its own figure, so the body's real velocity is checked too.
        Assert.InRange(s.Body.Velocity.Length(), 8.5f, 9.2f);
        s.Tap(ControlNames.Sprint, 3);
        s.StepSeconds(0.6);
        Assert.False(s.Walker.sprintActive);
        Assert.InRange(s.Walker.speed, 3.85f, 4.15f);
    }

    [Theory]
    [InlineData(ControlNames.Back)]
    [InlineData(ControlNames.Left)]
    public void Going_back_or_only_sideways_cancels_a_forward_sprint_at_once(string control)
    {
        // Toggle mode keeps the sprint alive after the tap, so only the change of direction can
        // end it here.
        var s = Walking(sprintType.toggle);
        s.Tap(ControlNames.Sprint, 3);
        s.StepSeconds(0.5);
        Assert.True(s.Walker.sprintActive);
        s.Release(ControlNames.Forward);
        s.Hold(control);
        s.Step(3);
        Assert.False(s.Walker.sprintActive);
        Assert.False(s.Walker.canRun);
    }

    [Fact]
    public void Five_seconds_of_sprint_exhaust_the_stamina_which_returns_all_at_once_three_seconds_after()
    {
        var s = Walking(sprintType.hold);
        s.Hold(ControlNames.Sprint);
        // The limit of 6.5 s leaves slack over the 5 s of stamina, and the result is asserted so
        // that a timeout fails the test.
        Assert.True(s.StepUntil(() => s.Walker.staminaDepleted, 6.5));
        var stopped = s.Now;
        Assert.False(s.Walker.sprintActive);
        Assert.Equal(0f, s.Walker.staminaForSprintAmt);
        // Out of breath once, however long the button stays down.
        s.StepSeconds(0.5);
        Assert.Single(s.SoundsPlayed(), n => n == "catch breath");
        s.Release(ControlNames.Sprint);

        // Samples at 2.7 s and 3.3 s bracket the three-second wait. Exactly 0 at the first and
        // exactly 5 at the second rules out a gradual refill.
        s.StepUntil(() => s.Now - stopped > 2.7);
        Assert.Equal(0f, s.Walker.staminaForSprintAmt);
        Assert.True(s.Walker.staminaDepleted);
        s.StepUntil(() => s.Now - stopped > 3.3);
        Assert.Equal(5f, s.Walker.staminaForSprintAmt);
        Assert.False(s.Walker.staminaDepleted);
    }

    [Fact]
    public void Part_spent_stamina_refills_at_the_pace_it_was_spent()
    {
        var s = Walking(sprintType.hold);
        s.Hold(ControlNames.Sprint);
        s.StepSeconds(2.0);
        s.Release(ControlNames.Sprint);
        s.Step();
        // About 2 of the 5 points are gone. One second of rest must give back about 1: if 2.0 were
        // spent, 0.9 to 1.1 may still be missing.
        var spent = 5f - s.Walker.staminaForSprintAmt;
        Assert.InRange(spent, 1.7f, 2.2f);
        s.StepSeconds(1.0);
        Assert.InRange(5f - s.Walker.staminaForSprintAmt, spent - 1.1f, spent - 0.9f);
    }

    [Fact]
    public void Firing_cancels_a_sprint()
    {
        var s = Walking(sprintType.toggle);
        s.Tap(ControlNames.Sprint, 3);
        s.StepSeconds(0.5);
        Assert.True(s.Walker.sprintActive);
        s.Hold(ControlNames.Fire);
        s.StepSeconds(0.5);
        Assert.False(s.Walker.sprintActive);
        Assert.InRange(s.Walker.speed, 3.85f, 4.15f);
        // A cancelled sprint stays off when the trigger is let go; it takes a fresh press.
        s.Release(ControlNames.Fire);
        s.StepSeconds(0.3);
        Assert.False(s.Walker.sprintActive);
    }
}
