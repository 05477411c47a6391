using System.Numerics;
using Quarry.Engine;
using Quarry.Player;
using Quarry.Tests.Behavior.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Regression.Player;

public class PlayerFaultTests
{
    // The look stick's dead zone used to come after the frame-time scaling: at 240 frames a second a
    // frame's share of a half deflection (0.25 × 0.25) fell inside the 0.2 zone and the stick did nothing.
    [Theory]
    [InlineData(30, 0.125f)]
    [InlineData(60, 0.0625f)]
    [InlineData(240, 0.015625f)]
    public void The_look_stick_dead_zone_comes_before_the_frame_time_scaling(int fps, float perFrame)
    {
        var s = new PlayerScene(frameSeconds: 1.0 / fps);
        s.Step(fps); // the smoothed frame time settles
        s.Hold(ControlNames.JoystickLookX, 0.5f);
        s.Step();
        Assert.Equal(perFrame, s.Controls.lookInput.X, 4);
        // A second of it is the same turn at every rate: 0.0625 a 60th of a second.
        Assert.Equal(0.0625f * 60f, perFrame * fps, 3);
        Assert.Equal(perFrame, InputControl.LookStick(new Vector2(0.5f, 0f), 0.2f, 1f / fps).X, 5);
    }

    // Starvation and thirst ticks asked for health above 0 while death asked for health below 1, so a
    // body left with a fraction of a point died again on every tick, and raised the failure flag each time.
    [Fact]
    public void A_player_left_with_a_fraction_of_a_point_dies_once_however_many_ticks_follow()
    {
        var s = new PlayerScene(level: true);
        var spy = s.Runtime.Create("Spy").Add<FailFlagSpy>();
        var v = s.Vitals;
        var cries = 0;
        v.usePlayerHunger = v.usePlayerThirst = true;
        v.hungerPoints = v.maxHungerPoints;
        v.thirstPoints = v.maxThirstPoints;
        v.hitPoints = 5.5f; // one tick leaves 0.5
        v.die = Quarry.Engine.Audio.AudioClip.Silent("die", 0.05f);
        s.Step();
        for (var i = 0; i < 15 * 60; i++)
        {
            var wasPlaying = v.otherfx!.IsPlaying;
            s.Step();
            if (!wasPlaying && v.otherfx.IsPlaying) cries++;
        }
        Assert.True(v.Dead);
        Assert.Equal(0.5f, v.hitPoints, 4);
        Assert.Equal(1, spy.Raised);
        Assert.Equal(1, cries);
        Assert.Single(s.Log, l => l.Contains("value 0.005", StringComparison.Ordinal));

        // The message form of death is latched too.
        s.Player.Send(nameof(FPSPlayer.Die));
        s.Step(2);
        Assert.Equal(1, spy.Raised);
    }

    // Zero vectors have no direction: normalising one gave NaN, which then spread into the view.
    [Fact]
    public void No_stick_input_with_no_dead_zone_is_zero_not_NaN()
    {
        var s = new PlayerScene();
        s.Controls.deadzone = 0f;
        s.Hold(ControlNames.JoystickMoveX, 0f);
        s.Hold(ControlNames.JoystickLookX, 0f);
        s.Step(3);
        Assert.Equal(Vector2.Zero, s.Controls.moveInput);
        Assert.Equal(Vector2.Zero, s.Controls.lookInput);
        Assert.Equal((0f, 0f), (s.Controls.lookX, s.Controls.lookY));
        Assert.False(float.IsNaN(s.Parts.Rig.Transform.Rotation.W));
        Assert.Equal(Vector2.Zero, InputControl.RadialDeadZone(Vector2.Zero, 0f));
        Assert.Equal(Vector2.Zero, InputControl.RadialDeadZone(new Vector2(float.NaN, 1f), 0.2f));
        Assert.Equal(1f, InputControl.RadialDeadZone(Vector2.UnitX, 1f).X); // a zone of the whole stick is held to 0.95
    }

    [Fact]
    public void An_attacker_standing_where_the_player_stands_is_not_a_direction_and_the_hit_lands()
    {
        WeaponBehavior? knife = null;
        var s = new PlayerScene(build: p =>
        {
            var gun = p.Runtime.Create("Knife", p.Parts.Weapons);
            knife = gun.Add<WeaponBehavior>(w => { w.zoomIsBlock = true; w.blockDefenseAmt = 0.75f; w.blockCoverage = -2f; });
            p.Parts.Weapons.Add<PlayerWeapons>(i => i.CurrentWeaponBehaviorComponent = knife);
        });
        s.Step(2);
        s.Vitals.zoomed = true;
        var attacker = s.Runtime.Create("Inside");
        attacker.Transform.Position = s.Player.Transform.Position;
        s.Vitals.ApplyDamage(10f, attacker.Transform, true);
        Assert.Equal(0f, s.Vitals.blockAngle);
        Assert.False(float.IsNaN(s.Vitals.hitPoints));
        // A coverage below every facing blocks even this hit, with a number, not NaN, for the facing.
        Assert.Equal(97.5f, s.Vitals.hitPoints, 4);
    }

    [Fact]
    public void A_hit_of_nothing_with_no_kick_setting_is_no_kick_not_NaN()
    {
        var s = new PlayerScene();
        s.Step();
        s.Vitals.painScreenKickAmt = 0f;
        s.Vitals.ApplyDamage(0f);
        s.Step();
        var q = s.Parts.MainCamera.Transform.Rotation;
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        Assert.Equal(0f, FPSPlayer.KickFraction(0f, 0f, false, false));
        Assert.Equal(0.15f, FPSPlayer.KickFraction(5f, 0f, false, false));
    }

    [Fact]
    public void Damage_or_healing_that_is_not_a_number_is_refused_with_one_log_line()
    {
        var s = new PlayerScene();
        s.Step();
        s.Vitals.ApplyDamage(float.NaN);
        s.Vitals.HealPlayer(float.PositiveInfinity);
        s.Vitals.ApplyDamage(float.NaN);
        Assert.Equal(100f, s.Vitals.hitPoints);
        Assert.False(s.Vitals.Dead);
        Assert.Single(s.Log, l => l.Contains("is not a number", StringComparison.Ordinal));
    }

    // The look's smoothing was a share of the way per frame scaled by the frame time: it trailed the input
    // differently at each frame rate and swung past the target on frames slower than 1/21 s.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_look_smoothing_trails_by_the_same_time_at_any_frame_rate(int fps)
    {
        var dt = 1f / fps;
        var remaining = 1f;
        for (var t = 0f; t < 0.1f - 1e-4f; t += dt) remaining *= 1f - SmoothMouseLook.SmoothingFactor(0.35f, dt, 1f);
        Assert.Equal(MathF.Pow(0.65f, 6f), remaining, 3); // six 60ths of a second
        Assert.InRange(SmoothMouseLook.SmoothingFactor(0.35f, 0.25f, 1f), 0f, 1f);
    }
}
