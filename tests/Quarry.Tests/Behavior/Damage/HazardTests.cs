/*
 * Builds mines and fruit through the Hazards factory, acts on them, and reads the components'
 * state afterwards. The mine and hanging-fruit tests are timed: they step the simulation in short
 * stretches, and each assertion belongs to the moment between two stretches. The orchard test
 * steps no time and looks only at the object tree that was built. Each test makes its own
 * HazardScene, so no state passes between them.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Damage;

/// <summary>Mines, fruit, damage zones and kill volumes.</summary>
public sealed class HazardTests
{
    [Theory]
    [InlineData(true)]  // stepped on: a body drops into its sensing sphere
    [InlineData(false)] // shot
    public void A_mine_that_has_fired_deals_its_full_damage_and_is_then_removed(bool steppedOn)
    {
        MineExplosion mine = null!;
        SceneObject creature = null!;
        var s = new HazardScene(h =>
        {
            mine = Hazards.Mine(h.Runtime, Vector3.Zero).Get<MineExplosion>()!;
            creature = h.Creature("Near", new Vector3(1.5f, 0.3f, 0f));
            // An animal with its own damage component dies by that alone (its creature health is then spent),
            // so the full blast is read off a creature that has only the creature health.
            creature.Get<Ai_Damaged>()!.Destroy();
        });
        // No time is stepped in the test before this check, so the mine must already be settled
        // when the scene's constructor returns.
        Assert.True(mine.inPosition, "the mine settles onto the ground");
        Assert.Equal(0f, mine.Transform.Position.Y, 0.01f);

        var health = creature.Get<CharacterDamage>()!;
        if (steppedOn)
        {
            // The rock needs both a body and a collider, and has to set the mine off within the
            // 0.1 s stepped below.
            var rock = s.Runtime.Create("Rock");
            rock.Transform.Position = new Vector3(0.6f, 0.6f, 0f);
            rock.Add<PhysicsBody>(b => b.Mass = 5f);
            rock.Add<BoxCollider>(b => b.Size = new Vector3(0.2f));
        }
        else mine.ApplyDamage(1f);
        s.StepSeconds(0.1);
        Assert.True(mine.detonated);
        // Both ways of setting it off end in detonated, but triggered is true only when something
        // entered the sensing sphere.
        Assert.Equal(steppedOn, mine.triggered);
        // Detonation and damage are checked apart: the mine has gone off by 0.1 s, and the single
        // hit is read at 0.35 s.
        s.StepSeconds(0.25);
        Assert.Equal(1, health.hitsTaken);
        Assert.Equal(200f, health.lastDamage); // no fall-off

        s.StepSeconds(4);
        Assert.True(mine.Owner.IsDestroyed, "a fired mine is tidied away, however it was set off");
    }

    [Fact]
    public void Fruit_hangs_still_until_hit_then_falls_once()
    {
        SceneObject tree = null!;
        var s = new HazardScene(h =>
        {
            tree = h.Runtime.Create("Apple Tree 01");
            Hazards.HangFruit(h.Runtime, tree, pear: false, count: 3);
        });
        var fruit = tree.Children.Select(c => c.Get<AppleFall>()!).ToList();
        Assert.Equal(3, fruit.Count);
        var heights = fruit.Select(f => f.Transform.Position.Y).ToList();
        s.StepSeconds(1);
        // The heights are compared exactly, without a tolerance, so even a slight sag in that
        // second fails.
        Assert.Equal(heights, fruit.Select(f => f.Transform.Position.Y));

        fruit[0].ApplyDamage(5f);
        s.StepSeconds(0.5);
        Assert.True(fruit[0].Fallen);
        Assert.True(fruit[0].Transform.Position.Y < heights[0] - 0.5f, "it drops");
        // Only the first fruit was hit, so its neighbour on the same tree must neither be marked
        // as fallen nor have moved.
        Assert.False(fruit[1].Fallen);
        Assert.Equal(heights[1], fruit[1].Transform.Position.Y);
    }

    [Fact]
    public void Orchard_trees_each_get_their_fruit_and_other_objects_none()
    {
        var s = new HazardScene();
        var site = s.Runtime.Create("Site");
        var apples = s.Runtime.Create("Apple Orchard", site);
        for (var i = 1; i <= 4; i++) s.Runtime.Create($"Apple Tree {i:00}", apples);
        s.Runtime.Create("Fence", apples);
        var pears = s.Runtime.Create("Pear Orchard", site);
        s.Runtime.Create("Pear Tree 01", pears);

        // The result counts trees, not fruit: four apple trees and one pear tree give 5, though
        // ten fruits hang at two per tree.
        Assert.Equal(5, Hazards.HangOrchardFruit(s.Runtime, site, perTree: 2));
        Assert.All(apples.Children.Where(t => t.Name.StartsWith("Apple Tree")), t => Assert.Equal(2, t.Children.Count));
        // The fence has the same parent as the apple trees, so standing in an orchard is not
        // enough to be given fruit.
        Assert.Empty(apples.Children.Single(t => t.Name == "Fence").Children);
        Assert.Equal("Pear", pears.Children[0].Children[0].Name);
    }
}
