/*
 * These tests check the registry that creatures search for targets and that passes on group
 * orders. Most place a searcher of a given faction, clear the target it may already hold, and call
 * FindClosestTarget with a chosen point, radius and faction. The result is read from the searcher
 * itself: target holds the transform, and TargetAIComponent is set for a creature but null for the
 * player. Creatures must be stepped after they are added, before the registry is asked about them.
 */
using System.Numerics;
using Quarry.Engine.Audio;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

public class RegistryTests
{
    // The searcher stands 20 m in front of the player; others are placed around it.
    private static readonly Vector3 SearcherAt = new(0, 0, -20);

    /// <summary>
    /// The scene starts without its usual creature, so the searcher is the first one registered.
    /// </summary>
    private static (WildlifeScene s, AI searcher) Searcher(int faction, Action<AI>? configure = null)
    {
        var s = new WildlifeScene(withCreature: false);
        var searcher = s.AddCreature("Searcher", SearcherAt, 0f, a =>
        {
            a.factionNum = faction;
            a.standWatch = true;
            configure?.Invoke(a);
        });
        // A few steps let the creature start up before a test uses the registry.
        s.Step(3);
        return (s, searcher);
    }

    private static FPSRigidBodyWalker Walker(WildlifeScene s) => s.Player.Get<FPSRigidBodyWalker>()!;

    /// <summary>
    /// Factions 1 and 2 are hostile to each other, 3 takes creatures of all the others, and
    /// creatures of one faction leave each other alone.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 2, false)]
    public void A_creature_takes_as_target_only_a_creature_of_a_hostile_faction(int mine, int theirs, bool hostile)
    {
        // The player is out of reach (radius 10) so only the creature can be chosen.
        var (s, searcher) = Searcher(mine);
        // It stands 4 m from the search point, well inside the radius of 10, so faction alone
        // decides.
        var other = s.AddCreature("Other", SearcherAt + new Vector3(4, 0, 0), 0f, a => { a.factionNum = theirs; a.standWatch = true; });
        s.Step(2);
        // The steps may already have given the searcher a target, and a search that finds nothing
        // keeps the old one, so the null cases need a clean start.
        searcher.target = null;
        searcher.TargetAIComponent = null;

        s.Registry.FindClosestTarget(searcher, SearcherAt, 10f, mine);

        Assert.Equal(hostile ? other : null, searcher.TargetAIComponent);
        Assert.Equal(hostile ? other.Transform : null, searcher.target);
        if (hostile) Assert.Equal(other.eyeHeight, searcher.targetEyeHeight);
    }

    [Theory]
    [InlineData(20f, false, false, true)]  // standing at 20 in a radius of 30
    [InlineData(20f, true, false, false)]  // crouched: radius 12
    [InlineData(11f, true, false, true)]
    [InlineData(10f, false, true, false)]  // prone: radius 9
    [InlineData(8.5f, false, true, true)]
    public void The_players_stance_shortens_the_distance_at_which_an_enemy_notices_it(float distance, bool crouched, bool prone, bool chosen)
    {
        var (s, searcher) = Searcher(2);
        var walker = Walker(s);
        // The search point is passed in separately from the searcher's own place, so the distance
        // can vary without moving the creature.
        var at = s.Player.Transform.Position + new Vector3(0, 0, -distance);
        searcher.target = null;
        walker.crouched = crouched;
        walker.prone = prone;

        s.Registry.FindClosestTarget(searcher, at, 30f, 2);

        Assert.Equal(chosen ? s.Player.Transform : null, searcher.target);
        // The eye height handed over with the player is a quarter of its capsule's height.
        if (chosen) Assert.Equal(0.25f * walker.Capsule!.Height, searcher.targetEyeHeight, 3);
    }

    [Fact]
    public void A_companion_near_a_crouching_player_picks_the_enemy_and_never_the_player()
    {
        var (s, searcher) = Searcher(1);
        var enemy = s.AddCreature("Enemy", SearcherAt + new Vector3(8, 0, 0), 0f, a => { a.factionNum = 2; a.standWatch = true; });
        s.Step(2);
        // Crouching cuts the radius of 30 to 12, so at 5 m the player is still in reach and only
        // the searcher's faction rules it out.
        Walker(s).crouched = true;
        searcher.target = null;

        // The player is nearer (5 m) than the enemy (8 m).
        s.Registry.FindClosestTarget(searcher, s.Player.Transform.Position + new Vector3(0, 0, -5), 30f, 1);
        // From the search point the enemy is 8 m aside and 15 m further on, about 17 m in all,
        // which is inside the full radius.
        Assert.Equal(enemy, searcher.TargetAIComponent);
    }

    [Fact]
    public void A_hunter_always_gets_the_player_and_a_tie_goes_to_the_earlier_registered_creature()
    {
        var (s, searcher) = Searcher(3);
        var first = s.AddCreature("First", SearcherAt + new Vector3(5, 0, 0), 0f, a => { a.factionNum = 2; a.standWatch = true; });
        var second = s.AddCreature("Second", SearcherAt + new Vector3(-5, 0, 0), 0f, a => { a.factionNum = 2; a.standWatch = true; });
        s.Step(2);
        // The midpoint is taken from where the two stand now, so both are equally far from it,
        // about 5 m.
        var at = first.Transform.Position * 0.5f + second.Transform.Position * 0.5f;

        searcher.target = null;
        s.Registry.FindClosestTarget(searcher, at, 10f, 3);
        // On equal distance the first one found stays, so a later creature has to be strictly
        // nearer to replace it.
        Assert.Equal(first, searcher.TargetAIComponent);

        // A search that finds nothing keeps what the creature had.
        s.Registry.FindClosestTarget(searcher, at + new Vector3(0, 0, -200), 10f, 3);
        Assert.Equal(first, searcher.TargetAIComponent);

        searcher.huntPlayer = true;
        // The player is about 20 m from this point and the radius is 10, so only huntPlayer can
        // bring it in, and it wins over both creatures in range.
        s.Registry.FindClosestTarget(searcher, at, 10f, 3);
        Assert.Equal(s.Player.Transform, searcher.target);
        // Choosing the player must clear the creature component left from the earlier search, or
        // the two fields would name different targets.
        Assert.Null(searcher.TargetAIComponent);
    }

    [Fact]
    public void A_group_move_order_sends_every_following_companion_and_one_of_them_answers()
    {
        var s = new WildlifeScene(withCreature: false);
        var line = AudioClip.Silent("Going", 1f);
        var dogs = new List<AI>();
        for (var i = 0; i < 3; i++)
            dogs.Add(s.AddCreature("Dog " + i, new Vector3(3 * i - 3, 0, -6), 0f, a =>
            {
                // Both flags matter: the lead below follows the player too, but has leadPlayer set
                // and no followOnUse, and must not be sent.
                a.followOnUse = true;
                a.followPlayer = true;
                a.moveToFx1 = line;
                a.moveToFx2 = line;
            }));
        var lead = s.AddCreature("Lead", new Vector3(6, 0, -6), 0f, a => { a.followPlayer = true; a.leadPlayer = true; });
        s.Step(3);
        var point = new Vector3(10, 0, -30);

        s.Registry.MoveFolowingNpcs(point);

        foreach (var d in dogs)
        {
            Assert.True(d.orderedMove);
            Assert.False(d.followPlayer);
            // The ordered point becomes the creature's new start position, and following is
            // switched off so that it does not turn back to the player.
            Assert.Equal(point, d.startPosition);
        }
        Assert.False(lead.orderedMove);
        // All three dogs have a voice line, but only one may speak. Both lines are the same
        // one-second clip, so the check holds whichever is played.
        Assert.Equal(1, dogs.Count(d => d.vocalFx!.IsPlaying));
    }

    [Fact]
    public void A_creature_leaves_the_registry_when_unregistered_and_a_destroyed_one_is_never_read()
    {
        var (s, searcher) = Searcher(2);
        var a = s.AddCreature("A", SearcherAt + new Vector3(3, 0, 0), 0f, x => { x.factionNum = 1; x.standWatch = true; });
        var b = s.AddCreature("B", SearcherAt + new Vector3(6, 0, 0), 0f, x => { x.factionNum = 1; x.standWatch = true; });
        s.Step(2);
        // The list keeps the order of registration, which also settles ties in a search.
        Assert.Equal(new[] { searcher, a, b }, s.Registry.Npcs);

        s.Registry.UnregisterNPC(a);
        Assert.Equal(new[] { searcher, b }, s.Registry.Npcs);

        // Destroyed while still registered, with no call to UnregisterNPC first.
        b.Owner.Destroy();
        s.Step();
        searcher.target = null;
        searcher.TargetAIComponent = null;
        s.Registry.FindClosestTarget(searcher, SearcherAt, 10f, 2);
        // The unregistered creature still stands 3 m away and is hostile, yet it is not found; nor
        // is the destroyed one at 6 m.
        Assert.Null(searcher.TargetAIComponent);
    }
}
