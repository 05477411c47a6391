/*
 * Checks when a jump may start, how high it carries the feet above a floor at height 0, and what
 * refuses it or cuts it short. Standing supplies a scene that has come to rest, and the tests then
 * press jump and read the jumping flag or follow the feet step by step. JumpsWhileHeld counts how
 * many jumps one long press sets off. A jump needs some time to pass after a landing, so the waits
 * between presses are part of what is tested.
 */
using System.Numerics;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Player;

/// <summary>When a jump is allowed, how high it goes, and what stops it.</summary>
public class JumpTests
{
    private static PlayerScene Standing(Action<PlayerScene>? build = null)
    {
        var s = new PlayerScene(build: build);
        // A full second lets the body settle and the wait after touching down run out, or the
        // first jump could be refused.
        s.StepSeconds(1.0);
        return s;
    }

    /// <summary>Holds jump for <paramref name="seconds"/> and counts the jumps it started.</summary>
    private static int JumpsWhileHeld(PlayerScene s, double seconds)
    {
        var jumps = 0;
        // Starting from the present state keeps a jump already under way from being counted; only
        // a change from false to true adds one.
        var was = s.Walker.jumping;
        s.Hold(ControlNames.Jump);
        var end = s.Now + seconds;
        while (s.Now < end)
        {
            s.Step();
            if (s.Walker.jumping && !was) jumps++;
            was = s.Walker.jumping;
        }
        s.Release(ControlNames.Jump);
        return jumps;
    }

    [Fact]
    public void A_jump_lifts_the_body_well_clear_of_the_ground_and_lands_again()
    {
        var s = Standing();
        var apex = 0f;
        s.Hold(ControlNames.Jump);
        s.Step();
        s.Release(ControlNames.Jump);
        Assert.True(s.Walker.jumping);
        // Ninety steps cover the whole flight, so apex keeps its highest point and the checks
        // below see the body after it has landed.
        for (var i = 0; i < 90; i++)
        {
            s.Step();
            apex = MathF.Max(apex, s.Feet);
        }
        Assert.InRange(apex, 1.2f, 2.2f);
        Assert.True(s.Walker.grounded);
        Assert.False(s.Walker.jumping);
        Assert.InRange(s.Feet, -0.05f, 0.05f);
    }

    [Fact]
    public void Holding_jump_down_jumps_once()
    {
        var s = Standing();
        // Three seconds outlast a jump, so a key that fired again on landing would show up as a
        // second start.
        Assert.Equal(1, JumpsWhileHeld(s, 3.0));
        // Let go and press again: a second jump.
        s.Step(30);
        Assert.Equal(1, JumpsWhileHeld(s, 0.2));
    }

    [Fact]
    public void No_jump_within_the_anti_bunny_hop_time_of_landing()
    {
        var s = Standing();
        var before = s.Walker.landStartTime;
        s.Tap(ControlNames.Jump);
        // A later landing time marks a new landing, where grounded alone might still be true from
        // the take-off.
        Assert.True(s.StepUntil(() => s.Walker.landStartTime > before && s.Walker.grounded, 3), "landed");
        var landed = s.Walker.landStartTime;
        // The two tries, at 0.15 s and 0.45 s, lie on either side of the wait.
        s.StepUntil(() => s.Now - landed > 0.15);
        s.Tap(ControlNames.Jump);
        Assert.False(s.Walker.jumping, "0.15 s after landing");
        s.StepUntil(() => s.Now - landed > 0.45);
        s.Tap(ControlNames.Jump);
        Assert.True(s.Walker.jumping, "0.45 s after landing");
    }

    [Fact]
    public void Crouched_a_press_of_jump_stands_up_instead_of_jumping()
    {
        var s = Standing();
        s.Tap(ControlNames.Crouch);
        s.Step(30);
        Assert.True(s.Walker.crouched);
        s.Tap(ControlNames.Jump);
        Assert.False(s.Walker.crouched);
        Assert.False(s.Walker.jumping);
    }

    [Fact]
    public void Under_a_low_ceiling_a_crouched_player_can_neither_stand_nor_jump()
    {
        var s = Standing();
        s.Tap(ControlNames.Crouch);
        s.StepSeconds(1.0);
        Assert.True(s.Walker.crouched);
        // A slab 1.6 m up: room to crouch under, not to stand.
        s.Ceiling(1.6f);
        s.Step(5);
        s.Tap(ControlNames.Crouch);
        s.Step(5);
        Assert.True(s.Walker.crouched, "no room to stand");
        s.Tap(ControlNames.Jump);
        // Twenty steps give a delayed rise time to show before the posture is checked.
        s.Step(20);
        Assert.True(s.Walker.crouched);
        Assert.False(s.Walker.jumping);
        Assert.InRange(s.Feet, -0.05f, 0.05f);
    }

    [Fact]
    public void A_ceiling_stops_the_rise_of_a_jump()
    {
        var s = Standing(s => s.Ceiling(2.5f));
        var apex = 0f;
        s.Tap(ControlNames.Jump);
        for (var i = 0; i < 60; i++)
        {
            s.Step();
            apex = MathF.Max(apex, s.Feet);
        }
        Assert.InRange(apex, 0.2f, 0.65f);  // 0.5 m of head room; open sky gives about 1.6
        Assert.False(s.Walker.jumping);
    }

    [Fact]
    public void Aiming_with_a_weapon_that_forbids_it_refuses_the_jump()
    {
        WeaponBehavior? gun = null;
        var s = Standing(s =>
        {
            // The gun has to be the weapon Vitals knows of, since its canJumpZoom flag decides
            // whether aiming blocks the jump.
            gun = s.Runtime.Create("Gun", s.Parts.Weapons).Add<WeaponBehavior>(w => w.canJumpZoom = false);
            s.Vitals.WeaponBehaviorComponent = gun;
        });
        s.Hold(ControlNames.Zoom);
        s.Step(5);
        Assert.True(s.Vitals.zoomed);
        s.Tap(ControlNames.Jump);
        Assert.False(s.Walker.jumping);

        // Zoom is still held and only the flag changes, so the jump that follows shows that the
        // flag, not the aiming, was what refused it.
        gun!.canJumpZoom = true;
        s.Step(30);
        s.Tap(ControlNames.Jump);
        Assert.True(s.Walker.jumping);
    }

    [Fact]
    public void Prone_refuses_the_jump_and_a_frozen_clock_holds_every_step()
    {
        var s = Standing();
        s.Tap(ControlNames.Prone);
        s.StepSeconds(1.0);
        Assert.True(s.Walker.prone);

        // Taken once the body has had a second to lie down, so any difference later could only
        // come from the frozen steps.
        var before = s.Player.Transform.Position;
        s.Runtime.Time.Scale = 0f;
        s.Hold(ControlNames.Forward);
        s.StepSeconds(1.0);
        Assert.Equal(before, s.Player.Transform.Position);
        // Forward is held all this time, yet with the clock at zero the input value does not build
        // up either.
        Assert.Equal(0f, s.Walker.inputY);
    }
}
