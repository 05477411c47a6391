using System.Numerics;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Damage;

/// <summary>Explosive barrels: the blast's reach and fall-off, what blocks it, and the animals it kills.</summary>
public sealed class ExplosiveTests
{
    private static readonly Vector3 Foot = Vector3.Zero;
    private static Vector3 Centre => Foot + new Vector3(0f, HazardScene.BarrelCentre, 0f);

    [Theory]
    [InlineData(3.5f, 100f)]
    [InlineData(6.3f, 20f)]
    [InlineData(6.97f, 0f)] // under 1 at the rim: neither damaged nor pushed
    public void A_blast_falls_off_linearly_to_nothing_at_its_radius(float distance, float expected)
    {
        SceneObject creature = null!;
        ExplosiveObject barrel = null!;
        var s = new HazardScene(h =>
        {
            barrel = h.Barrel(Foot).Get<ExplosiveObject>()!;
            creature = h.Creature("Target", Centre + new Vector3(distance, 0f, 0f), animalHitDamage: 10f, animalHealth: 1000f);
        });
        var health = creature.Get<CharacterDamage>()!;

        barrel.ApplyDamage(60f);
        s.StepSeconds(0.5);
        Assert.False(barrel.detonated, "60 of 100 hit points leaves it whole");
        Assert.Equal(0, health.hitsTaken);

        barrel.ApplyDamage(40f);
        s.StepSeconds(0.1);
        Assert.Equal(0, health.hitsTaken); // the blast waits out its delay
        s.StepSeconds(0.2);

        Assert.Equal(expected > 0f ? 1 : 0, health.hitsTaken);
        if (expected > 0f)
        {
            Assert.Equal(expected, health.lastDamage, 0.05f);
            Assert.Equal(Centre, health.attackerPos2); // the blast centre is where it came from
            // The animal's own damage takes as many hits as the blast is worth.
            Assert.Equal((int)MathF.Ceiling(health.lastDamage / 10f), creature.Get<Ai_Damaged>()!.hitsTaken);
        }
        else Assert.Equal(0, creature.Get<Ai_Damaged>()!.hitsTaken);
    }

    [Fact]
    public void A_wall_between_the_barrel_and_a_target_stops_the_blast()
    {
        SceneObject creature = null!;
        ExplosiveObject barrel = null!;
        var s = new HazardScene(h =>
        {
            barrel = h.Barrel(Foot).Get<ExplosiveObject>()!;
            h.Wall(Centre + new Vector3(2f, 0f, 0f), new Vector3(0.3f, 3f, 3f));
            creature = h.Creature("Behind", Centre + new Vector3(3.5f, 0f, 0f));
        });
        barrel.ApplyDamage(100f);
        s.StepSeconds(0.5);
        Assert.True(barrel.detonated);
        Assert.Equal(0, creature.Get<CharacterDamage>()!.hitsTaken);
        Assert.Equal(0, creature.Get<Ai_Damaged>()!.hitsTaken);
    }

    /// <summary>Per-hit damage and health of the hunted animals' own damage, from a light to a tough one.</summary>
    [Theory]
    [InlineData(25f, 100f)]
    [InlineData(10f, 150f)]
    [InlineData(50f, 200f)]
    [InlineData(0f, 5f)] // an animal whose hit costs nothing is still hit, once
    public void A_barrel_beside_an_animal_kills_it_through_the_animals_own_damage(float perHit, float health)
    {
        SceneObject animal = null!;
        ExplosiveObject barrel = null!;
        var s = new HazardScene(h =>
        {
            barrel = h.Barrel(Foot).Get<ExplosiveObject>()!;
            animal = h.Creature("Animal", Centre + new Vector3(0f, 0f, -1f), perHit, health);
        });
        var own = animal.Get<Ai_Damaged>()!;
        barrel.ApplyDamage(100f);
        s.StepSeconds(0.5);
        if (perHit > 0f) Assert.True(own.My_Health <= 0f, $"health left {own.My_Health}");
        else Assert.Equal(1, own.hitsTaken);
        Assert.True(own.hitsTaken <= BlastTargets.MaxAnimalHits);
    }

    [Fact]
    public void A_spent_barrel_is_removed_once_its_blast_has_died_away()
    {
        ExplosiveObject barrel = null!;
        var s = new HazardScene(h => barrel = h.Barrel(Foot).Get<ExplosiveObject>()!);
        barrel.ApplyDamage(500f);
        s.StepSeconds(0.3);
        Assert.True(barrel.audioPlayed);
        Assert.False(barrel.Owner.IsDestroyed, "the blast sound and smoke are still going");
        s.StepSeconds(4);
        Assert.True(barrel.Owner.IsDestroyed);
    }
}
