/*
 * Fires a gun in a small scene and checks what the shot does to creatures, water, loose bodies and
 * the view. Tests either use the GunScene's own target, which carries both CharacterDamage and
 * Ai_Damaged, or drop it and build their own objects. FireFor is kept shorter than the fire
 * interval where one shot is expected, and the counters on the effects object tell impacts from
 * marks. Forward is negative Z, so distances and pushes away from the shooter are negative.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Firing;

public sealed class ShotTests
{
    /// <summary>
    /// Eight pellets of 12 do 96 damage, which leaves a 100-point creature at 4, so its hit points
    /// stay above zero through the last pellet.
    /// </summary>
    private static void Shotgun(Quarry.Weapons.WeaponBehavior w)
    {
        w.projectileCount = 8;
        w.shotSpread = 0.04f; // ±0.4 m at 10 m: every pellet on the 2 m target
        w.damage = 12;
        w.fireRate = 0.9f;
        w.bulletsPerClip = 6;
        w.bulletsToReload = 1;
        w.bulletsLeft = 6;
    }

    [Fact]
    public void An_eight_pellet_shot_casts_eight_rays_and_draws_at_most_three_flesh_effects()
    {
        var s = new GunScene(Shotgun);
        var deer = s.Target!;
        var health = deer.Get<CharacterDamage>()!;
        var animal = deer.Get<Ai_Damaged>()!;

        s.FireFor(0.1);

        Assert.Equal(1, s.ShotsSpent);
        // Both damage components count each pellet, although the flesh effects below stop at
        // three.
        Assert.Equal(8, health.hitsTaken);
        Assert.Equal(8, animal.hitsTaken);
        Assert.Equal(100f - 8 * 12f, health.hitPoints);
        Assert.Equal(3, s.Effects.impactCount);
        Assert.Equal(0, s.Effects.markCount); // flesh takes no mark
        // The flesh effect sits in front of the hit, toward the shooter.
        Assert.True(s.Effects.lastImpactPoint.Z > -9.5f + 0.1f);
    }

    [Fact]
    public void A_shot_into_water_strikes_what_lies_beneath_without_an_effect_for_it()
    {
        var s = new GunScene(w => { w.shotSpread = 0f; w.damage = 30; }, target: false, build: g =>
        {
            // A pond surface in front, the creature under it; the shot looks down into the water.
            var water = g.Box(g.Runtime, "Pond", new Vector3(0f, 0.5f, -6f), new Vector3(6f, 0.05f, 6f), "Water", 18);
            // The surface is solid here, so the fish can be struck only if the shot carries on
            // past the water.
            water.Get<BoxCollider>()!.IsTrigger = false;
            g.Creature(g.Runtime, "Fish", new Vector3(0f, 0.1f, -6f), new Vector3(1f, 0.4f, 1f));
        });
        var fish = s.Runtime.Find("Fish")!.Get<CharacterDamage>()!;
        // Look down at the pond's centre: about 19 degrees below the horizon at 6 m.
        var pitch = MathF.Atan2(GunScene.EyeHeight - 0.3f, 6f) * 180f / MathF.PI;
        // A negative rotationY looks down, hence the sign. The steps that follow let the view take
        // up the angle before the shot.
        s.Parts.Look.rotationY = -pitch;
        s.Step(3);

        s.FireFor(0.05);

        Assert.Equal(1, fish.hitsTaken);
        Assert.Equal(70f, fish.hitPoints);
        // One impact for two things struck shows that the hit on the fish drew no effect, while
        // its damage of 30 still counted.
        Assert.Equal(1, s.Effects.impactCount); // the splash on the surface only
        Assert.Equal("Pond", s.Effects.lastImpactCollider!.Name);
    }

    [Fact]
    public void A_shot_kicks_the_view_up_and_pushes_a_loose_body()
    {
        SceneObject? crate = null;
        var s = new GunScene(w => { w.shotSpread = 0f; w.force = 400; }, target: false, build: g =>
        {
            crate = g.Box(g.Runtime, "Crate", new Vector3(0f, 0.5f, -4f), new Vector3(1f, 1f, 1f), "Wood");
            crate.Add<PhysicsBody>(b => b.Mass = 5f);
        });
        var cam = s.Parts.MainCamera.Transform;
        // Aim low enough to strike the crate.
        s.Parts.Look.rotationY = -MathF.Atan2(GunScene.EyeHeight - 0.5f, 4f) * 180f / MathF.PI;
        // The view must have settled at the new aim before the angle is read, or the aiming itself
        // would be measured as kick.
        s.Step(3);
        var before = Conventions.ToDesignerEuler(cam.LocalRotation);

        s.Hold(ControlNames.Fire);
        s.Step();
        var kicked = Conventions.ToDesignerEuler(cam.LocalRotation);
        s.Release(ControlNames.Fire);
        // The kick is read on the step of the shot, then six more steps let the push show in the
        // crate's velocity.
        s.Step(6);

        // Looking up lowers the pitch, so an upward kick is a negative difference.
        Assert.True(Angles.Difference(before.X, kicked.X) < -0.5f, $"pitch {before.X} -> {kicked.X}");
        Assert.True(crate!.Get<PhysicsBody>()!.Velocity.Z < -0.1f);
        Assert.Equal(1, s.Effects.markCount);
    }

    [Fact]
    public void Pellets_do_not_fall_off_with_distance_and_stop_at_the_range()
    {
        // The target stands about 10 m away. A range of 50 reaches it for the full 25 damage, and
        // a range of 9 ends short of it, though the round is still spent.
        var near = new GunScene(w => { w.shotSpread = 0f; w.damage = 25; w.range = 50f; });
        near.FireFor(0.05);
        Assert.Equal(75f, near.Target!.Get<CharacterDamage>()!.hitPoints);

        var far = new GunScene(w => { w.shotSpread = 0f; w.damage = 25; w.range = 9f; });
        far.FireFor(0.05);
        Assert.Equal(100f, far.Target!.Get<CharacterDamage>()!.hitPoints);
        Assert.Equal(1, far.ShotsSpent);
    }

    [Fact]
    public void A_dead_creatures_agent_takes_no_damage_but_the_animal_hook_still_runs()
    {
        var s = new GunScene(w => { w.shotSpread = 0f; });
        // A disabled AI component is what marks the creature dead here. It blocks CharacterDamage,
        // but Ai_Damaged is reached separately and still counts the hit.
        s.Target!.Get<AI>()!.Enabled = false;
        s.FireFor(0.05);
        Assert.Equal(0, s.Target.Get<CharacterDamage>()!.hitsTaken);
        Assert.Equal(1, s.Target.Get<Ai_Damaged>()!.hitsTaken);
    }
}
