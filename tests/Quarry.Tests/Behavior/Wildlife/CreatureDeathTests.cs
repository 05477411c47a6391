/*
 * Follows a creature through its possible deaths and checks the kill counter, the registry, the
 * spawner's list, the hunter that was targeting it and the body left behind. Hunt prepares that
 * web of references for one KillPath, and Kill then brings the death about in the way that path
 * needs. A few frames are stepped after a kill before the references are checked. The remaining
 * tests cover carcass removal, where a timer may delete a dead body but must leave a living
 * creature alone.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

/// <summary>Every way a creature dies counts once (or not at all) and leaves nothing pointing at it.</summary>
public class CreatureDeathTests
{
    /// <summary>
    /// The path decides how Hunt equips the prey. A ragdoll is armed for the first two, so an
    /// AnimalDamage prey can die by either route; CorpseSwap has no ragdoll and gets a replacement
    /// body instead.
    /// </summary>
    public enum KillPath { Ragdoll, AnimalDamage, CorpseSwap }

    private static (WildlifeScene s, Flow.GameController level, AI prey, AI hunter, NPCSpawner spawner) Hunt(KillPath path)
    {
        NPCSpawner? spawner = null;
        var s = new WildlifeScene(new Vector3(0, 0, -20), build: w =>
        {
            CreatureKit.Arm(w.Creature.Owner, ragdoll: path != KillPath.CorpseSwap);
            // At 50 damage a call against 100 health, the second Get_Damage is the lethal one,
            // which is why Kill calls it twice.
            if (path == KillPath.AnimalDamage) w.Creature.Owner.Add<Ai_Damaged>(a => { a.Damage = 50f; a.My_Health = 100f; });
            if (path == KillPath.CorpseSwap)
            {
                var corpse = w.Runtime.CreateTemplate("Corpse");
                corpse.Add<RemoveBody>();
                w.Creature.Get<CharacterDamage>()!.deadReplacement = corpse.Transform;
            }
            spawner = CreatureKit.Spawner(w.Runtime, new Vector3(30, 0, 30), null);
        });
        var level = CreatureKit.AddLevel(s);
        var prey = s.Creature;
        // Pretend the spawner made it, so its slot is one to free.
        prey.spawned = true;
        prey.NPCSpawnerComponent = spawner;
        // A death has to clear this entry as well as the registry's, or the spawner would go on
        // counting a dead creature against its slots.
        spawner!.Npcs.Add(prey);
        var hunter = s.AddCreature("Hunter", new Vector3(5, 0, -20), configure: a => a.factionNum = 2);
        s.Step(3);
        // The hunter is pointed at the prey only after the start-up frames, so the link is in
        // place when the kill happens.
        hunter.target = prey.Transform;
        hunter.TargetAIComponent = prey;
        return (s, level, prey, hunter, spawner);
    }

    private static void Kill(WildlifeScene s, AI prey, KillPath path)
    {
        if (path == KillPath.AnimalDamage)
        {
            prey.Get<Ai_Damaged>()!.Get_Damage();
            prey.Get<Ai_Damaged>()!.Get_Damage();
        }
        else CreatureKit.Shoot(s, prey);
    }

    [Theory]
    [InlineData(KillPath.Ragdoll, 1)]
    [InlineData(KillPath.AnimalDamage, 1)]
    [InlineData(KillPath.CorpseSwap, 0)]
    public void Each_death_counts_as_designed_and_leaves_no_trace(KillPath path, int kills)
    {
        var (s, level, prey, hunter, spawner) = Hunt(path);
        var before = level.Enemieskilled;
        Kill(s, prey, path);
        // A second lethal event on the dead creature changes nothing.
        if (prey.Alive()) CreatureKit.Shoot(s, prey);
        s.Step(3);

        // A corpse swap adds nothing to the kill counter, while the other two paths add exactly
        // one, even after a second lethal event.
        Assert.Equal(before + kills, level.Enemieskilled);
        Assert.DoesNotContain(prey, s.Registry.Npcs);
        Assert.DoesNotContain(prey, spawner.Npcs);
        Assert.Null(hunter.TargetAIComponent);
        // The hunter may have chosen someone else by now, so its target need not be null; it only
        // must not be the prey.
        Assert.NotEqual(prey.Transform, hunter.target);
        // The label shows kills against the objective, which is the level index plus one: the
        // first kill on level 0 reads "1 / 1". It is checked only where a kill is counted.
        if (kills == 1) Assert.Equal($"{before + 1} / {level.levelselected + 1}", level.Enemytextfield!.Text);
    }

    [Fact]
    public void Two_kills_in_one_frame_count_two()
    {
        var (s, level, prey, _, _) = Hunt(KillPath.Ragdoll);
        var second = s.AddCreature("Second", new Vector3(-5, 0, -20));
        CreatureKit.Arm(second.Owner);
        s.Step(3);
        var before = level.Enemieskilled;
        CreatureKit.Shoot(s, prey);
        // No frame passes between the two shots, so the counter has to add up deaths and not
        // merely notice that one happened in the frame.
        CreatureKit.Shoot(s, second);
        s.Step(2);
        Assert.Equal(before + 2, level.Enemieskilled);
        Assert.DoesNotContain(prey, s.Registry.Npcs);
        Assert.DoesNotContain(second, s.Registry.Npcs);
    }

    [Fact]
    public void An_animal_with_its_own_damage_and_a_ragdoll_counts_its_death_once()
    {
        // Both paths on one animal: the weapon calls the animal's damage, then (while the agent is on) its health.
        var (s, level, prey, _, _) = Hunt(KillPath.AnimalDamage);
        var before = level.Enemieskilled;
        var animal = prey.Get<Ai_Damaged>()!;
        animal.Get_Damage();
        animal.Get_Damage();
        if (prey.Enabled) CreatureKit.Shoot(s, prey);
        s.Step(2);
        Assert.Equal(before + 1, level.Enemieskilled);
    }

    [Fact]
    public void A_ragdoll_death_hands_the_bodies_to_the_simulation_and_stops_the_creature()
    {
        var (s, _, prey, _, _) = Hunt(KillPath.Ragdoll);
        CreatureKit.Shoot(s, prey);
        s.Step(2);
        var health = prey.Get<CharacterDamage>()!;
        Assert.True(health.ragdollActive);
        // Bodies that are no longer kinematic are moved by the physics simulation, so the corpse
        // falls instead of holding its pose. The agent and its attack must be off by then, or they
        // would go on driving it.
        Assert.All(health.bodies, b => Assert.False(b.Kinematic));
        Assert.False(prey.Enabled);
        Assert.False(prey.Get<NPCAttack>()!.Enabled);
        Assert.Contains(CharacterDamage.DieLogLine, s.Log);
    }

    [Fact]
    public void A_corpse_swap_without_a_replacement_leaves_an_inert_body_nobody_targets()
    {
        var (s, level, prey, hunter, _) = Hunt(KillPath.CorpseSwap);
        // Hunt assigned a replacement for this path; taking it away leaves the dead creature's own
        // object in the scene, so its components must be switched off instead of vanishing with
        // it.
        prey.Get<CharacterDamage>()!.deadReplacement = null;
        var before = level.Enemieskilled;
        CreatureKit.Shoot(s, prey);
        s.StepSeconds(2);
        Assert.True(prey.Owner.Alive());
        Assert.False(prey.Enabled);
        Assert.False(prey.Get<NPCAttack>()!.Enabled);
        Assert.False(prey.Get<Engine.Navigation.NavAgent>()!.Enabled);
        Assert.Null(hunter.TargetAIComponent);
        // Nobody's search finds it again.
        s.Registry.FindClosestTarget(hunter, hunter.Transform.Position, 100f, hunter.factionNum);
        // The two animals were placed 5 m apart, well inside the 100 m search, so distance does
        // not explain the empty result.
        Assert.Null(hunter.TargetAIComponent);
        Assert.Equal(before, level.Enemieskilled);
    }

    [Fact]
    public void A_corpse_swap_puts_the_replacement_in_the_pose_and_removes_it_after_its_stay()
    {
        var (s, _, prey, _, _) = Hunt(KillPath.CorpseSwap);
        var health = prey.Get<CharacterDamage>()!;
        health.removeBody = true;
        // The stay set on the health component carries over to the replacement body. The checks at
        // about 3 s and 5 s after the kill bracket the 4 s.
        health.bodyStayTime = 4f;
        var at = prey.Transform.Position;
        CreatureKit.Shoot(s, prey);
        s.Step();
        var corpse = health.dead!;
        Assert.Equal(at, corpse.Position);
        Assert.False(prey.Owner.Alive());
        s.StepSeconds(3);
        Assert.True(corpse.Owner.Alive());
        s.StepSeconds(2);
        Assert.False(corpse.Owner.Alive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_carcass_timer_on_a_live_creature_never_deletes_it(bool removeBody)
    {
        var s = new WildlifeScene(build: w =>
        {
            w.Creature.Owner.Add<RemoveBody>(r => r.bodyStayTime = 2f);
            CreatureKit.Arm(w.Creature.Owner, ragdoll: true).removeBody = removeBody;
        });
        s.StepSeconds(6);
        Assert.True(s.Creature.Owner.Alive());
        // Even a timer switched on by hand leaves a living creature alone.
        s.Creature.Get<RemoveBody>()!.Enabled = true;
        // Four seconds is twice the timer's stay, so a timer that ignored life would have fired by
        // now.
        s.StepSeconds(4);
        Assert.True(s.Creature.Owner.Alive());
        // Dead, the carcass goes after its stay only when it is to be removed.
        CreatureKit.Shoot(s, s.Creature);
        s.StepSeconds(20);
        Assert.Equal(!removeBody, s.Creature.Owner.Alive());
    }

    [Fact]
    public void A_dead_animal_body_goes_five_seconds_after_it_appears()
    {
        // The checks at 4.9 s and 5.1 s close in on the five-second limit from both sides.
        var s = new WildlifeScene();
        var body = s.Runtime.Create("Dead Deer");
        body.Add<bodyRemoving>();
        s.StepSeconds(4.9);
        Assert.True(body.Alive());
        s.StepSeconds(0.2);
        Assert.False(body.Alive());
    }
}
