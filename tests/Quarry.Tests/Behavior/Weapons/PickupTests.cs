using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Firing;

public class PickupTests
{
    [Theory]
    // kind, health, hunger, thirst before; health, hunger, thirst after; whether the item is gone
    [InlineData("kit", 100f, 0f, 0f, 125f, 0f, 0f, true)]
    [InlineData("kit", 190f, 0f, 0f, 200f, 0f, 0f, true)]     // healed to the maximum, never over
    [InlineData("kit", 200f, 0f, 0f, 200f, 0f, 0f, false)]    // at full health: the full sound, and it stays
    [InlineData("tin", 100f, 10f, 0f, 105f, 0f, 0f, true)]    // hunger 10 goes to 0, not below
    [InlineData("tin", 198f, 50f, 0f, 200f, 35f, 0f, true)]   // within 5 of full health: heals only the rest
    [InlineData("tin", 100f, 0f, 40f, 100f, 0f, 40f, false)]  // not hungry: stays
    [InlineData("canteen", 100f, 0f, 10f, 105f, 0f, 0f, true)]
    [InlineData("canteen", 150f, 40f, 60f, 155f, 40f, 45f, true)]
    [InlineData("canteen", 100f, 40f, 0f, 100f, 40f, 0f, false)] // not thirsty: stays
    public void Health_food_and_drink_change_the_vitals_by_their_rules(string kind, float hp, float hunger, float thirst,
        float hpAfter, float hungerAfter, float thirstAfter, bool removed)
    {
        SceneObject item = null!;
        var s = new PickupScene(build: rt => item = kind switch
        {
            "kit" => Pickups.FirstAidKit(rt, null, new Vector3(0, 0, -2), 0f),
            "tin" => Pickups.FoodTin(rt, null, new Vector3(0, 0, -2), 0f),
            _ => Pickups.Canteen(rt, null, new Vector3(0, 0, -2), 0f),
        });
        var v = s.Armed.Vitals;
        v.usePlayerHunger = v.usePlayerThirst = true;
        (v.hitPoints, v.hungerPoints, v.thirstPoints) = (hp, hunger, thirst);

        s.Use(item);

        Assert.Equal((hpAfter, hungerAfter, thirstAfter), (v.hitPoints, v.hungerPoints, v.thirstPoints));
        s.Step();
        Assert.Equal(removed, !item.Alive());
    }

    [Fact]
    public void A_tap_of_the_use_control_on_a_kit_in_reach_takes_it()
    {
        SceneObject kit = null!;
        // Put at eye height 1.5 m ahead, where the use ray looks.
        var s = new PickupScene(build: rt => kit = Pickups.FirstAidKit(rt, null, new Vector3(0, GunScene.EyeHeight - 0.06f, -1.5f), 0f));
        s.Armed.PastStart();
        s.Armed.Vitals.hitPoints = 100f;
        s.Armed.Press(ControlNames.Use);
        s.Step();
        Assert.Equal(125f, s.Armed.Vitals.hitPoints);
        Assert.False(kit.Alive());
    }

    [Theory]
    // gun index, owned, reserve before; reserve after, owned after, whether the crate is gone
    [InlineData(2, true, 20, 30, true, true)]
    [InlineData(2, true, -1, -1, true, false)]    // already at the most it can carry: stays, nothing added
    [InlineData(4, false, 0, 6, true, true)]     // a reloadable gun the player lacks comes with its ammunition
    public void An_ammunition_crate_fills_the_reserve_up_to_the_most_and_may_give_the_gun(int gun, bool owned, int before,
        int after, bool ownedAfter, bool removed)
    {
        SceneObject crate = null!;
        var s = new PickupScene(owned: owned ? [gun] : [], build: rt => crate = Pickups.AmmoCrate(rt, null, new Vector3(0, 0, -2), 0f, gun, gun == 4 ? 6 : 10));
        var w = s.Armed.Gun(gun);
        w.ammo = before < 0 ? w.maxAmmo : before;

        s.Use(crate);

        Assert.Equal(after < 0 ? w.maxAmmo : after, w.ammo);
        Assert.Equal(ownedAfter, w.haveWeapon);
        s.Step();
        Assert.Equal(removed, !crate.Alive());
    }

    [Fact]
    public void A_gun_picked_up_with_a_full_inventory_drops_the_droppable_gun_in_hand()
    {
        SceneObject rack = null!;
        var s = new PickupScene(owned: [0], build: rt => rack = Pickups.WeaponSpawner(rt, null, new Vector3(0, 0, -2), 0f, 2).Owner);
        s.Armed.PastStart();
        var inv = s.Armed.Inventory;
        inv.SelectWeapon(WeaponPrefabs.FirstGunSlot + 0, false, false);
        s.StepSeconds(1.5);
        inv.UpdateTotalWeapons();
        inv.maxWeapons = inv.totalWeapons;
        var held = s.Armed.Gun(0);
        Assert.True(held.droppable);
        var spawn = rack.GetInChildren<WeaponSpawn>()!;

        s.Use(spawn.gunInstance!);
        s.Step();

        Assert.False(held.haveWeapon);
        Assert.True(s.Armed.Gun(2).haveWeapon);
        Assert.False(s.Armed.Gun(2).dropWillDupe); // taken for good, so a drop may leave a pickup
        Assert.Equal(inv.maxWeapons, inv.totalWeapons);
    }

    [Fact]
    public void A_weapon_spawner_puts_a_taken_gun_back_after_its_spawn_time_and_holds_one_copy_meanwhile()
    {
        WeaponSpawn spawn = null!;
        var s = new PickupScene(build: rt => spawn = Pickups.WeaponSpawner(rt, null, new Vector3(0, 0, -3), 0f, 2));
        s.Step();
        var first = spawn.gunInstance;
        Assert.True(first.Alive()); // the first copy is there at once
        s.StepSeconds(40);
        Assert.Same(first, spawn.gunInstance); // no second copy while one lies there

        s.Use(first!);
        s.Step();
        Assert.False(first.Alive());
        Assert.True(s.Armed.Gun(2).haveWeapon);
        s.StepSeconds(29);
        Assert.False(spawn.gunInstance.Alive());
        s.StepSeconds(1.2);
        Assert.True(spawn.gunInstance.Alive());
        Assert.Equal(spawn.Transform.Position, spawn.gunInstance!.Transform.Position);
        Assert.Equal(30f, spawn.timeLeft);
    }
}
