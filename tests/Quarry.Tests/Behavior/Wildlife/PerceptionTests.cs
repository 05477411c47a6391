/*
 * These tests check how a creature notices the player by ear and by eye, and what it does next.
 * Each one places a creature on the z axis ahead of a player at the origin, turned toward or away
 * from it, and lets time pass until its senses are on. Most then call CanSeeTarget directly, which
 * updates hearing and sight in one pass, and read the creature's fields before any further step
 * can change them. The others let the creature's own updates do the scanning.
 */
using System.Numerics;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

public class PerceptionTests
{
    // yaw 0 faces −Z, away from the player at the origin; yaw 180 faces the player.
    private static WildlifeScene Facing(float distance, float yaw, int faction = 2, Action<AI>? configure = null, Action<WildlifeScene>? build = null)
    {
        var s = new WildlifeScene(new Vector3(0, 0, -distance), a =>
        {
            a.factionNum = faction;
            a.standWatch = true;
            // Runs last, so a caller can override the faction or standWatch set above.
            configure?.Invoke(a);
        }, creatureYaw: yaw, build: build);
        // Past the second of grace after reaching the surface.
        s.StepSeconds(1.5);
        // Without a spawn time the senses would still be off, and the cases that expect silence
        // would pass for the wrong reason.
        Assert.True(s.Creature.spawnTime > 0f);
        return s;
    }

    [Theory]
    [InlineData(2, 25f, false, 0f, true)]
    [InlineData(2, 31f, false, 0f, false)]   // beyond the 30 m of hearing
    [InlineData(2, 25f, true, 0f, false)]    // a silenced weapon
    [InlineData(2, 25f, false, 1.95f, true)]
    [InlineData(2, 25f, false, 2.05f, false)] // a shot counts for 2 s only
    [InlineData(1, 10f, false, 0f, false)]   // an animal that the player has not provoked
    public void A_creature_hears_the_players_shot_within_its_range_and_window(int faction, float distance, bool silenced, float shotAge, bool heard)
    {
        // Facing away: only the ear can notice the player.
        var s = Facing(distance, 0f, faction);
        var ai = s.Creature;
        Assert.False(ai.heardPlayer);

        s.Fire(silenced);
        // Backdating the shot ages it without stepping, so the creature cannot scan on its own in
        // between: 1.95 s still falls inside the window, 2.05 s does not.
        s.Gun.shootStartTime -= shotAge;
        ai.CanSeeTarget();

        Assert.Equal(heard, ai.heardPlayer);
        Assert.False(ai.targetVisible);
        if (!heard) return;
        Assert.Equal(s.Player.Transform, ai.target);
        // Hearing a shot keeps the creature alert for six seconds from now.
        Assert.Equal(s.Now + 6f, ai.timeout, 3);
    }

    [Fact]
    public void A_faction_1_animal_ignores_the_player_until_provoked_and_then_hears_and_targets_it()
    {
        // At 10 m and facing the player, only its faction keeps the animal from reacting.
        var s = Facing(10f, 180f, faction: 1);
        var ai = s.Creature;
        s.Fire();
        s.StepSeconds(1);
        Assert.Null(ai.target);
        Assert.False(ai.heardPlayer);

        ai.playerAttacked = true;
        s.Fire();
        s.StepSeconds(0.4);
        Assert.True(ai.heardPlayer);
        Assert.Equal(s.Player.Transform, ai.target);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_trunk_between_eye_and_player_blocks_the_sight_but_the_creatures_own_head_does_not(bool trunk, bool visible)
    {
        // The trunk stands halfway between the creature at z −12 and the player at the origin.
        var s = Facing(12f, 180f, build: w => { if (trunk) w.Trunk(new Vector3(0, 0, -6)); });
        var ai = s.Creature;
        ai.target = s.Player.Transform;
        ai.targetEyeHeight = 0.5f;

        ai.CanSeeTarget();

        Assert.Equal(visible, ai.targetVisible);
        Assert.Equal(!visible, ai.sightBlocked);
        // The ray passed through the creature's own head on the way (it is in front of the eye).
        Assert.Contains(ai.hits, h => h.Object.Name == "Head");
        if (visible) Assert.True(ai.attackHit.Object.IsChildOf(s.Player));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_unaware_creature_does_not_see_the_player_behind_it_unless_the_player_sprints(bool sprinting, bool visible)
    {
        var s = Facing(10f, 0f);
        var ai = s.Creature;
        ai.target = s.Player.Transform;
        ai.targetEyeHeight = 0.5f;
        // No step follows, so the walker's own update cannot reset the flag before the check.
        s.Player.Get<FPSRigidBodyWalker>()!.sprintActive = sprinting;

        ai.CanSeeTarget();

        Assert.Equal(visible, ai.targetVisible);
        Assert.Equal(!sprinting, ai.playerIsBehind);
    }

    [Fact]
    public void Senses_stay_off_for_the_first_second_on_the_surface()
    {
        // Built without the helper, which would step past the grace period under test.
        var s = new WildlifeScene(new Vector3(0, 0, -10), a => { a.factionNum = 2; a.standWatch = true; }, creatureYaw: 180f);
        s.StepSeconds(0.2);
        var ai = s.Creature;
        Assert.True(ai.spawnTime > 0f);
        s.Fire();
        ai.CanSeeTarget();
        Assert.False(ai.heardPlayer);

        // Brings the total to 1.2 s, just past the grace.
        s.StepSeconds(1.0);
        s.Fire();
        ai.CanSeeTarget();
        Assert.True(ai.heardPlayer);
    }

    [Fact]
    public void Seeing_the_player_hands_an_idle_creature_over_to_combat()
    {
        var s = Facing(12f, 180f);
        // Nothing calls CanSeeTarget here; the creature must find the player through its own
        // updates.
        s.StepSeconds(1);
        var ai = s.Creature;
        Assert.Equal(s.Player.Transform, ai.target);
        Assert.True(ai.targetVisible);
        // Exactly one attack sequence may run; a second would mean combat had been started twice.
        Assert.Equal(1, ai.CountSequences(nameof(AI.AttackTarget)));
        Assert.True(ai.timeout > s.Now);
    }
}
