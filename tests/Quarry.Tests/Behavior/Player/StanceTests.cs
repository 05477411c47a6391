/*
 * Puts a standing player through stance and lean controls and checks the walker's flags together
 * with the physical result: capsule height, body velocity and the lean collider. Each test starts
 * from Standing, which gives the player one second to settle. Waits between taps are chosen to
 * fall inside or beyond a toggle's delay, so changing a delay in the walker means revisiting them.
 * Death is covered too, because it leaves the body in the prone pose.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>Crouching, lying prone and leaning: the toggles, their delays, the body's size and the lean's room.</summary>
public class StanceTests
{
    private static PlayerScene Standing(Action<PlayerScene>? build = null)
    {
        var s = new PlayerScene(build: build);
        s.StepSeconds(1.0);
        return s;
    }

    /// <summary>
    /// The second tap comes about 0.3 s after the first and is ignored. The third comes some 0.6 s
    /// after that and is accepted, so the ignored tap must not be remembered or flip the stance
    /// later.
    /// </summary>
    [Fact]
    public void Crouch_toggles_no_sooner_than_its_delay_and_shrinks_the_capsule()
    {
        var s = Standing();
        s.Tap(ControlNames.Crouch);
        Assert.True(s.Walker.crouched);
        s.StepSeconds(0.3);
        s.Tap(ControlNames.Crouch);
        Assert.True(s.Walker.crouched, "0.3 s later: too soon to stand");
        s.StepSeconds(0.6);
        Assert.Equal(1.25f, s.Player.Get<CapsuleCollider>()!.Height, 3);
        Assert.Equal(0.45f, s.Walker.midPos);
        s.Tap(ControlNames.Crouch);
        Assert.False(s.Walker.crouched);
        s.StepSeconds(1.0);
        Assert.Equal(2f, s.Player.Get<CapsuleCollider>()!.Height, 3);
    }

    [Fact]
    public void Prone_toggles_no_sooner_than_its_delay_and_slows_the_walk()
    {
        var s = Standing();
        s.Tap(ControlNames.Prone);
        Assert.True(s.Walker.prone);
        s.StepSeconds(0.5);
        s.Tap(ControlNames.Prone);
        Assert.True(s.Walker.prone, "0.5 s later: too soon");
        s.StepSeconds(0.5);
        // Prone height is 1.25 / 1.15, about 1.087, so lower than the crouched 1.25.
        Assert.Equal(1.25f / 1.15f, s.Player.Get<CapsuleCollider>()!.Height, 3);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(2.0);
        // 4 m/s × 0.45 prone × 0.55 for the lowered view.
        Assert.InRange(new Vector2(s.Body.Velocity.X, s.Body.Velocity.Z).Length(), 0.9f, 1.1f);
        Assert.True(s.Walker.proneMove);
        s.Release(ControlNames.Forward);
        s.Tap(ControlNames.Prone);
        Assert.False(s.Walker.prone);
    }

    [Fact]
    public void Leaning_goes_out_its_distance_in_the_open_and_not_at_all_against_a_close_wall()
    {
        var s = Standing();
        s.Hold(ControlNames.LeanLeft);
        s.StepSeconds(0.5);
        // Left is negative and right positive. leanAmt is the target and is compared exactly,
        // while leanPos moves toward it and gets a range.
        Assert.Equal(-0.75f, s.Walker.leanAmt);
        Assert.InRange(s.Walker.leanPos, -0.76f, -0.7f);
        Assert.True(s.Walker.leanObj!.Get<CapsuleCollider>()!.Enabled);
        s.Release(ControlNames.LeanLeft);
        s.StepSeconds(0.5);
        Assert.Equal(0f, s.Walker.leanAmt);
        Assert.False(s.Walker.leanObj!.Get<CapsuleCollider>()!.Enabled);

        // A wall half a metre to the left (the body faces −Z, so left is −X).
        s.Box("Wall", new Vector3(-1.1f, 1f, 0f), new Vector3(0.2f, 3f, 4f));
        s.Step(2);
        s.Hold(ControlNames.LeanLeft);
        s.StepSeconds(0.5);
        Assert.Equal(0f, s.Walker.leanAmt);
        s.Release(ControlNames.LeanLeft);
        // The wall blocks only its own side, so a right lean still reaches its full 0.75.
        s.Hold(ControlNames.LeanRight);
        s.StepSeconds(0.5);
        Assert.Equal(0.75f, s.Walker.leanAmt);
    }

    [Fact]
    public void There_is_no_leaning_while_sprinting_or_prone()
    {
        // With toggle mode the tap leaves the sprint running while the lean control is held.
        var s = Standing(s => s.Walker.sprintMode = sprintType.toggle);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.3);
        s.Tap(ControlNames.Sprint, 3);
        s.Hold(ControlNames.LeanLeft);
        s.StepSeconds(0.5);
        Assert.True(s.Walker.sprintActive);
        Assert.Equal(0f, s.Walker.leanAmt);
        s.Release(ControlNames.Forward);
        s.StepSeconds(0.5);
        // LeanLeft is still held from before, so a zero lean at the end is due to the stance and
        // not to a released control.
        s.Tap(ControlNames.Prone);
        s.StepSeconds(0.5);
        Assert.True(s.Walker.prone);
        Assert.Equal(0f, s.Walker.leanAmt);
    }

    [Fact]
    public void A_dead_player_lies_at_prone_height_without_input_and_without_looking_around()
    {
        var s = Standing();
        // 150 is more than the starting 100 health, so this single hit kills.
        s.Vitals.ApplyDamage(150f);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(1.0);
        Assert.Equal(1.25f / 1.15f, s.Player.Get<CapsuleCollider>()!.Height, 3);
        Assert.Equal(s.Walker.proneCamHeight, s.Walker.midPos);
        Assert.InRange(new Vector2(s.Body.Velocity.X, s.Body.Velocity.Z).Length(), 0f, 0.05f);
        Assert.False(s.Look.Enabled);
    }
}
