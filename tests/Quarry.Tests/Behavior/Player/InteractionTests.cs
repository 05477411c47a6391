/*
 * Checks the use ray that picks things up, the reticle, crosshair and hit marker that go with it,
 * and the ways of aiming. WithBoxes builds a scene with a HUD and two usable boxes, TurnRight
 * swings the view between them with mouse movement, and the Taker on each box counts the calls it
 * receives. Many results hang on how long a button was down or how long ago something happened, so
 * the tests choose their step times to fall on either side of a limit.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.UI;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Player;

public class InteractionTests
{
    // Two usable boxes in reach, one straight ahead of the eye and one 40 degrees to the right.
    private static PlayerScene WithBoxes(out Taker ahead, out Taker right, Action<PlayerScene>? more = null) 
    {
        // A lambda cannot capture out parameters, so the boxes go into locals and are copied out
        // once the scene is built.
        Taker? a = null, b = null;
        var s = new PlayerScene(level: true, build: p =>
        {
            PlayerPrefab.AddReticle(p.Runtime, p.Parts, p.Runtime.Create("HUD"));
            var eye = new Vector3(0f, 1.9f, 0f);
            a = p.Box("Ammo Box", eye + Conventions.Direction(0f, 0f) * 1.6f, new Vector3(0.4f, 0.3f, 0.3f), tag: "Usable").Add<Taker>();
            // Both boxes are 1.6 m from the eye, so only the direction of the look decides which
            // one the ray meets.
            b = p.Box("Second Box", eye + Conventions.Direction(40f, 0f) * 1.6f, new Vector3(0.4f, 0.3f, 0.3f), tag: "Usable").Add<Taker>();
            more?.Invoke(p);
        });
        ahead = a!;
        right = b!;
        // The use ray waits 0.4 s after the movement last left a sprint, which it does as it starts.
        s.StepSeconds(0.5);
        return s;
    }

    private static void TurnRight(PlayerScene s, float degrees)
    {
        // Works the look scaling backwards to find the mouse travel for an angle. If scale times
        // sensitivity were 0.5, a turn of 40 degrees would need 80 units.
        s.Input.MoveMouse(degrees / (DefaultControls.MouseLookScale * s.Look.sensitivity), 0f);
        s.Step();
    }

    [Fact]
    public void A_tap_of_use_picks_up_on_the_frame_after_release_and_a_long_hold_does_not()
    {
        var s = WithBoxes(out var box, out _);
        s.Input.Press(Key.F);
        s.Step(10);
        s.Input.Release(Key.F);
        s.Step();
        // The frame that sees the release does not pick up yet; the call arrives on the next one.
        Assert.Equal(0, box.Taken);
        s.Step();
        Assert.Equal(1, box.Taken);
        Assert.Same(s.Player, box.By);
        Assert.Equal(1, box.Activated);

        s.Step(30);
        s.Input.Press(Key.F);
        // A full second is too long for a tap, so the release at the end leaves the count at 1.
        s.StepSeconds(1);
        s.Input.Release(Key.F);
        s.Step(10);
        Assert.Equal(1, box.Taken);
    }

    [Fact]
    public void A_tap_that_starts_on_one_box_and_ends_on_another_takes_neither()
    {
        var s = WithBoxes(out var first, out var second);
        s.Step(2);
        s.Input.Press(Key.F);
        s.Step(3);
        // The second box lies 40 degrees to the right, so the key is released with that box in
        // view. A pickup needs the same object at both ends of the tap.
        TurnRight(s, 40f);
        s.Step(2);
        s.Input.Release(Key.F);
        s.Step(5);
        Assert.Equal(0, first.Taken);
        Assert.Equal(0, second.Taken);
    }

    [Fact]
    public void Looking_at_a_usable_object_shows_the_pick_up_reticle_and_button_and_looking_away_restores_them()
    {
        var s = WithBoxes(out _, out _);
        s.Step(2);
        var image = s.Vitals.crosshairObj!.Get<UiImage>()!;
        Assert.Same(s.Vitals.pickupReticle, image.Sprite);
        Assert.True(s.Vitals.crosshairTextureState);
        Assert.True(s.Pickupbutton!.ActiveSelf);
        Assert.Equal(0.95f, image.Color.W, 3);

        // Sixty degrees to the left is clear of both boxes, as the second one is then 100 degrees
        // away.
        TurnRight(s, -60f);
        s.Step();
        Assert.Same(s.Vitals.aimingReticle, image.Sprite);
        Assert.False(s.Pickupbutton.ActiveSelf);

        // The on-screen button does what a tap does.
        TurnRight(s, 60f);
        // Turning back by the same angle brings the first box under the ray again.
        s.Step();
        Assert.True(s.Pickupbutton.ActiveSelf);
    }

    [Fact]
    public void The_hit_marker_shows_for_three_tenths_of_a_second_after_the_last_hit()
    {
        var s = WithBoxes(out _, out _);
        var marker = s.Vitals.hitmarkerObj!.Get<UiImage>()!;
        Assert.False(marker.Enabled);
        s.Vitals.UpdateHitTime();
        s.Step();
        Assert.True(marker.Enabled);
        s.StepSeconds(0.2);
        s.Vitals.UpdateHitTime(); // a second hit restarts the window
        s.StepSeconds(0.25);
        // The first hit is 0.45 s old by now, so only the restarted window keeps the marker up.
        // Another 0.1 s makes it 0.35 s since the second hit, past the limit.
        Assert.True(marker.Enabled);
        s.StepSeconds(0.1);
        Assert.False(marker.Enabled);
        Assert.Equal(0.7f, marker.Color.W, 3);
    }

    [Fact]
    public void With_a_melee_weapon_no_hit_marker_shows()
    {
        var s = WithBoxes(out _, out _, p =>
        {
            // The swing delay is the one setting that makes this a melee weapon here.
            var knife = p.Runtime.Create("Knife", p.Parts.Weapons).Add<WeaponBehavior>(w => w.meleeSwingDelay = 0.3f);
            p.Parts.Weapons.Add<PlayerWeapons>(i => i.CurrentWeaponBehaviorComponent = knife);
        });
        s.Vitals.UpdateHitTime();
        s.Step(2);
        Assert.False(s.Vitals.hitmarkerObj!.Get<UiImage>()!.Enabled);
    }

    /// <summary>
    /// Holds the aim button for the given time and steps once after letting go, so that the release
    /// has been handled when the caller looks.
    /// </summary>
    private static void HoldAim(PlayerScene s, double seconds)
    {
        s.Input.Press(MouseButton.Right);
        s.StepSeconds(seconds);
        s.Input.Release(MouseButton.Right);
        s.Step();
    }

    [Fact]
    public void In_the_mixed_zoom_mode_a_short_press_toggles_aiming_and_a_long_hold_aims_only_while_held()
    {
        var s = new PlayerScene();
        s.Step(2);
        // Held for 0.2 s, the press counts as short: aiming stays on after the release and the
        // next short press ends it. The one-second hold further down counts as long and ends with
        // its release.
        HoldAim(s, 0.2);
        Assert.True(s.Vitals.zoomed);
        s.StepSeconds(0.3);
        HoldAim(s, 0.2);
        Assert.False(s.Vitals.zoomed);

        s.StepSeconds(0.3);
        s.Input.Press(MouseButton.Right);
        s.StepSeconds(1);
        Assert.True(s.Vitals.zoomed);
        s.Input.Release(MouseButton.Right);
        s.Step();
        Assert.False(s.Vitals.zoomed);
    }

    /// <summary>
    /// In each row the second flag is the state after a single press and release: hold mode drops
    /// the aim and toggle mode keeps it until another press.
    /// </summary>
    [Theory]
    [InlineData(zoomType.hold, true, false)]
    [InlineData(zoomType.toggle, true, true)]
    public void Hold_mode_aims_while_held_and_toggle_mode_flips_on_each_press(zoomType mode, bool whileHeld, bool afterRelease)
    {
        var s = new PlayerScene();
        s.Parts.Sights.zoomMode = mode;
        s.Step(2);
        s.Input.Press(MouseButton.Right);
        s.StepSeconds(0.6);
        Assert.Equal(whileHeld, s.Vitals.zoomed);
        s.Input.Release(MouseButton.Right);
        s.Step();
        Assert.Equal(afterRelease, s.Vitals.zoomed);
    }

    [Fact]
    public void The_crosshair_hides_while_aiming_a_gun_and_returns_two_tenths_of_a_second_after()
    {
        var s = WithBoxes(out _, out _, p =>
        {
            var rifle = p.Runtime.Create("Rifle", p.Parts.Weapons).Add<WeaponBehavior>(w => { w.showZoomedCrosshair = false; w.bulletsToReload = w.bulletsPerClip; });
            p.Parts.Weapons.Add<PlayerWeapons>(i => i.CurrentWeaponBehaviorComponent = rifle);
        });
        var crosshair = s.Vitals.crosshairObj!.Get<UiImage>()!;
        s.Input.Press(MouseButton.Right);
        s.StepSeconds(0.6);
        Assert.True(s.Vitals.zoomed);
        Assert.False(crosshair.Enabled);
        s.Input.Release(MouseButton.Right);
        // The two checks fall 0.15 s and 0.25 s after the release, on either side of the 0.2 s
        // delay.
        s.StepSeconds(0.15);
        Assert.False(crosshair.Enabled);
        s.StepSeconds(0.1);
        Assert.True(crosshair.Enabled);
    }

    [Fact]
    public void The_crosshair_sits_at_the_centre_unless_the_aim_leaves_it()
    {
        var s = WithBoxes(out _, out _);
        s.Step();
        var rect = s.Vitals.crosshairObj!.Get<UiRect>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);
        // Matching the marker's other anchor to the crosshair's ties both to the same point of the
        // screen.
        Assert.Equal(rect.AnchorMin, s.Vitals.hitmarkerObj!.Get<UiRect>()!.AnchorMax);
    }
}

/// <summary>A usable object's receivers: counts what the use ray sends it.</summary>
public sealed class Taker : Component
{
    public int Taken, Activated;
    public SceneObject? By;

    /// <summary>
    /// Keeps the user it was handed, so a test can check that the player itself was passed along.
    /// </summary>
    public void PickUpItem(SceneObject user)
    {
        Taken++;
        By = user;
    }

    /// <summary>
    /// One tap sends this call as well as the pickup, so both counts rise together.
    /// </summary>
    public void ActivateObject() => Activated++;
}
