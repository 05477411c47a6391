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

namespace Quarry.Wildlife
{
    /// <summary>Stand-in for the creature agent: what the interaction ray asks of it.</summary>
    public sealed class AI : Component
    {
        public int factionNum = 1;
        public bool followOnUse;
        public bool playerIsBehind;
        public CharacterDamage? CharacterDamageComponent;

        /// <summary>The player's use command on a companion.</summary>
        public void CommandNPC() { }
    }

    /// <summary>Stand-in for the registry of live creatures, on the object named "NPC Manager".</summary>
    public sealed class NPCRegistry : Component
    {
        /// <summary>The player's move order to the companions following it.</summary>
        public void MoveFolowingNpcs(Vector3 position) { }
    }
}
