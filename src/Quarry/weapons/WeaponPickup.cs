/*
 * Lets the player take a gun from the level. PickUpItem is the entry point: a player who has the
 * gun gets ammunition, otherwise the gun itself is handed over, after MakeRoom has tried to free a
 * slot in a full inventory. The gun and inventory are looked up on the first frame and shared by
 * these steps. Separately, DestroyWeapon starts a countdown that OnFrame polls to remove the
 * pickup.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>A gun lying in the level: a magazine's worth when the player has it, else the gun itself.</summary>
public sealed class WeaponPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public int weaponNumber;
    public SceneObject? weaponObj;
    public int weaponToDrop;
    public float removeTime, startTime;
    public Quarry.Engine.UI.UiSprite? weaponPickupReticle;
    private WeaponBehavior? _gun;
    private PlayerWeapons? _inventory;
    private readonly List<Collider> _scratch = new();
    private bool _timedRemoval;

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        var (player, weapons) = PickupKit.FindPlayer(Runtime);
        _inventory = weapons?.Get<PlayerWeapons>();
        _gun = AmmoPickup.FindGun(_inventory, weaponNumber);
        weaponObj = _gun?.Owner;
        if (player.Alive() && player!.ActiveInHierarchy) PickupKit.IgnorePlayer(Owner, player, _scratch);
    }

    public void PickUpItem()
    {
        // The lookup runs again here while no gun is known, so the pickup can be used before its
        // first frame; if it still finds none, the throw comes before any state is changed.
        if (_gun is null) OnFirstFrame();
        var w = _gun ?? throw new NullReferenceException($"no weapon with weaponNumber {weaponNumber} for a weapon pickup");
        var inv = _inventory!;
        var at = Transform.Position;
        if (w.haveWeapon)
        {
            // Full ammunition, a pickup that stays in the level or a gun with a nonzero
            // meleeSwingDelay gives nothing: fullSound plays and the pickup remains.
            if (w.ammo >= w.maxAmmo || !removeOnUse || w.meleeSwingDelay != 0f)
            {
                PickupKit.Play(fullSound, at);
                return;
            }
            // Capped at maxAmmo, with the surplus lost: 50 rounds plus a clip of 30 under a
            // maximum of 60 gives 60.
            w.ammo = Math.Min(w.ammo + w.bulletsPerClip, w.maxAmmo);
            PickupKit.Play(pickupSound, at);
            RemovePickupNow();
            return;
        }
        // Room is made before haveWeapon is set, so the search for a gun to give up cannot choose
        // the new one.
        if (inv.totalWeapons == inv.maxWeapons && w.addsToTotalWeaps) MakeRoom(inv, w);
        w.haveWeapon = true;
        w.dropWillDupe = !removeOnUse;
        inv.SelectWeapon(w.weaponNumber, false, false);
        inv.UpdateTotalWeapons();
        PickupKit.Play(pickupSound, at);
        RemovePickupNow();
    }

    private void MakeRoom(PlayerWeapons inv, WeaponBehavior w)
    {
        var held = inv.BehaviorAt(inv.currentWeapon);
        if (held is not null && held.droppable)
        {
            // DropWeapon is called only when the pickup vanishes on use and neither gun has
            // dropWillDupe set; otherwise the held gun is just struck from the inventory.
            if (removeOnUse && !w.dropWillDupe && !held.dropWillDupe) inv.DropWeapon(inv.currentWeapon);
            else
            {
                held.haveWeapon = held.dropWillDupe = false;
                w.dropWillDupe = true;
            }
            return;
        }
        var n = inv.weaponOrder.Count;
        weaponToDrop = -1;
        for (var k = 0; k < n; k++)
        {
            // Starts at the current slot and wraps: with 5 slots and slot 3 current, the order is
            // 3, 4, 0, 1, 2.
            var i = (inv.currentWeapon + k) % n;
            if (inv.BehaviorAt(i) is { haveWeapon: true, droppable: true }) { weaponToDrop = i; break; }
        }
        if (weaponToDrop < 0) return;
        if (removeOnUse && !w.dropWillDupe) inv.DropWeapon(weaponToDrop);
        else
        {
            var g = inv.BehaviorAt(weaponToDrop)!;
            g.haveWeapon = g.dropWillDupe = false;
            w.dropWillDupe = true;
        }
    }

    private void RemovePickupNow()
    {
        if (removeOnUse) PickupKit.Remove(Owner, 0);
    }

    /// <summary>Plays the pickup sound and removes the pickup when it is removed on use.</summary>
    public void RemovePickup()
    {
        PickupKit.Play(pickupSound, Transform.Position);
        RemovePickupNow();
    }

    /// <summary>Removes the pickup <paramref name="waitTime"/> seconds from now (a gun a dead creature dropped).</summary>
    public void DestroyWeapon(float waitTime)
    {
        // Both values are overwritten, so a second call restarts the countdown from now.
        startTime = (float)Time.Now;
        removeTime = waitTime;
        _timedRemoval = true;
    }

    protected override void OnFrame()
    {
        if (_timedRemoval && Time.Now > startTime + removeTime)
        {
            _timedRemoval = false;
            PickupKit.Remove(Owner, 0);
        }
    }
}
