/*
 * Checks how rounds move from the reserve into the gun, and what starts, stops or refuses a
 * reload. Each test configures a GunScene without a target, presses controls, steps time and
 * compares the loaded count with the reserve. The setting bulletsToReload selects the style: equal
 * to the clip size it is a magazine reload that lands all at once, and 1 loads shell by shell.
 * Most waits are placed around reloadTime, so the two must be changed together.
 */
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Firing;

public sealed class ReloadTests
{
    /// <summary>
    /// The reload takes only what is missing, or what is left. From 4 loaded, 26 are needed: a
    /// reserve of 100 gives 30 and 74, while a reserve of 10 gives 14 and 0.
    /// </summary>
    [Theory]
    [InlineData(4, 100, 30, 74)]
    [InlineData(4, 10, 14, 0)]
    public void A_magazine_reload_fills_from_the_reserve_after_its_time(int loaded, int reserve, int loadedAfter, int reserveAfter)
    {
        var s = new GunScene(w =>
        {
            w.bulletsPerClip = 30;
            w.bulletsToReload = 30;
            w.bulletsLeft = loaded;
            w.ammo = reserve;
            w.reloadTime = 1.75f;
        }, target: false);

        s.Hold(ControlNames.Reload);
        s.Step();
        s.Release(ControlNames.Reload);
        Assert.True(s.Sights.reloading);
        // At 1.6 s the 1.75 s reload is still running and the count must be untouched; 0.3 s more
        // takes it past the end.
        s.StepSeconds(1.6);
        Assert.Equal(loaded, s.Gun.bulletsLeft);
        s.StepSeconds(0.3);

        Assert.False(s.Sights.reloading);
        Assert.Equal(loadedAfter, s.Gun.bulletsLeft);
        Assert.Equal(reserveAfter, s.Gun.ammo);
    }

    [Fact]
    public void Shells_go_in_one_at_a_time_and_the_last_closes_the_reload()
    {
        var s = new GunScene(w =>
        {
            w.bulletsPerClip = 8;
            w.bulletsToReload = 1;
            w.bulletsLeft = 5;
            w.ammo = 10;
            w.reloadTime = 0.5f;
        }, target: false);

        s.Hold(ControlNames.Reload);
        s.Step();
        s.Release(ControlNames.Reload);
        // The first reading is already 6, because a shell goes in on the step that starts the
        // reload. Each further 0.5 s adds one, reaching the clip size of 8.
        var loaded = new List<int> { s.Gun.bulletsLeft };
        s.StepSeconds(0.5);
        loaded.Add(s.Gun.bulletsLeft);
        s.StepSeconds(0.5);
        loaded.Add(s.Gun.bulletsLeft);

        Assert.Equal([6, 7, 8], loaded);
        Assert.False(s.Sights.reloading); // closed by the last shell
        Assert.True(s.Gun.reloadLastStartTime > 0f);
        // A further second shows that no extra shell follows: 8 stay loaded, and the reserve has
        // lost just three, 10 to 7.
        s.StepSeconds(1.0);
        Assert.Equal(8, s.Gun.bulletsLeft);
        Assert.Equal(7, s.Gun.ammo);
        Assert.Equal(0, s.Gun.bulletsReloaded);
    }

    [Theory]
    [InlineData(false, 1.0, 30, 70)] // an automatic reload past half-way counts as done
    [InlineData(false, 0.5, 0, 100)] // before half-way it is dropped
    [InlineData(true, 0.5, 0, 100)]  // so is one the player started
    public void Sprinting_cancels_a_magazine_reload(bool byControl, double sprintAfter, int loadedAfter, int reserveAfter)
    {
        // Half of 1.75 s is 0.875 s, so sprinting after 1.0 s keeps the reload and after 0.5 s
        // drops it. The automatic case starts from an empty gun and so takes a full 30 from the
        // reserve, leaving 70.
        var s = new GunScene(w =>
        {
            w.bulletsPerClip = 30;
            w.bulletsToReload = 30;
            w.bulletsLeft = byControl ? 4 : 0;
            w.ammo = 100;
            w.reloadTime = 1.75f;
        }, target: false);
        if (byControl)
        {
            s.Hold(ControlNames.Reload);
            s.Step();
            s.Release(ControlNames.Reload);
        }
        else s.Step(); // empty: the reload starts by itself
        Assert.True(s.Sights.reloading);
        var loaded = s.Gun.bulletsLeft;
        s.StepSeconds(sprintAfter);

        // Sprint is held together with Forward, so the player is actually moving when the cancel
        // is checked.
        s.Hold(ControlNames.Sprint);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.3);

        Assert.False(s.Sights.reloading);
        // A 0 in the data means the count is unchanged, which is 0 for the automatic reload but 4
        // for the one the player started.
        Assert.Equal(loadedAfter == 0 ? loaded : loadedAfter, s.Gun.bulletsLeft);
        Assert.Equal(reserveAfter, s.Gun.ammo);
    }

    [Theory]
    [InlineData(30, 100)] // full: nothing to load
    [InlineData(7, 0)]    // no reserve
    public void No_reload_starts_with_nothing_to_do(int loaded, int reserve)
    {
        var s = new GunScene(w =>
        {
            // The 7-round row becomes a shell gun holding 8, so there is room for one more and
            // only the empty reserve prevents the reload.
            w.bulletsPerClip = loaded == 7 ? 8 : 30;
            w.bulletsToReload = loaded == 7 ? 1 : 30;
            w.bulletsLeft = loaded;
            w.ammo = reserve;
        }, target: false);
        s.Hold(ControlNames.Reload);
        s.Step();
        Assert.False(s.Sights.reloading);
        Assert.False(s.Gun.CheckForReload());
    }

    [Fact]
    public void Fire_held_during_a_shell_reload_stops_it_once_two_shells_are_in()
    {
        var s = new GunScene(w =>
        {
            w.bulletsPerClip = 8;
            w.bulletsToReload = 1;
            w.bulletsLeft = 0;
            w.ammo = 20;
            w.reloadTime = 0.5f;
            w.fireRate = 0.9f;
        }, target: false);
        // The timing allows one shot only. Fire is held from about 0.2 s to 1.3 s, the second
        // shell is due near 0.5 s, and the 0.9 s fireRate puts a second shot after the release.
        s.Step(); // empty: the reload starts by itself
        s.StepSeconds(0.2);
        s.Hold(ControlNames.Fire);
        s.StepSeconds(0.1);
        Assert.True(s.Sights.reloading); // one shell: no shot yet
        Assert.Equal(0, s.ShotsSpent);
        s.StepSeconds(1.0);
        s.Release(ControlNames.Fire);

        Assert.Equal(1, s.ShotsSpent);
        Assert.False(s.Sights.reloading);
    }

    [Fact]
    public void The_readout_shows_loaded_and_reserve_and_a_bow_only_its_reserve()
    {
        var gun = new GunScene(w => { w.bulletsLeft = 12; w.ammo = 48; }, target: false);
        Assert.Equal((12, 48, true), (gun.Ammo.ammoGui, gun.Ammo.ammoGui2, gun.Ammo.showMags));
        var bow = new GunScene(w => { w.doReload = false; w.ammo = 9; }, target: false);
        Assert.Equal((9, false), (bow.Ammo.ammoGui2, bow.Ammo.showMags));
    }
}
