/*
 * Places a damage zone or a kill volume around the player and a second object, lets time run, and
 * reads what each has lost. The fire test separates two rhythms, a delay between burns for the
 * player and a hit per physics step for a creature. The kill-volume test covers the player with
 * and without invulnerability, and a loose body beside him.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Damage;

/// <summary>Damage zones hurt what stands in them; kill volumes end whatever falls in.</summary>
public sealed class ZoneTests
{
    [Fact]
    public void A_camp_fire_burns_the_player_once_per_delay_and_a_creature_every_physics_step()
    {
        DamageZone zone = null!;
        CharacterDamage creature = null!;
        var s = new PlayerScene(build: p =>
        {
            zone = Hazards.CampFire(p.Runtime, new Vector3(0f, 0f, 0f)).Get<DamageZone>()!;
            zone.Owner.Get<BoxCollider>()!.Size = new Vector3(4f, 3f, 4f); // the player and the creature both inside
            var o = p.Runtime.Create("Creature");
            o.Layer = 13;
            o.Transform.Position = new Vector3(1.2f, 0.5f, 0f);
            o.Add<PhysicsBody>(b => b.Kinematic = true);
            o.Add<BoxCollider>(b => b.Size = new Vector3(0.4f));
            creature = o.Add<CharacterDamage>(c => c.hitPoints = 1000f);
            var ai = o.Add<AI>(a => a.CharacterDamageComponent = creature);
            // The zone's hits are read from CharacterDamage, which is linked to the collider's
            // object through AI and LocationDamage.
            o.Add<LocationDamage>(l => l.AIComponent = ai);
        });
        var start = s.Vitals.hitPoints;
        // Hits may already have landed while the scene was built, so only the difference from here
        // on is compared with the step count.
        var hitsAtStart = creature.hitsTaken;
        var counter = s.Runtime.Create("Step Counter").Add<StepCounter>();
        s.StepSeconds(4);
        var steps = counter.steps;

        // Four seconds in: burnt at once, then after 1.75 s and 3.5 s.
        Assert.Equal(start - 3 * zone.damage, s.Vitals.hitPoints, 0.01f);
        // Counted steps are used instead of an assumed rate, and two either way are allowed for
        // the edges of the interval.
        Assert.True(Math.Abs(creature.hitsTaken - hitsAtStart - steps) <= 2, $"hits {creature.hitsTaken - hitsAtStart} in {steps} steps");
        Assert.Equal(zone.NpcDamage, creature.lastDamage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // killInvulnerable clears the shield first
    public void A_kill_volume_kills_the_player_and_takes_loose_bodies_out_of_play(bool invulnerable)
    {
        SceneObject crate = null!;
        var s = new PlayerScene(build: p =>
        {
            // The box runs from -3 to 3 across and -1 to 3 in height, so the crate at (2, 1, 0)
            // starts inside it.
            Hazards.KillVolume(p.Runtime, new Vector3(-3f, -1f, -3f), new Vector3(3f, 3f, 3f));
            crate = p.Runtime.Create("Loose Crate");
            crate.Transform.Position = new Vector3(2f, 1f, 0f);
            crate.Add<PhysicsBody>();
            crate.Add<BoxCollider>(b => b.Size = new Vector3(0.5f));
            p.Vitals.invulnerable = invulnerable;
        });
        s.StepSeconds(0.2);
        Assert.True(s.Vitals.hitPoints <= 0f, $"hit points {s.Vitals.hitPoints}");
        Assert.False(s.Vitals.invulnerable);
        // The crate is switched off and not destroyed.
        Assert.False(crate.ActiveSelf);
    }

    /// <summary>
    /// Counts the physics steps that really ran, as the yardstick for hits per step.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int steps;
        protected override void OnPhysicsStep() => steps++;
    }
}
