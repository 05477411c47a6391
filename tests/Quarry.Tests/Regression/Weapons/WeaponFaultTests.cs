using System.Numerics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.Firing;

public sealed class WeaponFaultTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_shell_reload_with_no_rounds_per_insert_still_inserts_one_at_a_time(float reloadTime)
    {
        // 0 rounds per insert inserted nothing, and the next step, having inserted nothing, went on at once: without end.
        var s = new GunScene(w =>
        {
            w.bulletsPerClip = 8;
            w.bulletsToReload = 0;
            w.bulletsLeft = 5;
            w.ammo = 10;
            w.reloadTime = reloadTime;
        }, target: false);

        s.Hold(ControlNames.Reload);
        s.Step();
        s.Release(ControlNames.Reload);
        Assert.Equal(6, s.Gun.bulletsLeft);
        if (reloadTime == 0f)
        {
            // A reload time of nothing still waits a frame between shells.
            s.Step();
            Assert.Equal(7, s.Gun.bulletsLeft);
        }
        s.StepSeconds(2.0);
        Assert.Equal(8, s.Gun.bulletsLeft);
        Assert.Equal(7, s.Gun.ammo);
        Assert.False(s.Sights.reloading);
    }

    [Fact]
    public void A_shot_timed_on_the_game_clock_sounds_at_once_even_when_the_audio_clock_lags()
    {
        // A slow gun's cadence runs on the game clock; scheduling its game-clock time on the audio clock
        // put the report seconds late once the audio clock had fallen behind.
        var s = new GunScene(w => { w.fireRate = 0.5f; }, target: false);
        s.Runtime.Audio.Suspended = true;
        s.StepSeconds(3.0);
        s.Runtime.Audio.Suspended = false;
        s.StepSeconds(2.2);
        Assert.True(s.Runtime.Time.Now - s.Runtime.Time.AudioNow > 2.5);

        s.Hold(ControlNames.Fire);
        s.Step();
        s.Release(ControlNames.Fire);

        Assert.Equal(1, s.ShotsSpent);
        Assert.True(s.Gun.audioDisabled);
        Assert.True(s.Gun.firefx!.IsPlaying);
        Assert.False(s.Gun.autoFireAsource2!.IsPlaying);
    }

    [Fact]
    public void The_fire_source_has_full_pitch_before_the_first_shot()
    {
        var s = new GunScene(target: false);
        Assert.Equal(1f, s.Gun.firePitch);
        Assert.Equal(1f, s.Gun.firefx!.Pitch);
    }

    [Fact]
    public void A_burst_that_runs_dry_ends_and_does_not_go_on_after_a_reload()
    {
        var s = new GunScene(w =>
        {
            w.burstFire = true;
            w.burstShots = 3;
            w.bulletsPerClip = 30;
            w.bulletsToReload = 30;
            w.bulletsLeft = 2;
            w.ammo = 0;
        }, target: false);

        Assert.Equal(2, s.FireFor(1.0));
        Assert.False(s.Gun.burstState);
        Assert.Equal(0, s.Gun.burstShotsFired);

        s.Gun.bulletsLeft = 10;
        s.StepSeconds(1.0);
        Assert.Equal(10, s.Gun.bulletsLeft); // nobody pressed the trigger
    }

    [Fact]
    public void Missing_clips_and_a_model_at_zero_scale_leave_the_gun_working()
    {
        var s = new GunScene(w =>
        {
            w.fireSnd = null;
            w.noammoSnd = null;
            w.reloadSnd = null;
            w.bulletsLeft = 1;
            w.ammo = 0;
        }, target: false, build: g =>
        {
            var mesh = g.Runtime.Create("Weapon Mesh", g.Gun.Owner);
            mesh.Transform.LocalScale = Vector3.Zero;
            g.Gun.weaponMesh = mesh;
        });
        Assert.Equal(Vector3.One, s.Gun.initialWeaponMeshScale);

        Assert.Equal(1, s.FireFor(0.5)); // the shot, silent
        s.FireFor(0.5);                  // the dry click, silent
        Assert.DoesNotContain(s.Log, l => l.Contains("Exception") || l.Contains("threw"));
    }
}
