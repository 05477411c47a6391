/*
 * Fires the player's gun at one prop per case and checks that the prop reacts in its own way. The
 * prop is placed on the line of fire while GunScene is being built, then the trigger is held
 * briefly and half a second is stepped before the state is read.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Damage;

/// <summary>The player's shots reach the props they hit: fruit drops, barrels go off, crates break.</summary>
public sealed class ShotPropTests
{
    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Prop { Fruit, Barrel, Crate, Mine }

    [Theory]
    [InlineData(Prop.Fruit)]
    [InlineData(Prop.Barrel)]
    [InlineData(Prop.Crate)]
    [InlineData(Prop.Mine)]
    public void A_shot_prop_takes_the_hit(Prop kind)
    {
        SceneObject prop = null!;
        // Zero spread keeps the shot on the line through the prop.
        var s = new GunScene(w => { w.shotSpread = 0f; w.damage = 200; w.fireRate = 0.5f; }, target: false, build: g =>
        {
            var rt = g.Runtime;
            var eye = new Vector3(0f, GunScene.EyeHeight, -6f);
            // Props whose origin is at their base are lowered, so that their body and not their
            // foot is at eye height.
            prop = kind switch
            {
                Prop.Fruit => Hazards.Fruit(rt, eye, pear: false),
                Prop.Barrel => Hazards.ExplosiveBarrel(rt, eye - new Vector3(0f, HazardScene.BarrelCentre, 0f)),
                Prop.Crate => Hazards.BreakableCrate(rt, eye - new Vector3(0f, 0.4f, 0f)),
                _ => Hazards.Mine(rt, eye - new Vector3(0f, 0.5f, 0f)),
            };
            if (kind == Prop.Mine) prop.Get<MineExplosion>()!.initPosMask = 0; // held up at eye height, off the ground
        });
        var height = prop.Transform.Position.Y;

        s.FireFor(0.05);
        // Long enough for the barrel's delayed blast and for the fruit to drop more than 0.3.
        s.StepSeconds(0.5);

        switch (kind)
        {
            case Prop.Fruit:
                Assert.True(prop.Get<AppleFall>()!.Fallen);
                Assert.True(prop.Transform.Position.Y < height - 0.3f);
                break;
            case Prop.Barrel: Assert.Equal(1, prop.Get<ExplosiveObject>()!.detonations); break;
            case Prop.Crate: Assert.True(prop.Get<BreakableObject>()!.broken); break;
            case Prop.Mine: Assert.True(prop.Get<MineExplosion>()!.detonated); break;
        }
    }
}
