/*
 * Checks aiming on a full armed player: the main and weapon cameras' fields of view, the look
 * sensitivity, the scope overlay and the gun's pull-back. Holding brings one gun up and waits
 * until it is ready; the tests then hold or release the zoom control and let time pass, since the
 * view eases towards its target. Vitals.zoomed follows the held control, while Sights.Aimed also
 * needs a gun that is ready. Angles are in degrees and are compared with a tolerance where they
 * ease.
 */
using Quarry.Content;
using Quarry.Content.Guns;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Inventory;

/// <summary>Aiming down the sights: the narrowed view, the slower look, the scope, and when aiming is not taken.</summary>
public class AimingTests
{
    /// <summary>
    /// The wait matters: zoom held before the ready time is over is not taken yet, and the timings
    /// in the tests would shift.
    /// </summary>
    private static ArmedPlayerScene Holding(int gun, bool scopeCanvas = false)
    {
        var s = new ArmedPlayerScene(owned: [gun], scope: scopeCanvas);
        s.PastStart();
        s.Inventory.SelectWeapon(WeaponPrefabs.FirstGunSlot + gun, false, false);
        s.StepSeconds(1.2); // past the switch and the gun's ready time
        return s;
    }

    public static TheoryData<int> Guns() => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Guns))]
    public void Aiming_narrows_the_view_to_the_guns_zoom_and_slows_the_look_and_letting_go_restores_both(int gun)
    {
        var s = Holding(gun);
        var w = s.Gun(gun);
        var fov = GunCatalogue.Guns[gun].Profile.ZoomFov;
        Assert.Equal(75f, s.MainCamera.FieldOfView, 0.5f);
        Assert.Equal(s.Look.sensitivity, s.Look.sensitivityAmt);

        s.Scene.Hold(ControlNames.Zoom);
        s.StepSeconds(0.05);
        // After 0.05 s the view must still be more than 3 degrees wider than the gun's zoom; a
        // view that jumped would already be there.
        Assert.True(s.MainCamera.FieldOfView > fov + 3f, "the view narrows smoothly, not at once");
        s.StepSeconds(0.6);
        Assert.True(s.Sights.Aimed);
        Assert.Equal(fov, s.MainCamera.FieldOfView, 0.5f);
        Assert.Equal(s.Look.sensitivity * w.zoomSensitivity, s.Look.sensitivityAmt, 4);
        Assert.True(s.Scene.Parts.Player.Get<FPSRigidBodyWalker>()!.zoomSpeed, "aiming slows the walk");
        // The weapon camera keeps 20 degrees below the main one. The scoped case is left out
        // because that camera is switched off behind the scope.
        if (!s.Sights.scoped) Assert.Equal(s.MainCamera.FieldOfView - 20f, s.Kit.WeaponCamera.FieldOfView, 0.5f);

        s.Scene.Release(ControlNames.Zoom);
        s.StepSeconds(1.0);
        Assert.False(s.Sights.Aimed);
        Assert.Equal(75f, s.MainCamera.FieldOfView, 0.5f);
        // At rest the same gap gives 75 - 20 = 55.
        Assert.Equal(55f, s.Kit.WeaponCamera.FieldOfView, 0.5f);
        Assert.Equal(s.Look.sensitivity, s.Look.sensitivityAmt);
        Assert.False(s.Scene.Parts.Player.Get<FPSRigidBodyWalker>()!.zoomSpeed);
    }

    [Theory]
    [InlineData(0, 90f)]
    [InlineData(0, 60f)]
    [InlineData(1, 50f)] // the shotgun's 55° sights still narrow the narrowest view
    public void The_field_of_view_setting_is_the_view_at_rest_and_aiming_narrows_it_by_the_guns_factor(int gun, float setting)
    {
        var s = Holding(gun);
        // The settings are attached to a scene already running, so the cameras must pick up a
        // committed change in play and not just at the start.
        var settings = Flow.GameSettings.Attach(s.Runtime, Engine.Storage.SettingsFile.InMemory());
        settings.FieldOfView = setting;
        settings.Commit();
        s.StepSeconds(1.0);
        Assert.Equal(setting, s.MainCamera.FieldOfView, 0.5f);
        Assert.Equal(setting - 20f, s.Kit.WeaponCamera.FieldOfView, 0.5f);
        // Sprinting widens the view by 10 degrees over the chosen one, so this limit moves with
        // the setting.
        Assert.Equal(setting + 10f, s.Sights.sprintFov, 3);

        s.Scene.Hold(ControlNames.Zoom);
        s.StepSeconds(0.8);
        // The zoom is scaled by the setting over the default of 75. The shotgun's 55 at a setting
        // of 50 gives 55 * 50 / 75, about 36.7; unscaled, 55 would be wider than the view at rest.
        var aimed = GunCatalogue.Guns[gun].Profile.ZoomFov * setting / Flow.GameSettings.DefaultFieldOfView;
        Assert.Equal(aimed, s.MainCamera.FieldOfView, 0.5f);
        Assert.True(aimed < setting);
        s.Scene.Release(ControlNames.Zoom);
        s.StepSeconds(1.0);
        Assert.Equal(setting, s.MainCamera.FieldOfView, 0.5f);

        // Back to the default in play: the view the guns were tuned for.
        settings.FieldOfView = Flow.GameSettings.DefaultFieldOfView;
        settings.Commit();
        s.StepSeconds(1.0);
        Assert.Equal(75f, s.MainCamera.FieldOfView, 0.5f);
        Assert.Equal(85f, s.Sights.sprintFov, 3);
    }

    [Fact]
    public void Each_gun_aims_its_own_way()
    {
        // A set drops duplicates, so a count of 5 proves that no two guns share a value.
        var zooms = new HashSet<float>();
        var sensitivities = new HashSet<float>();
        var s = new ArmedPlayerScene(owned: [0, 1, 2, 3, 4]);
        for (var g = 0; g < 5; g++)
        {
            zooms.Add(s.Gun(g).zoomFOV);
            sensitivities.Add(s.Gun(g).zoomSensitivity);
        }
        Assert.Equal(5, zooms.Count);
        Assert.Equal(5, sensitivities.Count);
    }

    [Fact]
    public void The_scoped_rifle_shows_the_scope_instead_of_the_model_once_aimed_and_the_others_never_do()
    {
        var s = Holding(0, scopeCanvas: true);
        Assert.False(s.Kit.ScopeOverlay!.ActiveSelf);
        s.Scene.Hold(ControlNames.Zoom);
        s.StepSeconds(0.8);
        Assert.True(s.Sights.scoped);
        Assert.True(s.Kit.ScopeOverlay.ActiveSelf);
        Assert.False(s.Kit.WeaponCamera.Enabled, "the rifle is not drawn round the scope");
        s.Scene.Release(ControlNames.Zoom);
        s.StepSeconds(0.8);
        Assert.False(s.Sights.scoped);
        Assert.False(s.Kit.ScopeOverlay.ActiveSelf);
        Assert.True(s.Kit.WeaponCamera.Enabled);

        // The carbine also gets a scope canvas, so the overlay stays hidden because of the gun and
        // not because there is nothing to show.
        var carbine = Holding(3, scopeCanvas: true);
        carbine.Scene.Hold(ControlNames.Zoom);
        carbine.StepSeconds(0.8);
        Assert.True(carbine.Sights.Aimed);
        Assert.False(carbine.Sights.scoped);
        Assert.False(carbine.Kit.ScopeOverlay!.ActiveSelf);
    }

    [Fact]
    public void Aiming_is_not_taken_during_the_ready_time_after_a_switch_or_with_the_empty_hand()
    {
        var s = new ArmedPlayerScene(owned: [1, 3]);
        s.PastStart();
        s.Inventory.SelectWeapon(WeaponPrefabs.FirstGunSlot + 1, false, false);
        s.StepSeconds(1.2);
        s.Press(ControlNames.SelectWeapon[5]);
        s.StepSeconds(0.25);
        Assert.Equal(WeaponPrefabs.FirstGunSlot + 3, s.Inventory.currentWeapon);
        s.Scene.Hold(ControlNames.Zoom);
        s.StepSeconds(0.12); // the carbine is up, but not ready (0.5 s from the switch)
        // About 0.37 s after the switch the control is already registered, but the gun has not
        // reached its 0.5 s, so the view stays wide. Zoom stays held, and aiming begins by itself
        // once the gun is ready.
        Assert.True(s.Vitals.zoomed);
        Assert.False(s.Sights.Aimed);
        Assert.Equal(75f, s.MainCamera.FieldOfView, 1f);
        s.StepSeconds(0.6);
        Assert.True(s.Sights.Aimed);
        s.Scene.Release(ControlNames.Zoom);
        s.StepSeconds(0.5);

        s.Press(ControlNames.HolsterWeapon);
        s.StepSeconds(1.2);
        Assert.Equal(WeaponPrefabs.UnarmedSlot, s.Inventory.currentWeapon);
        s.Scene.Hold(ControlNames.Zoom);
        s.StepSeconds(0.8);
        Assert.False(s.Sights.Aimed);
        Assert.Equal(75f, s.MainCamera.FieldOfView, 0.5f);
        // With the empty hand, holding zoom must not slow the look either.
        Assert.Equal(s.Look.sensitivity, s.Look.sensitivityAmt);
    }

    [Fact]
    public void For_a_moment_after_a_hip_shot_the_gun_sits_closer_and_eases_back()
    {
        var s = Holding(1);
        var w = s.Gun(1);
        // Writing the start time imitates a shot just fired, without spending a round or bringing
        // in recoil from the firing code.
        w.shootStartTime = (float)s.Runtime.Time.Now;
        s.Step();
        Assert.Equal(w.kickBackAmtUnzoom, s.Sights.zPosRecNext);
        s.StepSeconds(0.12);
        // zPosRecNext is the target and drops to zero at once when the moment is over; zPosRec
        // follows it gradually, so it is still negative here and reaches zero later.
        Assert.Equal(0f, s.Sights.zPosRecNext);
        Assert.True(s.Sights.zPosRec < -0.005f, "the pull-back eases out rather than snapping");
        s.StepSeconds(1.5);
        Assert.Equal(0f, s.Sights.zPosRec, 3);
    }
}
