/*
 * These tests drive the code that puts creatures and items into the world: creature spawners, the
 * wave manager that controls a pair of them, item spawners and a trigger that wakes hidden
 * creatures. Each starts from an empty field, builds its objects from templates, then steps time
 * and compares the lists and counters with what the delays and limits allow. A spawner's Npcs
 * holds its present creatures, while spawnedNpcAmt counts those it has made and does not fall when
 * one dies. Waves depend on both spawners: the manager pauses and releases them, and moves on once
 * the kills reach the wave's total.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

/// <summary>Spawners keep their creatures, waves run and release, item spawners refill; each fault mended.</summary>
public class SpawningTests
{
    private static WildlifeScene Field() => new(withCreature: false);

    [Fact]
    public void A_spawner_makes_one_at_once_then_one_every_delay_up_to_its_load()
    {
        var s = Field();
        var sp = CreatureKit.Spawner(s.Runtime, new Vector3(10, 0, -10), CreatureKit.Template(s.Runtime));
        s.Step(2);
        Assert.Single(sp.Npcs);
        // 29 s falls just short of the delay and the 2 s below pass it.
        s.StepSeconds(29);
        Assert.Single(sp.Npcs);
        s.StepSeconds(2);
        Assert.Equal(2, sp.Npcs.Count);
        // By the delay alone about three more would appear in this time, but the load stops the
        // spawner at three.
        s.StepSeconds(90);
        Assert.Equal(3, sp.Npcs.Count);
        Assert.All(sp.Npcs, n => Assert.Contains(n, s.Registry.Npcs));
    }

    [Fact]
    public void A_limited_spawner_stops_after_its_count_and_a_kill_frees_a_slot()
    {
        var s = Field();
        var sp = CreatureKit.Spawner(s.Runtime, new Vector3(10, 0, -10), CreatureKit.Template(s.Runtime), p =>
        {
            // With unlimited spawning off, the total ever made is capped as well as the number
            // present.
            p.unlimitedSpawning = false;
            p.spawnDelay = 1f;
        });
        // At one per second all three places fill early in these 4 s, and a fourth is held back by
        // the load.
        s.StepSeconds(4);
        Assert.Equal(3, sp.Npcs.Count);
        CreatureKit.Shoot(s, sp.Npcs[0]);
        // Read without a step in between: a kill takes the creature off the list at once.
        Assert.Equal(2, sp.Npcs.Count);
        s.StepSeconds(1.5);
        Assert.Equal(3, sp.Npcs.Count);
        // Four have been made by now. The first kill here brings the fifth and last, and three
        // more empty the list, so six passes are more than enough.
        for (var i = 0; i < 6; i++)
        {
            CreatureKit.Shoot(s, sp.Npcs[0]);
            s.StepSeconds(1.5);
            if (sp.Npcs.Count == 0) break;
        }
        Assert.Equal(5, sp.spawnedNpcAmt);
    }

    [Theory]
    [InlineData(KillBy.AnimalDamage)]
    [InlineData(KillBy.SpawnChance)]
    [InlineData(KillBy.Destroyed)]
    public void A_creature_gone_without_a_ragdoll_death_leaves_the_lists_and_the_spawner_goes_on(KillBy how)
    {
        var s = Field();
        // A spawn chance of 0 makes each creature remove itself, while 1 keeps it for the other
        // two cases.
        var template = CreatureKit.Template(s.Runtime, configure: a => a.randomSpawnChance = how == KillBy.SpawnChance ? 0f : 1f);
        // Damage equals health, so a single Get_Damage call kills. It is added to the template
        // before the spawner copies it, so every creature made carries it.
        if (how == KillBy.AnimalDamage) template.Add<Ai_Damaged>(a => { a.Damage = 100f; a.My_Health = 100f; });
        var sp = CreatureKit.Spawner(s.Runtime, new Vector3(10, 0, -10), template, p => { p.spawnDelay = 1f; p.maxActiveNpcs = 1; });
        s.Step(2);
        // May be null in the spawn chance case, where the creature can already be gone; the two
        // lines below use it only in the other cases.
        AI? first = sp.Npcs.FirstOrDefault();
        if (how == KillBy.AnimalDamage) first!.Get<Ai_Damaged>()!.Get_Damage();
        if (how == KillBy.Destroyed) first!.Owner.Destroy();
        s.Step(3);
        // For a creature destroyed directly only the spawner's list is checked here; the search
        // further down covers the registry, as it must run without reading the dead one.
        if (how != KillBy.Destroyed) foreach (var npc in s.Registry.Npcs) Assert.True(npc.Alive());
        foreach (var npc in sp.Npcs) Assert.True(npc.Alive());
        // Later scans read only live creatures, and the freed slot is filled again.
        var hunter = s.AddCreature("Hunter", new Vector3(10, 0, -12), configure: a => a.factionNum = 2);
        s.Step(2);
        s.Registry.FindClosestTarget(hunter, hunter.Transform.Position, 100f, 2);
        s.StepSeconds(2);
        // At least two made shows that the lost creature was replaced, since only one may be
        // active at a time.
        Assert.True(sp.spawnedNpcAmt >= 2);
        // With a chance of 0 the replacements vanish too, so a single survivor cannot be expected
        // there.
        if (how != KillBy.SpawnChance) Assert.Single(sp.Npcs);
    }

    /// <summary>
    /// The ways a creature goes without being shot: the animal damage component, a failed spawn
    /// chance, or its object being destroyed.
    /// </summary>
    public enum KillBy { AnimalDamage, SpawnChance, Destroyed }

    [Theory]
    [InlineData(0)]   // no route at all
    [InlineData(1)]   // a route with only the point the patrol starts from
    public void A_spawner_with_too_short_a_route_still_makes_and_counts_its_creature(int points)
    {
        var s = Field();
        WaypointGroup? route = points == 0 ? null : s.Route("Short", new Vector3(12, 0, -10));
        var sp = CreatureKit.Spawner(s.Runtime, new Vector3(10, 0, -10), CreatureKit.Template(s.Runtime), p => p.waypointGroup = route);
        s.StepSeconds(3);
        Assert.Single(sp.Npcs);
        Assert.Equal(1, sp.spawnedNpcAmt);
        // A failure while setting up the patrol must not stop the spawner from counting its
        // creature.
        Assert.DoesNotContain(s.Log, l => l.Contains("Exception"));
        // The warning is expected only when a route is given but is too short; having none is a
        // valid setup.
        if (points > 0) Assert.Contains(NPCSpawner.ShortRouteWarning, s.Log);
    }

    [Fact]
    public void A_spawner_without_a_template_makes_nothing()
    {
        var s = Field();
        var sp = CreatureKit.Spawner(s.Runtime, Vector3.Zero, null);
        s.StepSeconds(2);
        Assert.Empty(sp.Npcs);
        Assert.Equal(0, sp.spawnedNpcAmt);
    }

    /// <summary>
    /// Builds two spawners under one manager, with as many identical waves as rows. In each wave's
    /// arrays the first entry belongs to a and the second to b, so a wave is 2 + 3 = 5 creatures.
    /// </summary>
    private static (WildlifeScene s, WaveManager waves, NPCSpawner a, NPCSpawner b) Waves(int rows, bool startSound)
    {
        var s = Field();
        var template = CreatureKit.Template(s.Runtime, configure: a => a.factionNum = 2);
        var a = CreatureKit.Spawner(s.Runtime, new Vector3(20, 0, -20), template);
        var b = CreatureKit.Spawner(s.Runtime, new Vector3(-20, 0, -20), template);
        var o = s.Runtime.Create("Waves");
        var waves = o.Add<WaveManager>(w =>
        {
            w.warmupTime = 2f;
            // The order here must match the order of the entries in each wave's arrays.
            w.NpcSpawners.AddRange([a, b]);
            w.waves = Enumerable.Range(0, rows).Select(_ => new MultiDimensionalInt
            {
                NpcCounts = [2, 3], NpcLoads = [2, 3], NpcDelay = [0.5f, 0.5f], NpcTypes = [template, template],
            }).ToArray();
            if (startSound) w.waveStartFx = Engine.Audio.AudioClip.Silent("start", 0.1f);
        });
        // The spawners are made before the manager, so the link back to it is set here, before the
        // first step runs any of them.
        a.WaveManager = b.WaveManager = waves;
        return (s, waves, a, b);
    }

    private static void KillAll(WildlifeScene s, params NPCSpawner[] spawners)
    {
        // Each list is copied before the shooting, because a kill removes the creature from Npcs
        // and changing a list during a foreach throws.
        foreach (var sp in spawners)
            foreach (var npc in sp.Npcs.ToArray())
                CreatureKit.Shoot(s, npc);
        s.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // a wave without its start sound is still released
    public void A_wave_needs_all_its_kills_and_then_the_next_begins(bool startSound)
    {
        var (s, waves, a, b) = Waves(3, startSound);
        s.Step(2);
        Assert.Equal(1, waves.waveNumber);
        Assert.Equal(5, waves.NpcsToSpawn);
        // The spawners are held back during the warm-up of 2 s and let go when the wave is
        // released.
        Assert.True(a.pauseSpawning);
        s.StepSeconds(3);
        Assert.True(waves.released);
        Assert.False(a.pauseSpawning);
        // With a delay of 0.5 s, 2 s is enough for the larger group of three.
        s.StepSeconds(2);
        Assert.Equal(2, a.Npcs.Count);
        Assert.Equal(3, b.Npcs.Count);
        KillAll(s, a);
        CreatureKit.Shoot(s, b.Npcs[0]);
        CreatureKit.Shoot(s, b.Npcs[1]);
        s.Step();
        // Both of a's creatures and two of b's are dead, four of five, so the wave must not yet
        // end.
        Assert.Equal(1, waves.waveNumber);
        Assert.Equal(4, waves.killedNpcs);
        // Reads the number left from the on-screen text if there is one, and otherwise works it
        // out as 5 − 4 = 1.
        Assert.Equal(1, waves.WaveText?.waveGui2 ?? waves.NpcsToSpawn - waves.killedNpcs);
        KillAll(s, b);
        // The last kill starts the next wave within the single step that KillAll takes, and the
        // kill count starts again from zero.
        Assert.Equal(2, waves.waveNumber);
        Assert.Equal(0, waves.killedNpcs);
    }

    [Fact]
    public void Waves_run_one_two_three_and_then_one_again()
    {
        var (s, waves, a, b) = Waves(3, startSound: true);
        var seen = new List<int>();
        s.Step(2);
        // Four rounds over three waves, so the last one shows the return to the first.
        for (var round = 0; round < 4; round++)
        {
            seen.Add(waves.waveNumber);
            // Covers the warm-up and all the spawning, so that KillAll finds the whole wave
            // present.
            s.StepSeconds(8);
            KillAll(s, a, b);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, seen);
    }

    [Fact]
    public void An_item_spawner_refills_a_delay_after_the_last_item_appeared()
    {
        var s = Field();
        var ammo = s.Runtime.CreateTemplate("Ammo");
        var spawner = s.Runtime.Create("Ammo Spawner").Add<ItemsSpawner>(i => i.NPCPrefab = ammo);
        s.Step(2);
        var first = spawner.NPCInstance!;
        s.StepSeconds(10);
        // Taken 10 s after it appeared. The place is still empty at about 20 s and filled by about
        // 31 s, so the delay runs from the item's appearance; counted from the pickup, it would
        // end only at about 40 s.
        first.Destroy();
        s.StepSeconds(10);
        Assert.False(spawner.NPCInstance.Alive());
        s.StepSeconds(11);
        Assert.True(spawner.NPCInstance.Alive());
        // Picked up after more than the delay: replaced at once.
        s.StepSeconds(40);
        spawner.NPCInstance!.Destroy();
        s.Step(2);
        Assert.True(spawner.NPCInstance.Alive());
        // The first item, the refill after the delay and the immediate replacement.
        Assert.Equal(3, spawner.spawnedNpcAmt);
    }

    [Fact]
    public void A_monster_trigger_wakes_its_group_for_the_player_only_once()
    {
        var s = Field();
        var hidden = s.AddCreature("Hidden", new Vector3(0, 0, -30));
        var trigger = s.Runtime.Create("Trigger");
        trigger.Transform.Position = new Vector3(0, 1, -6);
        // The box reaches from z −7 to −5, so the player at the origin starts outside it and
        // enters only when moved to z −6.
        trigger.Add<Engine.Physics.BoxCollider>(b => { b.Size = new Vector3(4, 3, 2); b.IsTrigger = true; });
        trigger.Add<MonsterTrigger>(m => m.npcsToTrigger = [hidden.Owner]);
        s.Step(2);
        // The creature was added active; the trigger has put it to sleep by now.
        Assert.False(hidden.Owner.ActiveSelf);
        s.PutPlayer(new Vector3(0, 0, -6));
        s.Step(3);
        Assert.True(hidden.Owner.ActiveSelf);
        // The trigger removes itself after firing, which is what keeps it from waking the group
        // twice.
        Assert.False(trigger.Alive());
    }
}
