using Quarry.Content;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.HiddenWeapon;

/// <summary>
/// A weapon the player puts away to hold their breath under water or to climb goes down out of view and
/// comes back up after: the walker's signal was read (no firing, no reloading) but nothing lowered the gun.
/// </summary>
public class HiddenWeaponTests
{
    [Theory]
    [InlineData("water", WeaponPrefabs.FirstGunSlot, -0.4f)]
    [InlineData("ladder", WeaponPrefabs.FirstGunSlot + 1, -0.4f)]
    [InlineData("water", WeaponPrefabs.KnifeSlot, -1.4f)]   // a blade, held higher, goes further
    public void The_weapon_drops_out_of_view_while_hidden_and_comes_back_after(string where, int slot, float drop)
    {
        var s = new ArmedPlayerScene(owned: [0, 1], world: p =>
        {
            if (where == "water") p.Water(5f, floor: -0.5f, x: 30f);
            else
            {
                p.Block("Wall", -3, 3, -6, -2, 5f);
                p.Ladder(-2f, 5f);
            }
        });
        s.PastStart();
        s.Inventory.SelectWeapon(slot, false, false);
        s.StepSeconds(1.5);
        var holder = s.Kit.Slots[slot].Transform; // the sights place the weapon in hand
        var up = holder.LocalPosition.Y;
        var walker = s.Scene.Walker;

        if (where == "water") s.Scene.PlaceFeet(new(30f, 0f, 0f));
        else
        {
            s.Look.rotationY = 40f;
            s.Scene.Hold(ControlNames.Forward);
        }
        Assert.True(s.Scene.StepUntil(() => walker.hideWeapon, 3), "the walker puts the weapon away");
        s.StepSeconds(1.0);
        Assert.True(walker.hideWeapon);
        Assert.Equal(drop, s.Sights.climbMove);
        Assert.True(holder.LocalPosition.Y < up + drop * 0.8f, $"the weapon went from {up:F2} to {holder.LocalPosition.Y:F2}");

        // Out of the water, or over the top of the ladder and away from it: up again.
        if (where == "water") s.Scene.PlaceFeet(new(0f, 0f, 0f));
        else Assert.True(s.Scene.StepUntil(() => !walker.climbing && !walker.hideWeapon, 6), "over the top");
        s.Scene.Release(ControlNames.Forward);
        Assert.True(s.Scene.StepUntil(() => !walker.hideWeapon, 3));
        s.StepSeconds(1.5);
        Assert.Equal(0f, s.Sights.climbMove);
        Assert.InRange(holder.LocalPosition.Y, up - 0.03f, up + 0.03f);
    }
}
