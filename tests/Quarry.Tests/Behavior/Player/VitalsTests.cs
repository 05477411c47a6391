/*
 * Checks what happens to the player's health and to the senses tied to it: damage, blocking,
 * healing, hunger and thirst, regeneration, death and bullet time. Tests set fields on the vitals
 * component, call it directly or step the scene, then read hit points, HUD elements, the camera's
 * rotation or the time scale. Scenes that look at the HUD must be built with hud set to true. The
 * death test also adds FailFlagSpy, a component that watches the level controller's flag on each
 * frame.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Input;
using Quarry.Engine.UI;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Player;

public class VitalsTests
{
    /// <summary>
    /// Gives the camera's total rotation away from level, whatever the axis. W is the cosine of
    /// half the angle, so 0.9962 gives 5 and then 10 degrees. The absolute value is needed because
    /// q and -q are the same rotation, and the clamp keeps rounding above 1 from turning Acos into
    /// NaN.
    /// </summary>
    private static float KickDegrees(PlayerScene s)
    {
        var q = s.Parts.MainCamera.Transform.LocalRotation;
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void An_invulnerable_player_hit_for_50_still_flashes_kicks_and_cries_out_but_keeps_his_health()
    {
        var s = new PlayerScene(hud: true);
        s.Vitals.invulnerable = true;
        // Told apart by length: the big cry still sounds half a second later, the little one would not.
        s.Vitals.painBig = AudioClip.Silent("big", 5f);
        s.Vitals.painLittle = AudioClip.Silent("little", 0.01f);
        s.Step();

        // No step follows before the next checks, so the flash and the kick must be applied within
        // the call itself.
        s.Vitals.ApplyDamage(50f);
        Assert.Equal(100f, s.Vitals.hitPoints);
        Assert.True(KickDegrees(s) > 1f, $"kicked {KickDegrees(s)} degrees");
        Assert.True(s.Pain!.Owner.ActiveSelf);
        Assert.True(s.Pain.painImageComponent!.Color.W > 0f);
        s.StepSeconds(0.5);
        Assert.True(s.Vitals.otherfx!.IsPlaying);
        // The kick returns toward level.
        Assert.True(KickDegrees(s) < 1f);
    }

    [Fact]
    public void A_blocked_melee_hit_deals_a_quarter_shows_no_flash_and_kicks_a_tenth_of_the_way()
    {
        WeaponBehavior? knife = null;
        var s = new PlayerScene(hud: true, build: p =>
        {
            var gun = p.Runtime.Create("Knife", p.Parts.Weapons);
            // A defence of 0.75 lets a quarter through: 20 damage costs 5, leaving 95.
            knife = gun.Add<WeaponBehavior>(w => { w.zoomIsBlock = true; w.blockDefenseAmt = 0.75f; w.meleeSwingDelay = 0.3f; });
            p.Parts.Weapons.Add<PlayerWeapons>(i => i.CurrentWeaponBehaviorComponent = knife);
        });
        var attacker = s.Runtime.Create("Boar");
        attacker.Transform.Position = s.Player.Transform.Position + new Vector3(0, 0, -2f); // in front
        s.Step(2);
        s.Vitals.zoomed = true;

        s.Vitals.ApplyDamage(20f, attacker.Transform, isMeleeAttack: true);
        Assert.Equal(95f, s.Vitals.hitPoints, 4);
        Assert.True(s.Vitals.blockState);
        // An attacker straight ahead gives exactly 1.
        Assert.Equal(1f, s.Vitals.blockAngle, 3);
        Assert.False(s.Pain!.Owner.ActiveSelf);
        Assert.False(s.Vitals.zoomed); // a hit cancels the block
        Assert.Equal(0.1f, FPSPlayer.KickFraction(5f, s.Vitals.painScreenKickAmt, false, blocked: true));

        // From behind the same hit is not blocked.
        s.Step();
        // The first hit cleared zoomed, so the block has to be raised again. Otherwise the full
        // damage would prove nothing about the direction: 95 - 20 = 75.
        s.Vitals.zoomed = true;
        attacker.Transform.Position = s.Player.Transform.Position + new Vector3(0, 0, 2f);
        s.Vitals.blockState = false;
        s.Vitals.ApplyDamage(20f, attacker.Transform, isMeleeAttack: true);
        Assert.Equal(75f, s.Vitals.hitPoints, 4);
        Assert.True(s.Pain.Owner.ActiveSelf);
    }

    /// <summary>
    /// The first row would reach 220 and is cut to 200.
    /// </summary>
    [Theory]
    [InlineData(190f, 30f, 200f)]
    [InlineData(100f, 30f, 130f)]
    [InlineData(100f, -30f, 70f)]   // a negative heal that is not hunger or thirst is damage
    public void Healing_never_goes_past_the_maximum(float start, float amount, float expected)
    {
        var s = new PlayerScene();
        s.Vitals.hitPoints = start;
        s.Vitals.HealPlayer(amount, false);
        Assert.Equal(expected, s.Vitals.hitPoints);
    }

    [Theory]
    [InlineData(41f, "own")]
    [InlineData(40f, "yellow")]
    [InlineData(26f, "yellow")]
    [InlineData(25f, "red")]
    public void The_health_readout_turns_yellow_at_40_and_red_at_25(float health, string colour)
    {
        var s = new PlayerScene(hud: true);
        // Starting 10 higher and taking 10 damage lands exactly on the tested value and makes the
        // damage path refresh the readout.
        s.Vitals.hitPoints = health + 10f;
        s.Vitals.ApplyDamage(10f);
        var text = s.Health!.Get<UiText>()!.Color;
        var expected = colour switch { "red" => FPSPlayer.ReadoutRed, "yellow" => FPSPlayer.ReadoutYellow, _ => s.Health.textColor };
        Assert.Equal(expected, text);
        Assert.Equal(MathF.Round(health), s.Health.healthGui);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hunger_or_thirst_at_the_maximum_costs_5_health_every_3_seconds_until_fed(bool thirst)
    {
        var s = new PlayerScene(hud: true);
        var v = s.Vitals;
        // One point short of the maximum, so a single 7-second gain reaches it.
        if (thirst) { v.usePlayerThirst = true; v.thirstPoints = 99f; }
        else { v.usePlayerHunger = true; v.hungerPoints = 99f; }
        s.Step();
        Assert.True(thirst ? s.Thirst!.Owner.ActiveSelf : s.Hunger!.Owner.ActiveSelf);

        s.StepSeconds(7.2); // one point a 7 seconds: at the maximum now, and the first tick follows at once
        Assert.Equal(100f, thirst ? v.thirstPoints : v.hungerPoints);
        Assert.Equal(95f, v.hitPoints);
        s.StepSeconds(3.1);
        Assert.Equal(90f, v.hitPoints);

        if (thirst) v.UpdateThirst(-1f);
        else v.UpdateHunger(-1f);
        // Six seconds would cover two more 3-second ticks had the harm gone on, yet is too short
        // for the next point, so the value stays at 99.
        s.StepSeconds(6);
        Assert.Equal(90f, v.hitPoints);
        Assert.Equal(99f, thirst ? v.thirstPoints : v.hungerPoints);
    }

    [Fact]
    public void Regeneration_starts_7_seconds_after_the_last_hit_and_stops_at_its_limit()
    {
        var s = new PlayerScene();
        var v = s.Vitals;
        v.regenerateHealth = true;
        s.Step();
        v.ApplyDamage(50f);
        s.StepSeconds(6.9);
        Assert.Equal(50f, v.hitPoints);
        // 8 s have now passed since the hit, one of them regenerating at 25 a second: between 72.5
        // and 80 is accepted.
        s.StepSeconds(1.1);
        Assert.InRange(v.hitPoints, 50f + 25f * 0.9f, 50f + 25f * 1.2f);
        s.StepSeconds(4);
        // The last gain may pass the limit by a sixtieth of a second's worth, plus a little for
        // rounding.
        Assert.InRange(v.hitPoints, v.maxRegenHealth, v.maxRegenHealth + v.healthRegenRate / 60f + 0.01f);
    }

    [Fact]
    public void Death_stops_the_player_and_raises_the_failure_flag_once()
    {
        var s = new PlayerScene(level: true);
        var spy = s.Runtime.Create("Spy").Add<FailFlagSpy>();
        s.Step();
        s.Vitals.ApplyDamage(150f);
        Assert.True(s.Vitals.Dead);
        s.Step(3);
        // Hitting or killing a dead player again must change nothing: health stays at 100 - 150 =
        // -50 and the flag is not raised a second time.
        s.Vitals.ApplyDamage(10f);
        s.Vitals.Die();
        s.Step(3);
        Assert.Equal(1, spy.Raised);
        Assert.Equal(-50f, s.Vitals.hitPoints);
        Assert.Contains(s.Log, l => l.Contains("value -0.5", StringComparison.Ordinal));

        // With the switch off, the next hit brings the stored health up to 0 instead of leaving it
        // negative.
        s.Vitals.showHpUnderZero = false;
        s.Vitals.ApplyDamage(1f);
        Assert.Equal(0f, s.Vitals.hitPoints);
    }

    [Fact]
    public void Bullet_time_slows_to_its_speed_in_about_a_fifth_of_a_second_and_returns_to_exactly_one()
    {
        var s = new PlayerScene();
        s.Step();
        s.Input.Tap(Key.T);
        s.Step();
        Assert.True(s.Vitals.bulletTimeActive);
        var gameSeconds = 0.0;
        // The frame cap keeps the loop from running forever if the scale never arrives. Time is
        // summed from DeltaTime, so the range is in game seconds.
        for (var i = 0; i < 120 && s.Runtime.Time.Scale > s.Vitals.bulletTimeSpeed + 1e-4f; i++)
        {
            s.Step();
            gameSeconds += s.Runtime.Time.DeltaTime;
        }
        Assert.Equal(0.35f, s.Runtime.Time.Scale, 4);
        Assert.InRange(gameSeconds, 0.15, 0.3);
        s.Step(); // the physics step follows the time scale from the next frame
        Assert.Equal(s.Vitals.initialFixedTime * 0.35f, s.Runtime.Time.FixedStep, 5);

        s.Input.Tap(Key.T);
        s.Step(60);
        Assert.False(s.Vitals.bulletTimeActive);
        // Compared without tolerance, since a scale left slightly off one would keep the game at
        // the wrong speed.
        Assert.Equal(1f, s.Runtime.Time.Scale);
    }

    [Fact]
    public void The_message_form_of_damage_unpacks_amount_attacker_and_melee_flag()
    {
        var s = new PlayerScene();
        s.Step();
        // The array's order matters: amount, attacker, melee flag. 100 - 12 leaves 88.
        Assert.True(s.Player.Send(nameof(FPSPlayer.ApplyDamageDaderoz), new object[] { 12f, s.Player.Transform, false }));
        Assert.Equal(88f, s.Vitals.hitPoints);
    }
}

/// <summary>Counts the frames in which the level controller's failure flag went up, before the controller takes it.</summary>
[HookOrder(-30)]
public sealed class FailFlagSpy : Component
{
    /// <summary>
    /// Counts frames, not changes, so a flag left standing for two frames would give 2.
    /// </summary>
    public int Raised;

    protected override void OnFrame()
    {
        if (Quarry.Flow.GameController._instance is { failbool: true }) Raised++;
    }
}
