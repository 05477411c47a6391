using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Weapons;

/// <summary>
/// Stand-in for the weapon: only what the level controller sets up before play, whether the player
/// carries the gun and its reserve ammunition. Firing, reloading and the rest come with the weapons.
/// </summary>
public sealed class WeaponBehavior : Component
{
    public bool haveWeapon;

    /// <summary>Reserve rounds, carried from level to level through the store.</summary>
    public int ammo = 150;

    // What the player's movement asks of the held weapon; the real weapon answers for itself.
    /// <summary>The player may jump while aiming with this weapon.</summary>
    public bool canJumpZoom = true;

    /// <summary>This weapon can aim down its sights.</summary>
    public bool canZoom = true;

    /// <summary>An offhand strike is in progress.</summary>
    public bool meleeActive;

    /// <summary>Starts a reload if one may start now; true if it did. The stand-in never reloads.</summary>
    public bool CheckForReload() => false;

    /// <summary>Abandons a bow or grenade pull; the stand-in has none.</summary>
    public void CancelWeaponPull(bool neutralAnim) { }

    // What the player's vitals, reticle and camera read of the held weapon, with the weapon's own
    // defaults; the real weapon sets them as it fires, reloads and blocks.
    /// <summary>The empty hand: never fires, reloads or shows ammunition.</summary>
    public bool unarmed;
    /// <summary>Slot of this weapon in the inventory's weapon order.</summary>
    public int weaponNumber;
    /// <summary>Above 0 this is a melee weapon: seconds from swing start to the hit test.</summary>
    public float meleeSwingDelay;
    /// <summary>The aim control raises a melee block instead of aiming.</summary>
    public bool zoomIsBlock;
    /// <summary>Share of a blocked hit's damage that the block stops (0..1).</summary>
    public float blockDefenseAmt = 0.5f;
    /// <summary>Facing (dot product of forward and the direction to the attacker) above which a hit can be blocked.</summary>
    public float blockCoverage = 0.45f;
    public AudioClip? blockSound;
    /// <summary>Particles shown in front of the view when a hit is blocked; optional.</summary>
    public SceneObject? blockParticles;
    /// <summary>Distance in front of the view of the block particles, metres.</summary>
    public float blockParticlesPos = 0.5f;
    /// <summary>A hit ends the block instead of only clearing the blocked state.</summary>
    public bool hitCancelsBlock = true;
    /// <summary>Only melee attacks can be blocked.</summary>
    public bool onlyBlockMelee;
    /// <summary>Game clock of the last attack start.</summary>
    public float shootStartTime = -16f;
    /// <summary>The weapon's shots make no sound creatures hear.</summary>
    public bool silentShots;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.097f;
    /// <summary>Keep the crosshair while aiming.</summary>
    public bool showZoomedCrosshair;
    /// <summary>Show the crosshair at all with this weapon.</summary>
    public bool showAimingCrosshair = true;
    /// <summary>Leave third person for the sights while aiming.</summary>
    public bool fpZoomForTp;
    public int bulletsPerClip = 30;
    public int bulletsToReload = 50;
    /// <summary>Game clock when the last shell of a shell-by-shell reload went in.</summary>
    public float reloadLastStartTime = -16f;
    /// <summary>Length of the closing animation after the last shell, seconds.</summary>
    public float reloadLastTime = 1.2f;
    /// <summary>Seconds after selection before the weapon is ready.</summary>
    public float readyTime = 0.6f;
    /// <summary>Counts toward the inventory's total.</summary>
    public bool addsToTotalWeaps = true;
    /// <summary>Dropping it would leave a second copy in the level.</summary>
    public bool dropWillDupe;
    /// <summary>A shot was fired less than the fire rate ago.</summary>
    public bool shooting;
    /// <summary>Unit forward of the weapon's parent, world space: where shots and the use ray go.</summary>
    public Vector3 weaponLookDirection = -Vector3.UnitZ;
    /// <summary>Where shots start, world space.</summary>
    public Vector3 origin;
}
