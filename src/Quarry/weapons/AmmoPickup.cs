/*
 * Tops up the ammunition of the gun whose weaponNumber matches this pickup's. OnFirstFrame finds
 * the player's weapons and caches the matching gun; PickUpItem relies on that cache and runs the
 * lookup itself if it is still empty. A gun already at maxAmmo leaves the pickup in place with
 * only fullSound played.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>Ammunition for one gun; gives the gun too when the player lacks a reloadable one.</summary>
public sealed class AmmoPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public int weaponNumber;
    public int ammoToAdd = 1;
    /// <summary>Pool entry the pickup came from; 0 = not pooled, destroyed when taken.</summary>
    public int objectPoolIndex;
    public SceneObject? weaponObj;
    public WeaponBehavior? WeaponBehaviorComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public Quarry.Engine.UI.UiSprite? ammoPickupReticle;
    private readonly List<Collider> _scratch = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        var (player, weapons) = PickupKit.FindPlayer(Runtime);
        weaponObj = weapons;
        PlayerWeaponsComponent = weapons?.Get<PlayerWeapons>();
        WeaponBehaviorComponent = FindGun(PlayerWeaponsComponent, weaponNumber);
        PickupKit.IgnorePlayer(Owner, player, _scratch);
    }

    /// <summary>
    /// Returns the first live entry in weaponOrder with this number; without an inventory or a
    /// match it returns null, which PickUpItem turns into an exception.
    /// </summary>
    internal static WeaponBehavior? FindGun(PlayerWeapons? inventory, int number)
    {
        if (inventory is null) return null;
        foreach (var o in inventory.weaponOrder)
            if (o.Alive() && o.Get<WeaponBehavior>() is { } w && w.weaponNumber == number) return w;
        return null;
    }

    public void PickUpItem()
    {
        // An arrow is enabled as a pickup only once it has struck, after the player was found.
        if (WeaponBehaviorComponent is null) OnFirstFrame();
        var w = WeaponBehaviorComponent ?? throw new NullReferenceException($"no weapon with weaponNumber {weaponNumber} for an ammunition pickup");
        var at = Transform.Position;
        if (w.ammo >= w.maxAmmo)
        {
            PickupKit.Play(fullSound, at);
            return;
        }
        // Rounds over the limit are lost: with 28 of 30 and ammoToAdd 5, the gun ends at 30 and
        // the pickup is still used up.
        w.ammo = Math.Min(w.ammo + ammoToAdd, w.maxAmmo);
        PickupKit.Play(pickupSound, at);
        // All three flags must be false for the gun to be given and selected; otherwise only the
        // ammunition counts.
        if (!w.doReload && !w.haveWeapon && !w.nonReloadWeapon)
        {
            w.haveWeapon = true;
            PlayerWeaponsComponent?.SelectWeapon(w.weaponNumber, false, false);
        }
        if (removeOnUse) PickupKit.Remove(Owner, objectPoolIndex);
    }
}
