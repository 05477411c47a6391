/*
 * Checks when a hostile creature strikes, how much a blow takes, how a burst is counted and when a
 * target is given up. Facing places an armed creature of faction 2 in front of the player at the
 * origin, at a chosen distance and angle. Some tests let the AI run and watch hitsLanded, while
 * others call the NPCAttack component directly after setting the target or aim point it reads. A
 * very low runSpeed pins the creature wherever distance is what matters.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

/// <summary>Range and angle of the attack, the blow itself, bursts, and giving up a lost target.</summary>
public class CreatureAttackTests
{
    // A hostile creature <paramref name="distance"/> metres in front of the player, facing it, turned
    // <paramref name="offYaw"/> degrees away.
    private static WildlifeScene Facing(float distance, float offYaw = 0f, Action<AI>? configure = null)
    {
        // A yaw of 180 degrees turns the creature from its place on negative Z towards the origin.
        // The configure callback runs after the faction is set, so a test may override it.
        var s = new WildlifeScene(new Vector3(0.05f, 0, -distance), a =>
        {
            a.factionNum = 2;
            configure?.Invoke(a);
        }, creatureYaw: 180f + offYaw, build: w => CreatureKit.Arm(w.Creature.Owner));
        return s;
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2.9f, 0f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(-10f, 0f, false)]
    [InlineData(0f, 5f, true)]       // height does not count: the angle is on the level
    public void The_attack_angle_is_measured_on_the_level(float sideDegrees, float up, bool inside)
    {
        var s = Facing(14f);
        var ai = s.Creature;
        var dir = Vector3.Transform(ai.Transform.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sideDegrees * MathF.PI / 180f));
        // The point lies 10 m out at eye height. Raising it by 5 m gives an elevation of about 27
        // degrees, far more than the 10 degrees that fail sideways, yet it must still count as
        // inside.
        var point = ai.Transform.Position + dir * 10f + new Vector3(0, up + ai.eyeHeight, 0);
        Assert.Equal(inside, ai.InAttackAngle(point));
    }

    [Fact]
    public void A_creature_attacks_a_player_in_range_in_front()
    {
        var s = Facing(14f);
        var start = s.Scene.Vitals.hitPoints;
        var attack = s.Creature.Get<NPCAttack>()!;
        s.StepSeconds(6);
        Assert.True(attack.hitsLanded > 0);
        Assert.True(s.Scene.Vitals.hitPoints < start);
    }

    [Fact]
    public void Beyond_its_reach_it_closes_in_before_striking()
    {
        // At 0.01 m/s the creature gains only 4 cm in 4 s, so it stays beyond its reach for the
        // whole test. From 14 m the same creature does strike.
        var s = Facing(16f, configure: a => a.runSpeed = 0.01f);
        var attack = s.Creature.Get<NPCAttack>()!;
        s.StepSeconds(4);
        Assert.Equal(0, attack.hitsLanded);
        Assert.True(s.Creature.attackFinished);
    }

    [Fact]
    public void Off_to_the_side_it_turns_first_and_strikes_on_a_later_pass()
    {
        var s = Facing(14f, offYaw: 10f);
        var ai = s.Creature;
        var attack = ai.Get<NPCAttack>()!;
        var turned = false;
        // The loop allows 360 frames, about 6 s, and ends at the first hit. The turning flag is
        // latched because it may drop again before the blow lands.
        for (var t = 0; t < 6 * 60 && attack.hitsLanded == 0; t++)
        {
            s.Step();
            turned |= ai.turning;
        }
        Assert.True(turned);
        Assert.True(attack.hitsLanded > 0);
    }

    [Fact]
    public void A_blow_deals_between_damage_and_twice_damage()
    {
        var s = Facing(2f);
        var attack = s.Creature.Get<NPCAttack>()!;
        s.Step(3);
        var vitals = s.Scene.Vitals;
        // Hit points are refilled before each blow so the player survives all twenty. Blows that
        // miss, or land on another layer, are not measured; the final check makes sure that at
        // least one landed.
        for (var i = 0; i < 20; i++)
        {
            vitals.hitPoints = 1000f;
            s.Creature.lastVisibleTargetPosition = s.Player.Transform.Position;
            attack.FireOneShot();
            if (attack.hitObject && attack.lastHitCollider!.Layer == 11)
                Assert.InRange(attack.damageAmt, attack.damage, 2f * attack.damage);
        }
        Assert.True(attack.hitsLanded > 0);
    }

    [Fact]
    public void A_blow_on_another_creature_goes_through_its_zone_once()
    {
        // The attacker stands at z -30 looking towards the origin, so the victim at z -28 is 2 m
        // straight ahead of it.
        var s = Facing(30f);
        var victim = s.AddCreature("Victim", new Vector3(0, 0, -28), configure: a => a.factionNum = 1);
        var health = CreatureKit.Arm(victim.Owner);
        s.Step(3);
        var attack = s.Creature.Get<NPCAttack>()!;
        s.Creature.lastVisibleTargetPosition = victim.Transform.Position + new Vector3(0, 0.7f, 0);
        s.Creature.target = victim.Transform;
        attack.inaccuracy = 0f;
        attack.FireOneShot();
        Assert.Equal(1, health.hitsTaken);
        Assert.InRange(100f - health.hitPoints, 10f, 20f);
    }

    [Fact]
    public void A_burst_fires_its_base_count_plus_a_random_extra()
    {
        var s = Facing(10f);
        var attack = s.Creature.Get<NPCAttack>()!;
        attack.burstShots = 3;
        attack.randomShots = 2;
        attack.fireRate = 0.1f;
        s.Step(2);
        s.Creature.target = s.Player.Transform;
        var before = attack.hitsLanded;
        var fired = 0;
        attack.Fire();
        // The shot counter is read before each step and its peak is kept, so a reset at the end of
        // the burst loses nothing. doneShooting counts only after a shot, as it may already be
        // true before the first.
        for (var i = 0; i < 120; i++)
        {
            var n = attack.shotsFired;
            s.Step();
            fired = Math.Max(fired, attack.shotsFired);
            if (attack.doneShooting && n > 0) break;
        }
        // With a base of 3 and randomShots of 2 the total is 3 or 4: the extra is 0 or 1, its
        // upper bound being exclusive.
        Assert.InRange(fired, 3, 4);
        _ = before;
    }

    [Fact]
    public void A_target_that_moved_beyond_the_attack_range_is_dropped()
    {
        var s = Facing(10f, configure: a => a.runSpeed = 0.01f);
        s.StepSeconds(2);
        // The player jumps to 50 m from the creature, whose tiny run speed keeps it from closing
        // the gap.
        s.PutPlayer(new Vector3(0, 0, 40));
        s.StepSeconds(3);
        Assert.Null(s.Creature.target);
    }
}
