/*
 * Checks the bow's arrows and the thrown grenade by running a whole scene forward in time and
 * reading the objects' state afterwards. BowInHand puts a ready bow in the player's hand,
 * DrawAndLoose holds and releases fire, and the tests then find the flying arrow through
 * ArrowsOut. Waits are chosen to fall just before or just after a timed change, so altering a step
 * length or a wait can move a check to the wrong side of it. The grenade test needs no player
 * action: it sets the fuse directly and counts damage calls with a probe component.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Firing;

public class ProjectileTests
{
    /// <summary>
    /// Builds the scene, with any extra objects from build in it from the start, and selects the
    /// bow by its slot offset. The 1.5 s wait comes before ammo and spread are set. Five rounds is
    /// the count the later ammo checks start from, and zero spread makes the arrow fly straight at
    /// targets placed on the line ahead.
    /// </summary>
    private static PickupScene BowInHand(Action<Runtime>? build = null)
    {
        var s = new PickupScene(owned: [Pickups.BowGun], build: build);
        s.Armed.PastStart();
        s.Armed.Inventory.SelectWeapon(WeaponPrefabs.FirstGunSlot + Pickups.BowGun, false, false);
        s.StepSeconds(1.5);
        s.Bow.ammo = 5;
        s.Bow.shotSpread = 0f;
        return s;
    }

    /// <summary>
    /// The hold time decides the draw: 0.6 s of the 1.2 s full draw gives 0.5, while 1.5 s is past
    /// full and stays at 1.0. The arrow leaves only after the release, so callers must step the
    /// scene again before looking for it.
    /// </summary>
    private static void DrawAndLoose(PickupScene s, double seconds)
    {
        s.Armed.Scene.Hold(ControlNames.Fire);
        s.StepSeconds(seconds);
        s.Armed.Scene.Release(ControlNames.Fire);
    }

    [Theory]
    // seconds drawn (full draw takes 1.2 s), the draw it gives
    [InlineData(0.6, 0.5f)]
    [InlineData(1.5, 1.0f)]
    public void A_loosed_arrow_flies_with_its_draw_sticks_in_a_tree_and_is_collected_again_as_one_round(double held, float draw)
    {
        SceneObject trunk = null!;
        var s = BowInHand(rt => trunk = PickupScene.Trunk(rt, new Vector3(0, 2f, -14f)));
        DrawAndLoose(s, held);
        s.StepSeconds(0.3);
        var arrow = Assert.Single(s.ArrowsOut());
        // The draw grows in whole steps, so it may fall slightly short of the ideal value but must
        // not exceed it beyond rounding.
        Assert.InRange(arrow.velFactor, draw - 0.06f, draw + 0.001f);
        // These three follow from the measured draw, not the ideal one. At full draw they come to
        // 70 damage, a 1.6 look-ahead distance and a launch force of 2.25; at exactly half draw,
        // 60, 1.0 and 1.35.
        Assert.Equal(50f + 20f * arrow.velFactor, arrow.StrikeDamage, 3);
        Assert.Equal(0.4f * (1f + 3f * arrow.velFactor), arrow.CheckDistance, 3);
        Assert.Equal(1.8f * arrow.velFactor + 0.45f, s.Bow.projectileForceAmt, 3); // launched by the draw, not a fixed push
        Assert.Equal(4, s.Bow.ammo);

        // Stops at the strike, or after 240 steps so that a miss fails the next assertion instead
        // of looping for ever.
        for (var i = 0; i < 240 && !arrow.hit; i++) s.Step();
        Assert.True(arrow.hit);
        Assert.Same(trunk, arrow.Owner.Parent?.Parent);            // held by a holder under the tree
        Assert.InRange(arrow.Transform.Position.Z, -13.9f, -13.6f);  // at the trunk's face, not through it
        Assert.Equal("Usable", arrow.Owner.Tag);
        Assert.True(arrow.Get<AmmoPickup>()!.Enabled);
        Assert.True(arrow.Get<PhysicsBody>()!.Kinematic);
        // Kept to prove that the arrow stays put for the next two seconds, and to aim the use ray
        // at it from 1.5 m in front.
        var stuckAt = arrow.Transform.Position;
        // The player's use ray, which passes through triggers, finds it.
        Assert.True(s.Runtime.Physics.CastRay(stuckAt + new Vector3(0.02f, 0f, 1.5f), -Vector3.UnitZ, out var look, 2f,
            s.Armed.Vitals.rayMask, TriggerMode.Ignore));
        Assert.Same(arrow.Owner, look.Object);
        s.StepSeconds(2);
        Assert.Equal(stuckAt, arrow.Transform.Position);

        // Collecting gives back the one round spent, 4 to 5, and the arrow is parented to the pool
        // again, inactive, instead of being destroyed.
        s.Use(arrow.Owner);
        s.Step();
        Assert.Equal(5, s.Bow.ammo);
        Assert.False(arrow.Owner.ActiveSelf);
        Assert.Same(s.Pool.Owner, arrow.Owner.Parent);
        Assert.Empty(s.ArrowsOut());
    }

    [Fact]
    public void A_stuck_arrow_that_is_not_collected_goes_back_to_the_pool_after_its_wait()
    {
        var s = BowInHand(rt => PickupScene.Trunk(rt, new Vector3(0, 2f, -8f)));
        DrawAndLoose(s, 1.5);
        s.StepSeconds(1);
        var arrow = Assert.Single(s.ArrowsOut());
        Assert.True(arrow.hit);
        // With the second already stepped, 30.5 s have passed since the release. By then the arrow
        // must be inactive and its emptyObject gone too.
        s.StepSeconds(29.5);
        Assert.False(arrow.Owner.ActiveSelf);
        Assert.False(arrow.emptyObject.Alive());
    }

    [Theory]
    // on the creature layer with the kit's creature damage, or a bare animal with only its own damage
    [InlineData(13)]
    [InlineData(0)]
    public void An_arrow_reaches_the_animals_own_damage_as_well_as_the_creature_damage(int layer)
    {
        SceneObject animal = null!;
        var s = BowInHand(rt =>
        {
            animal = rt.Create("Deer");
            animal.Layer = layer;
            animal.Tag = "Flesh";
            animal.Transform.Position = new Vector3(0, 1.6f, -12f);
            animal.Add<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 1f));
            // Only the layer 13 case gets CharacterDamage and an AI pointing at it. Both cases
            // carry Ai_Damaged, so its single hit of 25 (100 to 75) is expected either way.
            if (layer == 13)
            {
                var health = animal.Add<CharacterDamage>();
                animal.Add<AI>(a => a.CharacterDamageComponent = health);
            }
            animal.Add<Ai_Damaged>(d => { d.Damage = 25f; d.My_Health = 100f; });
        });
        DrawAndLoose(s, 1.5);
        s.StepSeconds(1.5);

        var own = animal.Get<Ai_Damaged>()!;
        Assert.Equal(1, own.hitsTaken);
        Assert.Equal(75f, own.My_Health);
        // A full draw deals 50 + 20 × 1 = 70.
        if (layer == 13) Assert.Equal(70f, animal.Get<CharacterDamage>()!.lastDamage, 1);
        var arrow = Assert.Single(s.ArrowsOut());
        Assert.True(arrow.hit);
        // in a creature the arrow sits 0.15 from the part's origin, toward where it entered
        if (layer == 13) Assert.Equal(0.15f, Vector3.Distance(animal.Transform.Position, arrow.Transform.Position), 2);
        Assert.True(s.Armed.Vitals.hitTime > 0f); // the hit marker
    }

    /// <summary>Counts what the grenade's fuse sets off.</summary>
    private sealed class FuseProbe : Component
    {
        public int hits;
        public float last;
        public void ApplyDamage(float damage) { hits++; last = damage; }
    }

    [Fact]
    public void A_grenade_goes_off_once_its_fuse_has_burnt_and_not_before()
    {
        var s = new PickupScene();
        var g = s.Runtime.Create("Grenade");
        var probe = g.Add<FuseProbe>();
        // The fuse comes to 2 × 0.5 + 0.2 = 1.2 s. The checks at 1.1 s and 1.3 s bracket it.
        var grenade = g.Add<GrenadeObject>(o => o.fuseTimeAmt = 2f * (1f - 0.5f) + 0.2f); // fuse 2 s thrown at half strength
        s.StepSeconds(1.1);
        Assert.Equal(0, probe.hits);
        s.StepSeconds(0.2);
        Assert.True(probe.hits >= 1);
        Assert.True(probe.last >= GrenadeObject.Detonation);
        Assert.True(grenade.exploded);
    }

    [Fact]
    public void The_grenade_key_with_no_grenades_does_nothing()
    {
        var s = BowInHand();
        s.Grenades.ammo = 0;
        // The active slots are compared before and after, so a switch to a grenade slot would show
        // up even if nothing were thrown.
        var before = s.Armed.ActiveSlots();
        s.Armed.Press(ControlNames.ThrowGrenade);
        s.StepSeconds(1);
        Assert.Equal(before, s.Armed.ActiveSlots());
        Assert.DoesNotContain(s.Armed.Scene.Log, l => l.Contains("Exception") || l.Contains("failure"));
        Assert.Empty(s.ArrowsOut());
        Assert.Empty(s.GrenadesOut());
    }
}
