/*
 * Checks when a gun fires: its rate, fire modes, empty clicks, the bow's draw, and which clock
 * keeps the rhythm. Each test builds a GunScene whose callback sets up the weapon, then works the
 * controls and reads ShotsSpent. Cadence normally runs on the audio clock; when that stalls,
 * audioDisabled turns true and the game clock takes over until it recovers. FireFor covers a whole
 * pull of the trigger, while Hold and Release are used where the moment of the press matters.
 */
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Firing;

public sealed class FireControlTests
{
    /// <summary>
    /// A clip of 999 rounds outlasts every burst of fire here, so no reload interrupts the
    /// counting.
    /// </summary>
    private static void Automatic(Quarry.Weapons.WeaponBehavior w)
    {
        w.fireRate = 0.097f;
        w.bulletsPerClip = 999;
        w.bulletsToReload = 999;
        w.bulletsLeft = 999;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Automatic_fire_keeps_its_rate_on_the_audio_clock_at_any_frame_rate(int fps)
    {
        var s = new GunScene(Automatic, frameSeconds: 1.0 / fps, target: false);

        var shots = s.FireFor(5.0);

        // One shot at the press, then one every 0.097 s: about 10.3 a second, not tied to frames.
        Assert.InRange(shots, 51, 53);
        // Without this check the right count could also have come from the game clock's fallback.
        Assert.False(s.Gun.audioDisabled);
    }

    [Fact]
    public void A_rest_of_a_fire_rate_fires_at_once_on_the_press_and_a_one_frame_release_keeps_the_rhythm()
    {
        var s = new GunScene(Automatic, target: false);
        s.FireFor(0.5);
        // The 0.3 s rest is longer than the 0.097 s between shots, so the next press owes no wait
        // and must fire within a single frame.
        s.StepSeconds(0.3);
        var before = s.ShotsSpent;
        s.Hold(ControlNames.Fire);
        s.Step();
        Assert.Equal(before + 1, s.ShotsSpent);

        s.StepSeconds(1.0);
        s.Release(ControlNames.Fire);
        s.Step();
        s.Hold(ControlNames.Fire);
        s.StepSeconds(1.0);
        s.Release(ControlNames.Fire);
        // Two seconds of fire with a one-frame gap: the same count as two seconds held.
        Assert.InRange(s.ShotsSpent - before, 21, 22);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 3)]
    public void Semi_fires_once_a_press_and_burst_three_however_long_it_is_held(bool semi, bool burst, int perPress)
    {
        var s = new GunScene(w =>
        {
            // Runs first, so that the mode flags below are set on top of the common setup.
            Automatic(w);
            w.semiAuto = semi;
            w.burstFire = burst;
            w.burstShots = 3;
        }, target: false);

        Assert.Equal(perPress, s.FireFor(2.0));
        // The burst must be closed after its third shot, or the next press could not begin a new
        // one.
        Assert.False(s.Gun.burstState);
        Assert.Equal(perPress, s.FireFor(0.5)); // a second press: another one, or another burst

    }

    [Fact]
    public void The_fire_mode_control_cycles_semi_burst_and_automatic_and_clicks()
    {
        var s = new GunScene(w =>
        {
            Automatic(w);
            w.fireModeSelectable = true;
            w.burstAndAuto = true;
            w.semiAuto = true;
        }, target: false);
        var seen = new List<(bool, bool)>();
        for (var i = 0; i < 3; i++)
        {
            s.Hold(ControlNames.FireMode);
            s.Step();
            // Released for two frames, so the next turn of the loop counts as a new press and
            // moves on by one mode.
            s.Release(ControlNames.FireMode);
            s.Step(2);
            seen.Add((s.Gun.semiAuto, s.Gun.burstFire));
        }
        // Pairs are (semi, burst). From semi the order is burst, then automatic, which is neither
        // flag, then semi again.
        Assert.Equal([(false, true), (false, false), (true, false)], seen);
    }

    [Fact]
    public void A_stalled_audio_clock_hands_the_cadence_to_the_game_clock_and_back_without_a_gap()
    {
        var s = new GunScene(Automatic, target: false);
        s.Runtime.Audio.Suspended = true;
        s.StepSeconds(2.2); // trigger up: the stalled clock is sampled

        var stalled = s.FireFor(2.0);
        Assert.True(s.Gun.audioDisabled);
        // 2.0 / 0.097 is about 20.6 intervals, plus the shot at the press.
        Assert.InRange(stalled, 20, 22);

        // Recovery while the trigger is held: the audio clock is now 4 s behind the game clock.
        s.Hold(ControlNames.Fire);
        s.StepSeconds(1.0);
        var before = s.ShotsSpent;
        s.Runtime.Audio.Suspended = false;
        s.StepSeconds(2.0);
        var after = s.ShotsSpent - before;
        s.Release(ControlNames.Fire);

        Assert.False(s.Gun.audioDisabled);
        // The trigger is already down, so about 20.6 shots are due. A gap at the change of clock
        // would give fewer, and making up for lost time would give more.
        Assert.InRange(after, 20, 22);
    }

    [Fact]
    public void Time_scale_zero_holds_fire_reload_and_the_weapon_angles()
    {
        var s = new GunScene(w =>
        {
            Automatic(w);
            w.bulletsLeft = 1;
        }, target: false);
        // The target differs from the current angles, so they would move if any game time passed.
        s.Gun.gunAnglesTarget = new System.Numerics.Vector3(10f, 0f, 0f);
        s.Runtime.Time.Scale = 0f;
        var angles = s.Gun.gunAngles;
        s.Hold(ControlNames.Fire);
        s.Hold(ControlNames.Reload);
        s.Step(120);

        // Fire and reload are both held for 120 frames, and neither may begin while the scale is
        // zero.
        Assert.Equal(0, s.ShotsSpent);
        Assert.False(s.Sights.reloading);
        Assert.Equal(angles, s.Gun.gunAngles);
        Assert.Equal(0f, s.Gun.firefx!.Pitch);
    }

    [Fact]
    public void An_empty_gun_with_no_reserve_clicks_once_a_press_and_fires_nothing()
    {
        var s = new GunScene(w =>
        {
            w.bulletsLeft = 0;
            w.ammo = 0;
        }, target: false);
        var other = s.Gun.otherfx!;

        s.Hold(ControlNames.Fire);
        s.Step();
        Assert.True(other.IsPlaying);
        // False means the click for this press has been used up; it must stay false for as long as
        // the trigger is held.
        Assert.False(s.Gun.cantFireState);
        s.StepSeconds(1.0);
        Assert.False(s.Gun.cantFireState); // still the same press: no second click
        Assert.Equal(0, s.ShotsSpent);
    }

    [Fact]
    public void A_bow_fires_on_release_with_its_draw_strength()
    {
        var s = new GunScene(w =>
        {
            w.fireOnRelease = true;
            w.doReload = false;
            // The clip is empty and reloading is off, so the shot has to come from the ammo count
            // alone.
            w.bulletsLeft = 0;
            w.ammo = 10;
            w.maxHoldTime = 2f;
            w.pullTime = 0.5f;
            w.releaseTime = 0.2f;
            w.fireRate = 0.5f;
            w.damage = 40;
            w.shotSpread = 0f;
        });
        var deer = s.Target!.Get<Quarry.Wildlife.CharacterDamage>()!;

        s.Hold(ControlNames.Fire);
        s.StepSeconds(1.0);
        Assert.Equal(0, s.ShotsSpent); // drawing, not shooting
        // Held for 1.0 s of a maxHoldTime of 2, the draw is at 0.5.
        Assert.InRange(s.Gun.fireHoldMult, 0.45f, 0.55f);
        s.Release(ControlNames.Fire);
        s.StepSeconds(0.4);

        Assert.Equal(1, s.ShotsSpent);
        Assert.Equal(1, deer.hitsTaken);
        // 40 * 0.5 = 20, with room for a few frames more or less of draw.
        Assert.InRange(deer.lastDamage, 18f, 22f); // half drawn, half the damage
        // Cleared after the shot, so the next draw starts from nothing.
        Assert.Equal(0f, s.Gun.fireHoldMult);
    }
}
