/*
 * Fires one round at the ground in the full level and checks what appears at the gun and on the
 * terrain. The view is turned down first, then the fire control is forced for a single step.
 * Short-lived effects are read straight after that step, and the mark again later.
 */
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Rendering;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Firing;

/// <summary>A shot at the ground in the level as built: the level's emitters, pool and gun wiring together.</summary>
public sealed class LevelShotEffectsTests
{
    [Fact]
    public void A_shot_at_the_ground_flashes_leaves_dust_a_mark_a_tracer_and_a_shell()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.StepSeconds(1);
        var look = s.Runtime.FindComponent<SmoothMouseLook>()!;
        // Looking 35 degrees down brings the ground into the line of fire.
        look.rotationY = -35f;
        s.StepSeconds(0.5);
        var fx = s.Runtime.FindComponent<WeaponEffects>()!;
        var gun = fx.PlayerWeaponsComponent!.CurrentWeaponBehaviorComponent!;

        s.Runtime.Input.Force(ControlNames.Fire, true);
        s.Step();
        // Released after one step so that the gun is not kept firing.
        s.Runtime.Input.Unforce(ControlNames.Fire);

        Assert.Equal(1, fx.impactCount);
        Assert.True(gun.FPmuzzleRenderer!.Enabled);
        Assert.True(gun.muzzleLightComponent!.Enabled);
        Assert.True(fx.playerTracerParticles!.ParticleCount > 0);
        Assert.True(fx.impactObj!.Children.Sum(c => c.Get<ParticleEmitter>()!.ParticleCount) > 0);
        Assert.NotNull(gun.shell);
        Assert.True(gun.shell!.ActiveInHierarchy);
        // The mark is a child of whatever was hit, so the search starts from that collider's
        // owner.
        var terrain = fx.lastImpactCollider!.Owner;
        var mark = Assert.Single(terrain.Children, c => c.Name.StartsWith("Mark Holder", StringComparison.Ordinal) && c.ActiveInHierarchy);
        // Five seconds is well inside the ten a mark stays opaque.
        s.StepSeconds(5);
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal(1f, mark.Children[0].Get<MeshRenderer>()!.Material!.Color.W);
        Assert.True(mark.Children[0].Get<MeshRenderer>()!.Enabled);
    }
}
