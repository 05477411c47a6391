using System.Numerics;
using Quarry.Content;
using Quarry.Content.Guns;
using Quarry.Damage;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Throwing;

/// <summary>
/// The throw key: out comes a grenade from whatever gun is held, it is thrown when the key is let go,
/// its fuse burns (shorter the longer the key was held), the blast reaches animals through the blast
/// path, and the gun is back in the hand.
/// </summary>
public class GrenadeTests
{
    private const int Rifle = 2;
    private static int RifleSlot => WeaponPrefabs.FirstGunSlot + Rifle;

    private static PickupScene RifleInHand(Action<Runtime>? build = null)
    {
        var s = new PickupScene(owned: [Rifle], build: build);
        s.Armed.PastStart();
        s.Armed.Inventory.SelectWeapon(RifleSlot, false, false);
        s.Armed.SettleSwitch();
        return s;
    }

    private static void Throw(PickupScene s, double held)
    {
        s.Armed.Scene.Hold(ControlNames.ThrowGrenade);
        s.StepSeconds(held);
        s.Armed.Scene.Release(ControlNames.ThrowGrenade);
    }

    /// <summary>An animal of the game's own kind, standing at <paramref name="at"/>.</summary>
    private static Ai_Damaged Animal(Runtime rt, Vector3 at)
    {
        var o = rt.Create("Deer");
        o.Layer = 13;
        o.Tag = "Flesh";
        o.Transform.Position = at;
        o.Add<BoxCollider>(b => b.Size = new Vector3(1.2f, 1f, 0.6f));
        return o.Add<Ai_Damaged>(d => { d.Damage = 25f; d.My_Health = 100f; });
    }

    [Fact]
    public void A_tap_throws_one_grenade_forward_and_the_gun_comes_back()
    {
        var s = RifleInHand();
        Assert.Equal(WeaponPrefabs.StartGrenades, s.Grenades.ammo);
        var eye = s.Armed.MainCamera.Transform.Position;
        Throw(s, 0.05);
        s.StepSeconds(1.2);

        var grenade = Assert.Single(s.GrenadesOut());
        Assert.Equal(WeaponPrefabs.StartGrenades - 1, s.Grenades.ammo);
        // It left the hand along the view (forward is −Z here) and has gone some way already.
        var flown = grenade.Transform.Position - eye;
        Assert.True(-flown.Z > 4f, $"the grenade is at {grenade.Transform.Position}, the eye at {eye}");
        // A tap barely burns the fuse.
        Assert.InRange(grenade.fuseTimeAmt, HandGrenade.FuseTime * 0.9f, HandGrenade.FuseTime + 0.2f);

        s.Armed.SettleSwitch();
        Assert.Equal(RifleSlot, s.Armed.Inventory.currentWeapon);
        Assert.Equal([RifleSlot], s.Armed.ActiveSlots());
        Assert.False(s.Armed.Inventory.offhandThrowActive || s.Armed.Inventory.pullGrenadeState || s.Armed.Inventory.grenadeThrownState);
        Assert.DoesNotContain(s.Armed.Scene.Log, l => l.Contains("Exception"));
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(1.5)]
    public void Holding_the_key_burns_the_fuse_down_before_the_throw(double held)
    {
        var s = RifleInHand();
        Throw(s, held);
        s.StepSeconds(1.0);
        var grenade = Assert.Single(s.GrenadesOut());
        // The pull starts once the grenade is up (0.2 s after the key); the fuse is what the pull left.
        var pulled = Math.Max(0.0, held - PlayerWeapons.LowerTime);
        var expected = HandGrenade.FuseTime * (1f - (float)pulled / HandGrenade.Profile.MaxHoldTime) + 0.2f;
        Assert.InRange(grenade.fuseTimeAmt, expected - 0.15f, expected + 0.15f);
    }

    [Fact]
    public void The_blast_reaches_an_animal_near_where_the_grenade_lands_and_the_grenade_goes_back_to_the_pool()
    {
        Ai_Damaged? deer = null;
        var s = RifleInHand(rt => deer = Animal(rt, new Vector3(0f, 0.5f, -9f)));
        Throw(s, 0.05);
        s.StepSeconds(2.5);
        Assert.Equal(0, deer!.hitsTaken);   // not before the fuse has burnt
        s.StepSeconds(2.0);
        Assert.True(deer.hitsTaken >= 1, "the blast reached the animal");
        Assert.True(deer.My_Health < 100f);
        var spent = s.Pool.objRegistry[s.GrenadeEntry].pooledObjs.Single(o => o.Get<ExplosiveObject>()!.detonations > 0);
        s.StepSeconds(4.0);
        Assert.False(spent.ActiveSelf);     // recycled once its blast had rung out
        Assert.False(spent.Get<ExplosiveObject>()!.detonated); // and whole again for the next throw
    }

    [Fact]
    public void The_last_grenade_still_brings_the_gun_back_and_then_the_key_does_nothing()
    {
        var s = RifleInHand();
        s.Grenades.ammo = 1;
        Throw(s, 0.05);
        s.StepSeconds(1.0);
        s.Armed.SettleSwitch();
        Assert.Equal(0, s.Grenades.ammo);
        Assert.Equal([RifleSlot], s.Armed.ActiveSlots());
        Assert.False(s.Armed.Scene.Player.Get<FPSRigidBodyWalker>()!.hideWeapon);

        Throw(s, 0.05);
        s.StepSeconds(1.0);
        Assert.Single(s.GrenadesOut());     // only the one thrown before
        Assert.Equal([RifleSlot], s.Armed.ActiveSlots());
        // The rifle still shoots.
        var loaded = s.Armed.Gun(Rifle).bulletsLeft;
        s.Armed.Press(ControlNames.Fire);
        Assert.Equal(loaded - 1, s.Armed.Gun(Rifle).bulletsLeft);
    }

    [Fact]
    public void A_grenade_crate_adds_to_the_grenades_up_to_what_can_be_carried()
    {
        SceneObject? crate = null;
        var s = RifleInHand(rt => crate = Pickups.GrenadeCrate(rt, null, new Vector3(1, 0, -1), 0f));
        s.Use(crate!);
        s.Step();
        Assert.Equal(WeaponPrefabs.StartGrenades + Pickups.GrenadesPerCrate, s.Grenades.ammo);
        Assert.False(crate!.Alive() && crate!.ActiveInHierarchy);

        SceneObject? full = null;
        var t = RifleInHand(rt => full = Pickups.GrenadeCrate(rt, null, new Vector3(1, 0, -1), 0f));
        t.Grenades.ammo = t.Grenades.maxAmmo;
        t.Use(full!);
        t.Step();
        Assert.Equal(t.Grenades.maxAmmo, t.Grenades.ammo);
        Assert.True(full!.Alive());          // nothing taken: it stays
    }

    [Fact]
    public void The_readout_shows_the_grenades_left()
    {
        var s = RifleInHand();
        var readout = Hud.Grenades(s.Runtime, s.Runtime.Create("Panel"), s.Armed.Inventory);
        s.Step(2);
        Assert.Equal("3", readout.text!.Text);
        Assert.Equal("3", readout.shadow!.Text);
        Throw(s, 0.05);
        s.StepSeconds(1.0);
        Assert.Equal("2", readout.text!.Text);
    }
}
