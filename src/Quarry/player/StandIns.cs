// Stand-ins for the weapon and creature components the player reads, with exactly the members it reads
// and their designed defaults, until the weapons, pickups and creatures arrive. The real components
// bring these members under the same names; this file goes when they do.
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Weapons
{
    /// <summary>Stand-in for a gun lying in the level: which gun it offers and its reticle.</summary>
    public sealed class WeaponPickup : Component
    {
        public int weaponNumber;
        public bool removeOnUse = true;
        public UiSprite? weaponPickupReticle;
    }

    public sealed class AmmoPickup : Component
    {
        public UiSprite? ammoPickupReticle;
    }

    public sealed class HealthPickup : Component
    {
        public UiSprite? healthPickupReticle;
    }
}
