using Quarry.Engine;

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
}
