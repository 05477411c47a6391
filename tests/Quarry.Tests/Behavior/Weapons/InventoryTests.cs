/*
 * Drives the weapon holder through key presses, direct selections and time steps, and checks which
 * slot is in hand, which guns are owned and what was dropped. Tests of the level's start use
 * Level, which puts a menu choice in the store first; the others name the owned guns directly. A
 * switch takes time and refuses other requests while it runs, so tests call SettleSwitch between
 * one request and the next. Slots and gun numbers differ, and SlotOf converts between them.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Inventory;

/// <summary>The weapon holder: what the level starts with, selection and cycling, switching, dropping, grenades.</summary>
public class InventoryTests
{
    private const int Hand = WeaponPrefabs.UnarmedSlot, Knife = WeaponPrefabs.KnifeSlot;
    /// <summary>
    /// Guns count from 0 but their slots come after the empty hand and the knife: gun 2 is in slot
    /// 4, the one number key 4 asks for.
    /// </summary>
    private static int SlotOf(int gun) => WeaponPrefabs.FirstGunSlot + gun;

    /// <summary>
    /// Writes the chosen gun and its reserve to the store as the menu would. The 17 rounds let a
    /// test tell a stored reserve from a default one.
    /// </summary>
    private static ArmedPlayerScene Level(int gun, bool levelFirst = true) => new(level: true, levelFirst: levelFirst, store: s =>
    {
        s.SetInt("weapon", gun);
        s.SetInt("Ammo" + gun, 17);
    });

    // ---- the level's start --------------------------------------------------------------------

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(2, false)] // the inventory made before the level controller: its start still runs second
    [InlineData(4, false)]
    public void The_level_starts_with_the_gun_chosen_in_the_menu_in_hand_with_its_stored_ammunition(int gun, bool levelFirst)
    {
        var s = Level(gun, levelFirst);
        s.Step(2);
        Assert.Equal(SlotOf(gun), s.Inventory.currentWeapon);
        Assert.Equal([SlotOf(gun)], s.ActiveSlots());
        Assert.Same(s.Gun(gun), s.Inventory.CurrentWeaponBehaviorComponent);
        Assert.Same(s.Gun(gun), s.Sights.WeaponBehaviorComponent);
        Assert.Same(s.Gun(gun), s.Vitals.WeaponBehaviorComponent);
        Assert.Equal(17, s.Gun(gun).ammo);
        // The stored number goes to the reserve only; the magazine starts full whatever the store
        // holds.
        Assert.Equal(s.Gun(gun).bulletsPerClip, s.Gun(gun).bulletsLeft);
        // Exactly the chosen gun is carried, beside the knife; the empty hand went with the first selection.
        for (var g = 0; g < 5; g++) Assert.Equal(g == gun, s.Gun(g).haveWeapon);
        Assert.True(s.Slot(Knife).haveWeapon);
        Assert.False(s.Slot(Hand).haveWeapon);
        // The knife is owned but not counted, so one gun makes a total of one.
        Assert.Equal(1, s.Inventory.totalWeapons);
    }

    [Fact]
    public void Within_the_first_two_seconds_the_gun_comes_up_at_once_and_silently_and_after_them_a_selection_lowers_first()
    {
        var s = Level(1);
        s.Step(2);
        Assert.Equal(0f, s.Sights.switchMove);
        Assert.Equal("Idle", s.ObjectState(SlotOf(1)));
        Assert.False(s.Inventory.aSource!.IsPlaying, "no change sound at the level's start");

        s.Level!.StartGame(); // else the start panel freezes the world at 2 s
        // Carries the scene beyond the two-second window in which a weapon comes up without being
        // lowered first.
        s.StepSeconds(2.1);
        s.Press(ControlNames.SelectWeapon[1]);
        Assert.Equal(SlotOf(1), s.Inventory.currentWeapon); // still going down
        Assert.Equal(-0.4f, s.Sights.switchMove);
        Assert.True(s.Inventory.aSource!.IsPlaying, "the change sound plays once the level runs");
        // The slot changes only when the old weapon is down, which this wait covers.
        s.StepSeconds(0.25);
        Assert.Equal(Knife, s.Inventory.currentWeapon);
    }

    // ---- selection and cycling ----------------------------------------------------------------

    public static TheoryData<int[], int, string, int> Cycles() => new()
    {
        // owned guns, start slot, control, slot after
        { [0, 2, 4], SlotOf(0), "next", SlotOf(2) },
        { [0, 2, 4], SlotOf(2), "next", SlotOf(4) },
        { [0, 2, 4], SlotOf(4), "next", SlotOf(0) },   // wraps past the empty hand (not owned) and the knife (never cycled)
        { [0, 2, 4], SlotOf(0), "prev", SlotOf(4) },   // wraps downward from the last slot
        { [0, 2, 4], SlotOf(4), "prev", SlotOf(2) },
        { [1, 3], SlotOf(3), "wheel+", SlotOf(1) },
        { [1, 3], SlotOf(1), "wheel-", SlotOf(3) },
        { [1], SlotOf(1), "next", SlotOf(1) },        // nothing else to cycle to
        { [1, 3], Knife, "next", SlotOf(1) },          // from the knife, upward
        { [1, 3], SlotOf(3), "key1", Knife },          // the knife by its number
        { [1, 3], SlotOf(3), "key4", SlotOf(3) },      // key 4 is slot 4, gun 2, not owned: stays
        { [1, 3], SlotOf(1), "key5", SlotOf(3) },
        { [1, 3], SlotOf(1), "key9", SlotOf(1) },      // only 7 slots
        { [1, 3], SlotOf(1), "holster", Hand },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Cycling_and_number_keys_pick_the_slot_the_order_gives(int[] owned, int start, string control, int expected)
    {
        var s = new ArmedPlayerScene(owned: owned);
        s.PastStart();
        s.Inventory.SelectWeapon(start, false, false);
        s.SettleSwitch();
        // Several rows expect to stay where they started, so the start must be confirmed or a
        // failed setup would look like a refused key.
        Assert.Equal(start, s.Inventory.currentWeapon);
        switch (control)
        {
            case "next": s.Press(ControlNames.SelectNextWeapon); break;
            case "prev": s.Press(ControlNames.SelectPreviousWeapon); break;
            case "wheel+": s.Wheel(1f); break;
            case "wheel-": s.Wheel(-1f); break;
            case "holster": s.Press(ControlNames.HolsterWeapon); break;
            // The last character gives the index: "key5" becomes '5' - '0' = 5, the control for
            // slot 5.
            default: s.Press(ControlNames.SelectWeapon[control[^1] - '0']); break;
        }
        s.SettleSwitch();
        Assert.Equal(expected, s.Inventory.currentWeapon);
        // Checks the objects as well as the number: exactly one weapon may be active after a
        // switch.
        Assert.Equal([expected], s.ActiveSlots());
    }

    [Fact]
    public void The_empty_hand_is_cycled_to_only_while_it_is_owned()
    {
        var s = new ArmedPlayerScene(owned: [0, 4]);
        s.PastStart();
        Assert.Equal(SlotOf(0), s.Inventory.currentWeapon); // no level controller: the first weapon, owned
        Assert.False(s.Slot(Hand).haveWeapon, "taking a weapon lets go of the empty hand");
        s.Inventory.SelectWeapon(SlotOf(4), false, false);
        s.SettleSwitch();
        s.Press(ControlNames.SelectNextWeapon);
        s.SettleSwitch();
        Assert.Equal(SlotOf(0), s.Inventory.currentWeapon);

        s.Slot(Hand).haveWeapon = true; // as after the last drop
        s.Inventory.SelectWeapon(SlotOf(4), false, false);
        // Set once more because taking up a weapon lets go of the empty hand, as asserted above,
        // and the cycle below needs it owned.
        s.Slot(Hand).haveWeapon = true;
        s.SettleSwitch();
        s.Press(ControlNames.SelectNextWeapon);
        s.SettleSwitch();
        // From the last slot the cycle wraps to the empty hand first; when that was not owned, the
        // same key went on to gun 0.
        Assert.Equal(Hand, s.Inventory.currentWeapon);
    }

    [Fact]
    public void A_switch_lowers_the_old_weapon_then_raises_the_new_one_and_holds_off_other_requests_until_it_is_over()
    {
        var s = new ArmedPlayerScene(owned: [1, 3, 4]);
        s.PastStart();
        s.Inventory.SelectWeapon(SlotOf(1), false, false);
        s.SettleSwitch();

        s.Press(ControlNames.SelectWeapon[5]); // the carbine
        // Kept so that the wait further down can be measured from the start of this switch.
        var started = s.Inventory.switchTime;
        Assert.True(s.Inventory.switching);
        Assert.Equal("Switch", s.ObjectState(SlotOf(1)));
        // Just after the key the old weapon is still the active one and is playing its way down;
        // 0.2 s later the new one has replaced it and is coming up.
        Assert.Equal([SlotOf(1)], s.ActiveSlots());
        s.StepSeconds(0.2);
        Assert.Equal([SlotOf(3)], s.ActiveSlots());
        Assert.Equal("SwitchReverse", s.ObjectState(SlotOf(3)));
        Assert.Equal(0f, s.Sights.switchMove);

        // Another number while the switch runs is not taken.
        s.Press(ControlNames.SelectWeapon[6]);
        s.StepSeconds(0.3);
        Assert.Equal(SlotOf(3), s.Inventory.currentWeapon);
        // Waits only for what is left of the switch, plus 0.05 s, because the steps above have
        // already used part of it.
        s.StepSeconds(PlayerWeapons.SwitchLength - (s.Runtime.Time.Now - started) + 0.05);
        Assert.False(s.Inventory.switching);
        s.Press(ControlNames.SelectWeapon[6]);
        // The bow is tall: putting the carbine away drops it 0.4; the bow itself goes down 1.2.
        Assert.Equal(-0.4f, s.Sights.switchMove);
        s.SettleSwitch();
        Assert.Equal(SlotOf(4), s.Inventory.currentWeapon);
        Assert.Equal("Idle", s.ObjectState(SlotOf(4)));
        // The same pair of weapons in the other direction: the distance lowered belongs to the
        // weapon being put away, not to the one coming up.
        s.Press(ControlNames.SelectWeapon[5]);
        Assert.Equal(-1.2f, s.Sights.switchMove);
    }

    [Fact]
    public void A_weapon_put_away_while_in_hand_comes_back_up_not_in_the_sprint_pose()
    {
        var s = Level(1);
        s.Step();
        s.Level!.StartGame();
        s.PastStart();
        s.Press(ControlNames.SelectWeapon[1]);
        s.SettleSwitch();
        // Key 3 is slot 3, which is gun 1, the weapon just put away for the knife.
        s.Press(ControlNames.SelectWeapon[3]);
        s.SettleSwitch();
        Assert.Equal(SlotOf(1), s.Inventory.currentWeapon);
        Assert.Equal("Idle", s.ObjectState(SlotOf(1)));
    }

    // ---- dropping -----------------------------------------------------------------------------

    [Theory]
    [InlineData(null, 4f)]
    [InlineData(ControlNames.Forward, 8f)]
    [InlineData(ControlNames.Back, 2f)]
    public void A_drop_throws_the_gun_by_how_the_player_moves_and_the_last_gun_leaves_the_knife(string? move, float speed)
    {
        var s = new ArmedPlayerScene(owned: [2]);
        s.PastStart();
        s.Inventory.SelectWeapon(SlotOf(2), false, false);
        s.SettleSwitch();
        if (move is not null)
        {
            s.Scene.Hold(move);
            // Gives the player time to be moving. The key is released only after the drop, since
            // the throw depends on the movement at that moment.
            s.StepSeconds(0.5);
        }
        var forward = s.Scene.Player.Transform.Forward;
        s.Press(ControlNames.DropWeapon);
        if (move is not null) s.Scene.Release(move);
        var bodies = new List<PhysicsBody>();
        s.Runtime.FindComponents(bodies);
        var dropped = Assert.Single(bodies, b => b.Owner.Name.EndsWith("(dropped)"));
        var along = Vector3.Dot(dropped.Velocity, forward);
        // The expected figure acts as an impulse, so it is divided by the gun's mass: 4 on a mass
        // of 2 gives 2, accepted from 1.6 to 2.4.
        Assert.InRange(along, speed / dropped.Mass * 0.8f, speed / dropped.Mass * 1.2f);
        Assert.False(s.Gun(2).haveWeapon);
        Assert.Equal(0, s.Inventory.totalWeapons);
        s.SettleSwitch();
        Assert.Equal(Knife, s.Inventory.currentWeapon);
        // The knife is the backup: it is never thrown away.
        s.Press(ControlNames.DropWeapon);
        s.SettleSwitch();
        Assert.Equal(Knife, s.Inventory.currentWeapon);
        Assert.True(s.Slot(Knife).haveWeapon);
    }

    [Fact]
    public void A_drop_with_another_gun_carried_cycles_to_it()
    {
        var s = new ArmedPlayerScene(owned: [1, 3]);
        s.PastStart();
        s.Inventory.SelectWeapon(SlotOf(1), false, false);
        s.SettleSwitch();
        s.Press(ControlNames.DropWeapon);
        s.SettleSwitch();
        Assert.Equal(SlotOf(3), s.Inventory.currentWeapon);
        // A request left standing could drop the next gun too, so it must be cleared once the
        // switch is over.
        Assert.False(s.Inventory.dropWeapon);
    }

    [Fact]
    public void The_search_after_a_drop_makes_one_pass_and_gives_up_when_nothing_can_be_taken_up()
    {
        // The carbine still counts but cannot be cycled to: after the shotgun goes there is nothing to take up.
        var s = new ArmedPlayerScene(owned: [1, 3], arm: k => k.Guns[3].Get<WeaponBehavior>()!.cycleSelect = false);
        s.PastStart();
        s.Inventory.SelectWeapon(SlotOf(1), false, false);
        s.SettleSwitch();
        s.Press(ControlNames.DropWeapon);
        Assert.Equal(1, s.Inventory.totalWeapons);
        // -1 is the answer for no slot found; the carbine is still owned and counted but the
        // search passes over it.
        Assert.Equal(-1, s.Inventory.FindNext());
        s.SettleSwitch();
        Assert.False(s.Inventory.dropWeapon, "the request is spent once the search finds nothing");
        // With nowhere to go, the current slot stays that of the shotgun just dropped.
        Assert.Equal(SlotOf(1), s.Inventory.currentWeapon);
        // And the inventory still answers: the carbine's number brings it up.
        s.Press(ControlNames.SelectWeapon[5]);
        s.SettleSwitch();
        Assert.Equal(SlotOf(1), s.Inventory.currentWeapon); // not cycle-selectable: refused, as any such slot
        // The knife can be taken by its number though it is never cycled to, which shows the
        // failed search did not block later requests.
        s.Press(ControlNames.SelectWeapon[1]);
        s.SettleSwitch();
        Assert.Equal(Knife, s.Inventory.currentWeapon);
    }

    [Fact]
    public void Dying_drops_the_weapon_once_and_leaves_the_empty_hand()
    {
        var s = new ArmedPlayerScene(owned: [1]);
        s.PastStart();
        s.Inventory.SelectWeapon(SlotOf(1), false, false);
        s.SettleSwitch();
        s.Vitals.hitPoints = 0f;
        // Two steps at zero health give a second drop the chance to happen; the single dropped
        // body at the end shows that it did not.
        s.Step(2);
        Assert.True(s.Inventory.deadDropped);
        Assert.False(s.Gun(1).haveWeapon);
        s.SettleSwitch();
        // Death ends with the empty hand, unlike dropping the last gun alive, which brings up the
        // knife.
        Assert.Equal(Hand, s.Inventory.currentWeapon);
        var bodies = new List<PhysicsBody>();
        s.Runtime.FindComponents(bodies);
        Assert.Single(bodies, b => b.Owner.Name.EndsWith("(dropped)"));
    }

    // ---- grenades -----------------------------------------------------------------------------

    [Fact]
    public void Without_grenades_the_start_and_the_grenade_controls_go_on_quietly()
    {
        // Cleared while the scene is being armed, before the first step, so the inventory's start
        // already meets an empty list.
        var s = new ArmedPlayerScene(owned: [3], arm: k => k.Inventory.grenadeOrder.Clear());
        s.Step();
        Assert.Empty(s.Inventory.grenadeOrder);
        // With no grenades the slot is -1 and its component null, so code using either has to
        // check first.
        Assert.Equal(-1, s.Inventory.grenadeWeapon);
        Assert.Null(s.Inventory.GrenadeWeaponBehaviorComponent);
        s.PastStart();
        s.Inventory.SelectWeapon(SlotOf(3), false, false);
        s.SettleSwitch();
        s.Press(ControlNames.SelectNextGrenade);
        s.Scene.Hold(ControlNames.ThrowGrenade);
        // Held for longer than a tap, so a pull would have had time to begin if there were
        // anything to throw.
        s.StepSeconds(0.5);
        s.Scene.Release(ControlNames.ThrowGrenade);
        s.SettleSwitch();
        Assert.Equal(SlotOf(3), s.Inventory.currentWeapon);
        Assert.False(s.Inventory.offhandThrowActive || s.Inventory.pullGrenadeState || s.Inventory.displayingGrenade);
        // Catches errors that were logged without stopping the test.
        Assert.DoesNotContain(s.Scene.Log, l => l.Contains("PlayerWeapons") || l.Contains("Exception"));
    }
}
