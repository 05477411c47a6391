using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>What every pickup kind shares: finding the player, its sounds, and leaving the level cleanly.</summary>
internal static class PickupKit
{
    public const string UsableTag = "Usable";

    /// <summary>The player's object and weapon holder, through the main camera's <see cref="CameraControl"/>.</summary>
    public static (SceneObject? player, SceneObject? weapons) FindPlayer(Runtime rt)
    {
        var camera = rt.Rendering.MainCamera;
        var control = camera.Alive() ? camera!.Owner.Get<CameraControl>() : null;
        return control is null ? (null, null) : (control.playerObj, control.weaponObj);
    }

    /// <summary>The player never bumps into items: the pickup's colliders ignore its body capsule.</summary>
    public static void IgnorePlayer(SceneObject pickup, SceneObject? player, List<Collider> scratch)
    {
        var capsule = player.Alive() ? player!.Get<FPSRigidBodyWalker>()?.Capsule : null;
        if (capsule is null) return;
        scratch.Clear();
        pickup.GetAllInChildren(scratch, includeInactive: true);
        foreach (var c in scratch) pickup.Runtime.Physics.SetPairIgnored(c, capsule);
        scratch.Clear();
    }

    public static void Play(AudioClip? clip, Vector3 at)
    {
        // Missing sounds, or a scene without an emitter pool, leave the pickup silent.
        if (clip is null || !EmberObjectPool.instance.Alive()) return;
        PlayAudioAtPos.PlayClipAt(clip, at, 0.75f, 1f, 1f, 1f, 500f);
    }

    /// <summary>
    /// Takes a pickup out of the level: arrows stuck in it are freed to fall (still collectable) rather than
    /// going with it, then it is destroyed, or handed back to its pool entry when it came from one.
    /// </summary>
    public static void Remove(SceneObject pickup, int objectPoolIndex)
    {
        var arrows = new List<ArrowObject>();
        pickup.GetAllInChildren(arrows, includeInactive: true);
        foreach (var arrow in arrows)
            if (!ReferenceEquals(arrow.Owner, pickup)) arrow.Release(detach: true);
        if (objectPoolIndex != 0 && EmberObjectPool.instance.Alive() && ReferenceEquals(EmberObjectPool.instance!.Runtime, pickup.Runtime))
            EmberObjectPool.instance.RecyclePooledObj(objectPoolIndex, pickup);
        else
            pickup.Destroy();
    }
}

/// <summary>A health kit: heals <see cref="healthToAdd"/> unless the player is at full health.</summary>
public sealed class HealthPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public float healthToAdd = 25f;
    public FPSPlayer? FPSPlayerComponent;
    public Quarry.Engine.UI.UiSprite? healthPickupReticle;
    private readonly List<Collider> _scratch = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        var (player, _) = PickupKit.FindPlayer(Runtime);
        FPSPlayerComponent = player?.Get<FPSPlayer>();
        PickupKit.IgnorePlayer(Owner, player, _scratch);
    }

    public void PickUpItem(SceneObject user)
    {
        var vitals = user.Get<FPSPlayer>() ?? throw new NullReferenceException($"'{user.Name}' used a health pickup and has no FPSPlayer");
        FPSPlayerComponent = vitals;
        var at = Transform.Position;
        if (vitals.hitPoints >= vitals.maximumHitPoints)
        {
            PickupKit.Play(fullSound, at);
            return;
        }
        vitals.HealPlayer(healthToAdd, false);
        PickupKit.Play(pickupSound, at);
        if (removeOnUse) PickupKit.Remove(Owner, 0);
    }
}

/// <summary>Food: takes hunger away and heals a little, never below no hunger nor over full health.</summary>
public sealed class FoodPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public int hungerToRemove = 15;
    public int healthToRestore = 5;
    public SceneObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;
    private readonly List<Collider> _scratch = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        (playerObj, _) = PickupKit.FindPlayer(Runtime);
        FPSPlayerComponent = playerObj?.Get<FPSPlayer>();
        PickupKit.IgnorePlayer(Owner, playerObj, _scratch);
    }

    public void PickUpItem()
    {
        var p = FPSPlayerComponent ?? throw new NullReferenceException("a food pickup found no player");
        var at = Transform.Position;
        if (p.hungerPoints > 0f && p.usePlayerHunger)
        {
            p.UpdateHunger(p.hungerPoints - hungerToRemove <= 0f ? -p.hungerPoints : -hungerToRemove);
            p.HealPlayer(MathF.Min(healthToRestore, p.maximumHitPoints - p.hitPoints), false);
            PickupKit.Play(pickupSound, at);
            if (removeOnUse) PickupKit.Remove(Owner, 0);
        }
        else PickupKit.Play(fullSound, at);
    }
}

/// <summary>Drink: takes thirst away and heals a little, never below no thirst nor over full health.</summary>
public sealed class DrinkPickup : Component
{
    public Transform? myTransform;
    public bool removeOnUse = true;
    public AudioClip? pickupSound, fullSound;
    public int thirstToRemove = 15;
    public int healthToRestore = 5;
    public SceneObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;
    private readonly List<Collider> _scratch = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        (playerObj, _) = PickupKit.FindPlayer(Runtime);
        FPSPlayerComponent = playerObj?.Get<FPSPlayer>();
        PickupKit.IgnorePlayer(Owner, playerObj, _scratch);
    }

    public void PickUpItem()
    {
        var p = FPSPlayerComponent ?? throw new NullReferenceException("a drink pickup found no player");
        var at = Transform.Position;
        if (p.thirstPoints > 0f && p.usePlayerThirst)
        {
            p.UpdateThirst(p.thirstPoints - thirstToRemove <= 0f ? -p.thirstPoints : -thirstToRemove);
            p.HealPlayer(MathF.Min(healthToRestore, p.maximumHitPoints - p.hitPoints), false);
            PickupKit.Play(pickupSound, at);
            if (removeOnUse) PickupKit.Remove(Owner, 0);
        }
        else PickupKit.Play(fullSound, at);
    }
}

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
        w.ammo = Math.Min(w.ammo + ammoToAdd, w.maxAmmo);
        PickupKit.Play(pickupSound, at);
        if (!w.doReload && !w.haveWeapon && !w.nonReloadWeapon)
        {
            w.haveWeapon = true;
            PlayerWeaponsComponent?.SelectWeapon(w.weaponNumber, false, false);
        }
        if (removeOnUse) PickupKit.Remove(Owner, objectPoolIndex);
    }
}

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
        if (_gun is null) OnFirstFrame();
        var w = _gun ?? throw new NullReferenceException($"no weapon with weaponNumber {weaponNumber} for a weapon pickup");
        var inv = _inventory!;
        var at = Transform.Position;
        if (w.haveWeapon)
        {
            if (w.ammo >= w.maxAmmo || !removeOnUse || w.meleeSwingDelay != 0f)
            {
                PickupKit.Play(fullSound, at);
                return;
            }
            w.ammo = Math.Min(w.ammo + w.bulletsPerClip, w.maxAmmo);
            PickupKit.Play(pickupSound, at);
            RemovePickupNow();
            return;
        }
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

/// <summary>Keeps a gun pickup in place: a new copy <see cref="spawnTime"/> seconds after the last was taken.</summary>
public sealed class WeaponSpawn : Component
{
    public SceneObject? gunPrefab;
    public float spawnTime = 30f;
    public SceneObject? gunInstance;
    public float timeLeft;

    protected override void OnFrame()
    {
        if (gunInstance.Alive())
        {
            timeLeft = spawnTime;
            return;
        }
        timeLeft -= Time.DeltaTime;
        if (timeLeft > 0f) return;
        timeLeft = 0f;
        if (!gunPrefab.Alive()) return;
        gunInstance = Runtime.Instantiate(gunPrefab!, Transform.Position, Transform.Rotation);
        gunInstance.SetActive(true);
        timeLeft = spawnTime;
    }
}
