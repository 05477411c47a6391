/*
 * Checks the actual game content: spawn tables per level, the four species with their reactions to
 * a wound, and the dog that follows the hunter. Species tests instantiate a built template in an
 * empty WildlifeScene and shoot at named zones. Two tests use the full LevelScene, where StartHunt
 * must come before the level's animals and dog are examined; one measures how well the herds keep
 * to their routes, the other drives the dog through real key presses and mouse look.
 * DistanceToRoute and Flat supply the geometry, ignoring height.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.WildlifeAI;

/// <summary>The species, their wounds and trails, the level's spawn tables and animals, and the dog.</summary>
public class HuntTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(30)]
    public void Every_level_places_more_animals_than_its_objective(int level)
    {
        var total = WildlifeSpawnTables.For(level).Sum(e => e.Count);
        // Level numbers start at zero and the objective is the level plus one, so level 0 asks for
        // one kill and needs at least two animals. Without a surplus a single lost animal could
        // make the level impossible to finish.
        Assert.True(total > level + 1);
        // Neither the number of animals nor their toughness may drop from one level to the next,
        // though they may stay equal.
        Assert.True(WildlifeSpawnTables.For(level + 1).Sum(e => e.Count) >= total);
        Assert.True(WildlifeSpawnTables.Toughness(level + 1) >= WildlifeSpawnTables.Toughness(level));
    }

    [Fact]
    public void Later_levels_bring_wolves_and_then_a_bear()
    {
        Assert.DoesNotContain(WildlifeSpawnTables.For(0), e => e.Species is AnimalKind.Wolf or AnimalKind.Bear);
        Assert.Contains(WildlifeSpawnTables.For(2), e => e.Species == AnimalKind.Wolf);
        Assert.Contains(WildlifeSpawnTables.For(4), e => e.Species == AnimalKind.Bear);
    }

    [Theory]
    [InlineData(AnimalKind.Deer)]
    [InlineData(AnimalKind.Boar)]
    [InlineData(AnimalKind.Wolf)]
    [InlineData(AnimalKind.Bear)]
    public void Each_species_is_a_faction_one_creature_with_one_kill_path_and_zoned_hits(AnimalKind species)
    {
        var s = new WildlifeScene(withCreature: false);
        var template = WildlifeSpecies.Build(s.Runtime, species);
        Assert.Equal(1, template.Get<AI>()!.factionNum);
        // One path only: the ragdoll death; the animal-damage path is not on the species.
        Assert.Null(template.Get<Ai_Damaged>());
        var zones = new List<LocationDamage>();
        template.GetAllInChildren(zones, true);
        Assert.True(zones.Count >= 4);
        Assert.All(zones, z => Assert.Equal(13, z.Owner.Layer));
        var level = CreatureKit.AddLevel(s);
        var animal = s.Runtime.Instantiate(template, new Vector3(0, 0, -15), Quaternion.Identity).Get<AI>()!;
        s.Step(3);
        // A faction-1 animal walks on past an unprovoking hunter.
        s.StepSeconds(3);
        Assert.Null(animal.target);
        var before = level.Enemieskilled;
        // Both shots fall in the same frame, on different zones of one animal. They may add only
        // one kill between them, however many zones are hit.
        CreatureKit.Shoot(s, animal, zone: "Head Zone");
        CreatureKit.Shoot(s, animal, zone: "Chest Zone");
        s.Step(2);
        Assert.Equal(before + 1, level.Enemieskilled);
    }

    [Fact]
    public void A_wounded_deer_runs_from_the_hunter_and_leaves_a_blood_trail()
    {
        var s = new WildlifeScene(withCreature: false);
        var deer = s.Runtime.Instantiate(WildlifeDeer.Build(s.Runtime), new Vector3(0, 0, -20), Quaternion.Identity).Get<AI>()!;
        s.StepSeconds(2);
        CreatureKit.Shoot(s, deer, damage: 10f, zone: "Leg Zone FrontLeftUpper");
        // The hunter stands at the origin, so the length of the position is the deer's distance
        // from him. It is taken right after the shot, before the flight begins.
        var from = deer.Transform.Position.Length();
        s.StepSeconds(6);
        Assert.True(deer.Transform.Position.Length() > from + 10f);
        Assert.Null(deer.target);
        var wound = deer.Get<Wound>()!;
        // Drops laid by the wound and drops shown by the trail are counted apart, so a trail that
        // is recorded but not displayed fails too.
        Assert.True(wound.dropsLaid >= 3);
        Assert.True(wound.Trail!.Shown >= 3);
    }

    [Theory]
    [InlineData(AnimalKind.Boar)]
    [InlineData(AnimalKind.Bear)]
    public void A_wounded_boar_or_bear_charges_and_hurts_the_hunter(AnimalKind species)
    {
        var s = new WildlifeScene(withCreature: false);
        var animal = s.Runtime.Instantiate(WildlifeSpecies.Build(s.Runtime, species), new Vector3(0.3f, 0, -20), Quaternion.Identity).Get<AI>()!;
        s.StepSeconds(2);
        // The first hit, at full health: no waiting to be badly hurt.
        CreatureKit.Shoot(s, animal, damage: 10f, zone: "Haunch Zone");
        // No frame is stepped after the shot, so the charge is decided inside the hit itself. The
        // 12 s that follow give the animal time to cover the 20 m and strike.
        Assert.Equal(s.Player.Transform, animal.target);
        var health = s.Scene.Vitals.hitPoints;
        s.StepSeconds(12);
        Assert.True(s.Scene.Vitals.hitPoints < health);
    }

    [Fact]
    public void A_wounded_wolf_sets_its_pack_on_the_hunter()
    {
        var s = new WildlifeScene(withCreature: false);
        var template = WildlifeWolf.Build(s.Runtime);
        // The pack stands 3 m apart in a row, while the stray is 85 m from the wounded wolf. Only
        // the near ones may be roused, and that must happen within the shot, as no frame follows
        // it.
        var pack = Enumerable.Range(0, 3)
            .Select(i => s.Runtime.Instantiate(template, new Vector3(3 * i, 0, -25), Quaternion.Identity).Get<AI>()!).ToArray();
        var stray = s.Runtime.Instantiate(template, new Vector3(0, 0, 60), Quaternion.Identity).Get<AI>()!;
        s.StepSeconds(2);
        CreatureKit.Shoot(s, pack[0], damage: 5f, zone: "Leg Zone HindLeftUpper");
        Assert.All(pack, w => Assert.True(w.playerAttacked));
        Assert.False(stray.playerAttacked);
    }

    [Fact]
    public void The_gameplay_scene_brings_animals_from_the_drawn_environment_and_the_dog_beside_the_hunter()
    {
        // The saved progress is written before the scene is created, so that the hunt starts on
        // level index 3.
        var s = new LevelScene(store => store.SetInt(ProgressKeys.Level, 3));
        s.StartHunt();
        s.StepSeconds(12);
        var registry = s.Runtime.FindComponent<NPCRegistry>()!;
        // The dog is in the registry along with the wild animals; followOnUse tells it apart and
        // keeps it out of the counts.
        var animals = registry.Npcs.Where(n => !n.followOnUse).ToList();
        Assert.True(animals.Count > s.Level.levelselected + 1, $"{animals.Count} animals");
        var player = s.Level.playerpos[0].Transform.Position;
        // Placed where they live, not made by a spawner that would send them to a point to guard; none
        // starts on top of the hunter.
        Assert.All(animals, a => Assert.False(a.spawned));
        Assert.All(animals, a => Assert.True(Vector3.Distance(a.startPosition, player) > 20f, $"{a.Owner.Name} started by the hunter"));

        // Most walk a route in a herd behind a leader on the same route; a few stand watch.
        var walkers = animals.Where(a => !a.standWatch).ToList();
        Assert.True(walkers.Count > animals.Count / 2, $"{walkers.Count} of {animals.Count} walk");
        Assert.Contains(animals, a => a.standWatch);
        Assert.Contains(walkers, a => a.herdLeader is not null);
        Assert.All(walkers, a =>
        {
            Assert.NotNull(a.waypointGroup);
            Assert.NotNull(a.curWayPoint);
            // The same route object is required, not just an equal one, because a follower
            // compares its progress with its leader's along shared points.
            if (a.herdLeader is { } leader) Assert.Same(leader.waypointGroup, a.waypointGroup);
        });

        // On the drawn environment's surface they walk on from point to point, keeping to their route.
        s.StepSeconds(60);
        Assert.DoesNotContain(AI.NavmeshWarning, s.Log);
        // At least half of the walkers must have finished two legs; doubling the count avoids
        // rounding when their number is odd.
        Assert.True(walkers.Count(a => a.legsWalked >= 2) * 2 >= walkers.Count, string.Join(", ", walkers.Select(a => a.legsWalked)));
        // Dead, frightened or hunting animals have good reason to leave the route, so they are not
        // measured.
        Assert.All(walkers.Where(a => a.Alive() && !a.alarmed && a.target is null), a =>
        {
            var off = DistanceToRoute(a);
            Assert.True(off < 10f, $"{a.Owner.Name} is {off:0.0} m from its route");
        });
        var dog = s.Level.friendliespos[0].Get<AI>()!;
        Assert.True(dog.followOnUse);
        Assert.True(Vector3.Distance(dog.Transform.Position, player) < 10f);
    }

    [Fact]
    public void In_the_level_the_use_key_on_the_dog_toggles_follow_and_stay_and_on_open_ground_sends_it_there()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.StepSeconds(1);
        var dog = s.Level.friendliespos[0].Get<AI>()!;
        // The dog is made with the scene: it is out in the level, on the registry, like any creature.
        Assert.True(dog.Owner.ActiveInHierarchy);
        Assert.Contains(dog, s.Runtime.FindComponent<NPCRegistry>()!.Npcs);
        var look = s.Runtime.FindComponent<SmoothMouseLook>()!;
        var cam = s.Runtime.Rendering.MainCamera!.Transform;
        var walker = s.Runtime.FindComponent<FPSRigidBodyWalker>()!;

        // The dog just in front, the view on its chest: the reticle finds it and F commands it.
        void LookDown(float degrees)
        {
            // Looking down is negative on this axis, so the sign is turned to let callers give
            // degrees below the horizon.
            look.rotationY = -degrees;
            s.Step(3);
        }
        var flat = Flat(cam.Forward);
        // The spot 1.1 m ahead of the camera is at eye level, so the nearest walkable point within
        // 2 m is looked up to put the dog on the ground.
        s.Runtime.Navigation.SamplePosition(cam.Position + Vector3.Normalize(flat) * 1.1f, 2f, out var onGround);
        dog.Transform.Position = onGround;
        dog.Transform.Rotation = Conventions.Look(Conventions.YawOf(flat) + 90f, 0f);
        s.Step(3);
        // The dog turns to face the hunter at each command: the view follows its chest.
        var zones = new List<Engine.Physics.Collider>();
        dog.Owner.GetAllInChildren(zones, true);
        var chestZone = zones.First(z => z.Owner.Name.StartsWith("Chest Zone", StringComparison.Ordinal));
        void PressOnDog()
        {
            // The angles are worked out anew at each press, because the dog turns and its chest
            // moves with it. Three frames are then stepped so the view has settled before the key
            // goes down.
            var to = chestZone.Transform.Position - cam.Position;
            look.rotationX = Conventions.YawOf(to);
            look.rotationY = -Conventions.PitchOf(to);
            s.Step(3);
            s.Tap(Key.F);
        }
        PressOnDog();
        Assert.True(dog.followPlayer);
        s.Tap(Key.F);
        Assert.True(dog.followPlayer, "a second press within half a second is the same command");
        // A full second clears the half-second window, so the next press counts as a new command.
        s.StepSeconds(1);
        PressOnDog();
        Assert.False(dog.followPlayer);
        s.StepSeconds(1);
        PressOnDog();
        Assert.True(dog.followPlayer);

        // Following, it keeps up with the hunter who walks off.
        var from = walker.Transform.Position;
        s.Input.Press(Key.W);
        s.StepSeconds(4);
        s.Input.Release(Key.W);
        // This makes sure that the hunter really walked away; otherwise a dog that never moved
        // would pass the next check.
        Assert.True(Vector3.Distance(walker.Transform.Position, from) > 8f);
        s.StepSeconds(4);
        Assert.True(Vector3.Distance(dog.Transform.Position, walker.Transform.Position) < 6f,
            $"the dog is {Vector3.Distance(dog.Transform.Position, walker.Transform.Position):0.0} m behind");

        // F on open ground out of the use ray's reach: the dog runs to the point looked at and stays there.
        LookDown(12f);
        // The point is recorded before the key press, for comparison afterwards. At 12 degrees
        // down on level ground the view meets it about 4.7 m away for each metre of camera height.
        Assert.True(s.Runtime.Physics.CastRay(cam.Position, cam.Forward, out var ground, 500f));
        s.Tap(Key.F);
        Assert.True(dog.orderedMove);
        Assert.False(dog.followPlayer);
        // The ordered point becomes the dog's new guard position, which is why it stays there
        // instead of returning to the hunter.
        Assert.True(Vector3.Distance(dog.startPosition, ground.Point) < 0.5f);
        s.StepSeconds(8);
        Assert.True(Vector3.Distance(Flat(dog.Transform.Position), Flat(ground.Point)) < 3f,
            $"the dog is {Vector3.Distance(Flat(dog.Transform.Position), Flat(ground.Point)):0.0} m from where it was sent");
    }

    // How far an animal is from the nearest leg of its route, on the level.
    private static float DistanceToRoute(AI a)
    {
        var p = Flat(a.Transform.Position);
        var points = a.waypointGroup!.wayPoints.Select(w => Flat(w.Position)).ToList();
        var best = float.MaxValue;
        // Only neighbouring points form legs. The last point is not joined to the first, and a
        // route with fewer than two points returns float.MaxValue.
        for (var k = 0; k + 1 < points.Count; k++)
        {
            var ab = points[k + 1] - points[k];
            // The projection onto the leg is clamped to its ends. For a leg from (0, 0, 0) to (10,
            // 0, 0) and an animal at (12, 0, 3), t is 1.2, becomes 1, and the distance is about
            // 3.6 m. Neighbouring points must differ, or this divides by zero.
            var t = Math.Clamp(Vector3.Dot(p - points[k], ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, points[k] + ab * t));
        }
        return best;
    }

    [Fact]
    public void The_dog_follows_and_stays_at_the_use_key_and_goes_where_it_is_sent()
    {
        var s = new WildlifeScene(withCreature: false);
        var dog = WildlifeDog.Build(s.Runtime, new Vector3(2, 0, -3));
        s.StepSeconds(2);
        dog.CommandNPC();
        Assert.True(dog.followPlayer);
        s.PutPlayer(new Vector3(0, 0, 20));
        s.StepSeconds(6);
        Assert.True(Vector3.Distance(dog.Transform.Position, s.Player.Transform.Position) < 6f);
        // The waits before the later commands keep them outside the half second in which a repeat
        // is ignored.
        s.StepSeconds(1);
        dog.CommandNPC();
        Assert.False(dog.followPlayer);
        s.Registry.MoveFolowingNpcs(new Vector3(10, 0, 10));
        Assert.False(dog.orderedMove);   // a staying dog is not sent
        s.StepSeconds(1);
        dog.CommandNPC();
        s.StepSeconds(1);
        // The same order that was ignored a moment ago is now obeyed, because the dog is following
        // again.
        s.Registry.MoveFolowingNpcs(new Vector3(10, 0, 10));
        s.StepSeconds(5);
        Assert.True(Vector3.Distance(dog.Transform.Position, new Vector3(10, 0, 10)) < 3f);
    }

    /// <summary>
    /// Removes the height, so slopes and eye level do not affect distances or headings.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
