using System.Numerics;

namespace Quarry.Content.Guns;

/// <summary>How full each of the shop's statistic bars is for a gun, each 0..1.</summary>
public readonly record struct ShopBars(float Damage, float Range, float FireRate, float Magazine);

/// <summary>
/// A gun's designer values in one record, named after the weapon fields they are copied into
/// (<c>damage</c>, <c>range</c>, <c>fireRate</c>, <c>bulletsPerClip</c>, ...). Each gun's prefab file fills
/// one, with the unit and meaning of every value beside it.
/// </summary>
public sealed record GunProfile
{
    /// <summary>Name shown in the shop.</summary>
    public required string Name { get; init; }

    /// <summary>Place in the shared gun index (menu list, level weapon list, "weapon"/"Ammo" keys); −1 for a weapon the shop does not sell.</summary>
    public required int GunIndex { get; init; }

    /// <summary>Coins to buy it in the shop (0: owned from the first start).</summary>
    public required int Price { get; init; }

    /// <summary>Damage of one ray, pellet or arrow hit (<c>damage</c>).</summary>
    public required int Damage { get; init; }

    /// <summary>Reach of a shot in metres (<c>range</c>).</summary>
    public required float Range { get; init; }

    /// <summary>Seconds between shots (<c>fireRate</c>).</summary>
    public required float FireRate { get; init; }

    /// <summary>Rounds the gun holds (<c>bulletsPerClip</c>).</summary>
    public required int BulletsPerClip { get; init; }

    /// <summary>Rounds put in per reload step (<c>bulletsToReload</c>): equal to <see cref="BulletsPerClip"/> for a magazine, fewer for shell by shell.</summary>
    public required int BulletsToReload { get; init; }

    /// <summary>Rays or projectiles per shot (<c>projectileCount</c>).</summary>
    public int Pellets { get; init; } = 1;

    /// <summary>Half-width of the hip spread square at one metre (<c>shotSpread</c>).</summary>
    public required float ShotSpread { get; init; }

    /// <summary>Field of view in degrees while aiming (<c>zoomFOV</c>).</summary>
    public required float ZoomFov { get; init; }

    /// <summary>Base upward kick of the view per shot, degrees (<c>kickUp</c>).</summary>
    public required float KickUp { get; init; }

    /// <summary>Base sideways kick of the view per shot, degrees (<c>kickSide</c>).</summary>
    public required float KickSide { get; init; }

    /// <summary>Magazine reload length, or interval between shells, seconds (<c>reloadTime</c>).</summary>
    public required float ReloadTime { get; init; }

    /// <summary>Closing animation after the last shell, seconds (<c>reloadLastTime</c>).</summary>
    public float ReloadLastTime { get; init; }

    /// <summary>Seconds after selection before it may fire (<c>readyTime</c>).</summary>
    public required float ReadyTime { get; init; }

    /// <summary>The gun is loaded and reloaded (<c>doReload</c>); false: shots come straight from the reserve.</summary>
    public bool DoReload { get; init; } = true;

    /// <summary>Reserve limit (<c>maxAmmo</c>).</summary>
    public int MaxAmmo { get; init; } = 999;

    /// <summary>One shot per press (<c>semiAuto</c>), the mode the gun starts in.</summary>
    public bool SemiAuto { get; init; }

    /// <summary>The fire-mode control changes mode (<c>fireModeSelectable</c>).</summary>
    public bool FireModeSelectable { get; init; }

    /// <summary>Modes cycle semi, burst, automatic (<c>burstAndAuto</c>).</summary>
    public bool BurstAndAuto { get; init; }

    /// <summary>Shots in a burst (<c>burstShots</c>).</summary>
    public int BurstShots { get; init; } = 3;

    /// <summary>Fires when the control is let go after a pull (<c>fireOnRelease</c>): the bow.</summary>
    public bool FireOnRelease { get; init; }

    /// <summary>Seconds of pull to reach full draw (<c>maxHoldTime</c>).</summary>
    public float MaxHoldTime { get; init; }

    /// <summary>Shortest pull before a release, seconds (<c>pullTime</c>).</summary>
    public float PullTime { get; init; }

    /// <summary>Seconds from release to launch (<c>releaseTime</c>).</summary>
    public float ReleaseTime { get; init; }

    /// <summary>Launch impulse of a projectile at full draw (<c>projectileForce</c>).</summary>
    public float ProjectileForce { get; init; }

    /// <summary>Impulse added to any pulled launch (<c>minimumProjForce</c>).</summary>
    public float MinimumProjForce { get; init; }

    /// <summary>Delay from swing start to the hit test of a melee weapon, seconds (<c>meleeSwingDelay</c>; 0 for a gun).</summary>
    public float MeleeSwingDelay { get; init; }

    /// <summary>The melee control gives an offhand strike with this weapon (<c>offhandMeleeAttack</c>).</summary>
    public bool OffhandMeleeAttack { get; init; }

    /// <summary>Damage of that strike (<c>offhandMeleeDamage</c>).</summary>
    public float OffhandMeleeDamage { get; init; } = 100f;

    /// <summary>Hip position of the model, local metres added to the weapon (<c>unzoomX/Y/ZPosition</c>).</summary>
    public Vector3 UnzoomPosition { get; init; }

    /// <summary>Aimed position (<c>zoomX/Y/ZPosition</c>) that puts the sight line on the view's centre.</summary>
    public Vector3 ZoomPosition { get; init; }

    /// <summary>Aiming looks through a scope: hide the model and draw the scope overlay.</summary>
    public bool Scoped { get; init; }

    /// <summary>Recoil pull-back of the model after a hip shot, metres (<c>kickBackAmtUnzoom</c>).</summary>
    public float KickBackUnzoom { get; init; } = -0.025f;

    /// <summary>The shop's statistic bars.</summary>
    public required ShopBars Bars { get; init; }
}
