/*
 * Checks how a hit becomes lost hit points and whether it turns the creature on its attacker.
 * Scene builds an armed creature with a known amount of health, and the tests then send hits
 * either through a body zone, which may scale them, or straight to CharacterDamage, which does
 * not. The player and explosion flags passed with a hit decide which rules apply to it. Results
 * are read at once after the call, since damage and provocation take effect inside it.
 */
using System.Numerics;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

/// <summary>Hit points, body-part multipliers, provocation and the back-stab.</summary>
public class CreatureDamageTests
{
    private static WildlifeScene Scene(out CharacterDamage health, float hitPoints = 100f)
    {
        CharacterDamage? h = null;
        var s = new WildlifeScene(build: w => h = CreatureKit.Arm(w.Creature.Owner, hitPoints: 1000f));
        s.Step(2);
        health = h!;
        // Current and initial hit points are set together after start-up, so the creature counts
        // as unhurt at the given figure. Setting only the current value would make it look wounded
        // from the start.
        health.hitPoints = health.initialHitPoints = hitPoints;
        return s;
    }

    [Theory]
    // zone, player's hit?, explosion?, damage, expected loss
    [InlineData("Head Zone", true, false, 10f, 30f)]
    [InlineData("Chest Zone", true, false, 10f, 15f)]
    [InlineData("Leg Zone", true, false, 10f, 5f)]
    [InlineData("Head Zone", false, false, 10f, 10f)]   // a bite hurts the same anywhere
    [InlineData("Head Zone", false, true, 10f, 10f)]    // so does a blast
    public void A_zone_scales_only_the_players_hits(string zone, bool isPlayer, bool isExplosion, float damage, float loss)
    {
        // The player's 10 points become 30 on the head (3 times), 15 on the chest (1.5 times) and
        // 5 on a leg (half). Bites and blasts keep their 10 even on the head.
        var s = Scene(out var health);
        CreatureKit.Zone(s.Creature, zone).ApplyDamage(damage, Vector3.Zero, s.Player.Transform.Position, s.Gun.Transform, isPlayer, isExplosion);
        Assert.Equal(100f - loss, health.hitPoints, 3);
    }

    [Fact]
    public void A_zone_without_its_agent_logs_and_ignores_the_hit()
    {
        var s = Scene(out var health);
        var zone = CreatureKit.Zone(s.Creature, "Head Zone");
        zone.AIComponent = null;
        zone.ApplyDamage(50f, Vector3.Zero, Vector3.Zero, null, true, false);
        Assert.Equal(100f, health.hitPoints);
        Assert.Contains(LocationDamage.MissingAgentWarning, s.Log);
    }

    [Fact]
    public void The_player_provokes_a_creature_once_it_is_below_65_percent_before_the_hit()
    {
        var s = Scene(out var health);
        var ai = s.Creature;
        // Health before the three hits is 100, 70 and 40. The threshold is tested before the
        // damage is taken, so the second hit, which leaves 40, does not provoke yet, and the third
        // does.
        for (var i = 0; i < 2; i++)
        {
            health.ApplyDamage(30f, Vector3.Zero, Vector3.Zero, s.Gun.Transform, true, false);
            Assert.False(ai.damaged);
        }
        health.ApplyDamage(30f, Vector3.Zero, Vector3.Zero, s.Gun.Transform, true, false);
        Assert.True(ai.damaged);
        Assert.True(ai.playerAttacked);
        Assert.Equal(s.Player.Transform, ai.target);
    }

    [Theory]
    [InlineData(1, false)]  // same faction: never provoked
    [InlineData(2, true)]
    public void Another_creature_provokes_only_across_factions(int attackerFaction, bool provoked)
    {
        var s = Scene(out var health);
        // Half health is already under the 65 percent limit, so only the attacker's faction can
        // decide the outcome.
        health.hitPoints = 50f;
        var other = s.AddCreature("Other", new Vector3(4, 0, -20), configure: a => a.factionNum = attackerFaction);
        s.Step(2);
        health.ApplyDamage(5f, Vector3.Zero, other.Transform.Position, other.Transform, false, false);
        Assert.Equal(provoked, s.Creature.damaged);
        Assert.Equal(provoked ? other : null, s.Creature.TargetAIComponent);
    }

    [Fact]
    public void A_blast_never_provokes()
    {
        var s = Scene(out var health);
        // Again below the limit, so health cannot be the reason why the creature stays calm.
        health.hitPoints = 50f;
        health.ApplyDamage(5f, Vector3.Zero, Vector3.Zero, s.Gun.Transform, false, true);
        Assert.False(s.Creature.damaged);
    }

    [Theory]
    [InlineData(true, false, 100f)]    // the player's blade from behind: 32 times, a kill
    [InlineData(false, false, 5f)]     // a bite from behind while the player holds a blade: plain
    [InlineData(true, true, 5f)]       // a blast while the player holds a blade: plain
    public void The_back_stab_is_the_players_own_blade_only(bool isPlayer, bool isExplosion, float loss)
    {
        var s = Scene(out var health);
        // A swing delay above zero makes the held weapon count as a blade. Blade and position
        // behind are the same in all rows, which leaves the two flags to make the difference.
        s.Gun.meleeSwingDelay = 0.2f;
        s.Creature.playerIsBehind = true;
        health.ApplyDamage(5f, Vector3.Zero, Vector3.Zero, s.Gun.Transform, isPlayer, isExplosion);
        // The stab deals 5 times 32, or 160 points, more than the 100 available, so the loss is
        // capped at 100.
        Assert.Equal(100f - loss, MathF.Max(health.hitPoints, 0f), 3);
    }

    [Theory]
    [InlineData(40f, 0f)]     // exactly all that is left: dead at 0
    [InlineData(500f, 0f)]    // more: clamped to 0
    [InlineData(39f, 1f)]
    public void Hit_points_end_at_exactly_zero(float damage, float left)
    {
        // The hits bypass the zones, so no multiplier applies and the results can be compared
        // exactly.
        var s = Scene(out var health, 40f);
        health.ApplyDamage(damage, Vector3.Zero, Vector3.Zero, null, true, false);
        Assert.Equal(left, health.hitPoints);
    }
}
