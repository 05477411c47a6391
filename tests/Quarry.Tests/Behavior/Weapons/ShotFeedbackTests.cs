using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Firing;

/// <summary>The flash, its light, tracers and shells around a shot, on the level's own templates.</summary>
public sealed class ShotFeedbackTests
{
    /// <summary>A gun with a flash model and a light at its muzzle, tracers, and shells from the level's pool.</summary>
    private static GunScene Armed(bool semi, int pellets = 1) =>
        new(w => { w.semiAuto = semi; w.projectileCount = pellets; w.fireRate = 0.5f; w.shotSpread = 0.02f; w.useTracers = true; w.spawnShell = true; },
            target: false, effects: true, build: g =>
            {
                var w = g.Gun;
                var flash = g.Runtime.Create("Muzzle Flash", w.Owner);
                flash.Transform.LocalPosition = new Vector3(0.1f, -0.1f, -0.6f);
                flash.Add<MeshRenderer>(r => r.Material = new Material("flash"));
                w.muzzleFlash = flash;
                var light = g.Runtime.Create("Muzzle Light", flash);
                light.Add<Light>();
                w.muzzleLightObj = light;
                var port = g.Runtime.Create("Shell Eject", w.Owner);
                port.Transform.LocalPosition = new Vector3(0.05f, -0.08f, -0.3f);
                w.shellEjectPosition = port.Transform;
                w.shellRBPoolIndex = g.PoolIndex!.Shell;
            });

    [Theory]
    [InlineData(false, 1, 0.07)] // automatic: 6.5 alpha a second
    [InlineData(true, 1, 0.13)]  // semi-automatic: 3.5
    [InlineData(true, 8, 0.23)]  // several pellets: 2
    public void The_flash_and_its_light_come_on_with_the_shot_and_go_out_on_time(bool semi, int pellets, double flashSeconds)
    {
        var s = Armed(semi, pellets);
        var gun = s.Gun;
        s.Hold(ControlNames.Fire);
        s.Step();
        s.Release(ControlNames.Fire);
        var flash = gun.FPmuzzleRenderer!;
        var light = gun.muzzleLightComponent!;
        Assert.True(flash.Enabled);
        Assert.True(light.Enabled);
        Assert.Equal(WeaponBehavior.MuzzleLightIntensity, light.Intensity);

        // The light holds for its delay, then is dark within a tenth of a second; the flash fades by its mode.
        s.StepSeconds(0.08);
        Assert.True(light.Enabled);
        Assert.Equal(WeaponBehavior.MuzzleLightIntensity, light.Intensity);
        s.StepSeconds(0.12);
        Assert.False(light.Enabled);
        s.StepSeconds(Math.Max(0, flashSeconds + 0.05 - 0.2));
        Assert.False(flash.Enabled);
    }

    [Fact]
    public void Each_pellet_draws_a_tracer_and_the_shell_flies_clicks_once_and_goes_back()
    {
        var s = Armed(semi: true, pellets: 8);
        var tracers = s.Effects.playerTracerParticles!;
        s.Hold(ControlNames.Fire);
        s.Step();
        s.Release(ControlNames.Fire);
        Assert.Equal(8, tracers.ParticleCount);

        var shell = s.Gun.shell!;
        var ejection = shell.Get<ShellEjection>()!;
        Assert.True(ejection.parentState);
        Assert.Same(s.Gun.Owner, shell.Parent); // rides with the weapon a moment
        s.StepSeconds(0.6);
        Assert.False(ejection.parentState);
        Assert.Null(shell.Parent);
        s.StepSeconds(2);
        Assert.False(ejection.soundState); // landed, and clicked
        s.StepSeconds(3);
        Assert.False(shell.ActiveSelf);
        Assert.Same(s.Pool!.Owner, shell.Parent);
    }
}
