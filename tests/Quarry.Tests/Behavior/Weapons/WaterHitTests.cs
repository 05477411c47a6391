/*
 * Compares the effect counters before and after something strikes water, and the height of the
 * last impact with that of the surface. The first test walks the real level and hands ray hits
 * straight to the gun's HitObject. The second builds its own pond and flies a real arrow into it,
 * so the physics steps decide when the splash comes. Both depend on reading the counters just
 * before the strike, since these keep adding up.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Tests.Fixtures;
using Quarry.Player;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.WaterHits;

/// <summary>
/// Shots and arrows into water: the splash (spray, spreading rings, the water's own sound) is at the
/// surface, and nothing marks the bed beneath, in every environment's water.
/// </summary>
public sealed class WaterHitTests
{
    [Fact]
    public void A_shot_into_any_environments_water_splashes_at_the_surface_and_marks_nothing()
    {
        var level = new LevelScene();
        level.Step(3);
        var fx = level.Runtime.FindComponent<WeaponEffects>(includeInactive: true)!;
        // The gun the level armed, in the hand.
        var gun = level.Runtime.FindComponent<PlayerWeapons>()!.CurrentWeaponBehaviorComponent!;
        Assert.False(gun.unarmed);
        var checkedWaters = 0;
        foreach (var root in level.Level.Environments)
        {
            // Only one environment is active at a time, so the ray cannot meet another one's
            // water. The step after it comes before any ray is cast.
            foreach (var env in level.Level.Environments) env.SetActive(env == root);
            level.Step();
            // A child counts as water only if it has a Water Volume beneath it.
            foreach (var water in root.Children.Where(c => c.FindChild("Water Volume") is not null))
            {
                var surface = water.Transform.Position;
                // The ray starts 6 m above the surface, a little off its centre, and uses the
                // gun's own bulletMask, so it finds what a bullet would.
                var from = surface + new Vector3(0.5f, 6f, 0.5f);
                Assert.True(level.Runtime.Physics.CastRay(from, -Vector3.UnitY, out var hit, 30f, gun.bulletMask),
                    $"{root.Name}/{water.Name}: the shot finds nothing");
                Assert.Equal("Water", hit.Tag);
                Assert.Equal(surface.Y, hit.Point.Y, 1);

                // Read again for each water, as earlier splashes have already raised the counts.
                var impacts = fx.impactCount;
                var marks = fx.markCount;
                // Called directly instead of firing, which keeps aim, spread and ammo out of the
                // result.
                gun.HitObject(hit, -Vector3.UnitY, false);
                Assert.Equal(impacts + 1, fx.impactCount);
                Assert.Equal(surface.Y, fx.lastImpactPoint.Y, 1);
                Assert.Equal(marks, fx.markCount);
                checkedWaters++;
            }
        }
        // Guards against an empty pass: with no waters found, the loop would check nothing and
        // still succeed.
        Assert.True(checkedWaters >= 4, $"{checkedWaters} waters");
        // The splash: spray thrown up, and rings lying on the water.
        var parts = new List<ParticleEmitter>();
        // Live particles are expected because the last splash was made just above with no step in
        // between. Flat emitters are the rings, and billboards with gravity the spray.
        fx.waterImpact!.GetAllInChildren(parts, includeInactive: true);
        Assert.Contains(parts, p => p.Look == ParticleLook.Flat && p.ParticleCount > 0);
        Assert.Contains(parts, p => p.Look == ParticleLook.Billboard && p.ParticleCount > 0 && p.Gravity > 0f);
        Assert.Equal("impact water", fx.hitSound?.Name);
    }

    [Fact]
    public void An_arrow_into_water_splashes_once_at_the_surface_and_slows_there()
    {
        // Filled in by the build callback while the scene is being constructed, so it is ready
        // once the constructor returns.
        WeaponEffects fx = null!;
        var s = new PickupScene(owned: [Pickups.BowGun], build: rt =>
        {
            var pool = rt.FindComponent<Quarry.WorldSupport.EmberObjectPool>()!;
            fx = EffectsPrefabs.Effects(rt, rt.FindComponent<FPSPlayer>()!.Owner, EffectsPrefabs.Register(rt, pool));
            // A long pool of water ahead, its surface 0.6 m over the ground, where a level arrow comes down into it.
            var water = rt.Create("Pond");
            water.Tag = "Water";
            water.Layer = 18;
            water.Transform.Position = new Vector3(0f, 0.6f, -40f);
            var volume = rt.Create("Water Volume", water);
            volume.Tag = "Water";
            volume.Layer = 18;
            // The box is 0.6 high and centred 0.3 below the surface, so it fills the space from
            // the ground at 0 up to 0.6. Along Z it runs from -10 to -70, long enough for a level
            // arrow to drop into it.
            volume.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(10f, 0.6f, 60f); b.Center = new Vector3(0f, -0.3f, 0f); });
        });
        s.Armed.PastStart();
        s.Armed.Inventory.SelectWeapon(WeaponPrefabs.FirstGunSlot + Pickups.BowGun, false, false);
        s.StepSeconds(1.5);
        s.Bow.ammo = 5;
        s.Bow.shotSpread = 0f;
        s.Armed.Scene.Hold(ControlNames.Fire);
        // Longer than the 1.2 s full draw, so the arrow leaves at full strength.
        s.StepSeconds(1.5);
        s.Armed.Scene.Release(ControlNames.Fire);

        var impacts = fx.impactCount;
        ArrowObject? arrow = null;
        // Ends on the very step of the first impact, so the speed below is the speed at the
        // surface. The first arrow seen is kept, and 300 steps limit the wait if nothing is
        // struck.
        for (var i = 0; i < 300 && fx.impactCount == impacts; i++)
        {
            s.Step();
            arrow ??= s.ArrowsOut().FirstOrDefault();
        }
        Assert.NotNull(arrow);
        Assert.Equal(impacts + 1, fx.impactCount);
        Assert.Equal(0.6f, fx.lastImpactPoint.Y, 1);
        Assert.Equal("impact water", fx.hitSound?.Name);
        var speed = arrow!.Get<PhysicsBody>()!.Velocity.Length();
        Assert.True(speed < 30f, $"still {speed} m/s in the water");
        s.StepSeconds(1.0);
        // One splash: what it strikes under the water is its own impact, not a second splash.
        Assert.True(arrow.hit, "it struck the bed under the water");
        // The two impacts are the splash and the bed. The height check separates them, since the
        // surface is at 0.6 and the bed near 0.
        Assert.Equal(impacts + 2, fx.impactCount);
        Assert.True(fx.lastImpactPoint.Y < 0.1f, $"the second impact is on the bed, at {fx.lastImpactPoint}");
    }
}
