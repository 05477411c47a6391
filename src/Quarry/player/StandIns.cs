// Stand-ins for the weapon and creature components the player reads, with exactly the members it reads
// and their designed defaults, until the weapons and creatures arrive. The real components
// bring these members under the same names; this file goes when they do.
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Weapons
{
    /// <summary>Stand-in for the weapon pivot: the free-aim modes.</summary>
    public sealed class WeaponPivot : Component
    {
        public bool deadzoneLooking, deadzoneZooming, swayLeadingMode;
        /// <summary>The pivot animation's offset; the aiming pitches the weapon by its x.</summary>
        public Vector3 animOffsetTarg;
        public void PlayJumpAnim() { }
        public void PlayLandAnim() { }
    }

    /// <summary>Stand-in for the weapon sway.</summary>
    public sealed class GunSway : Component
    {
        public float localSide, localRaise;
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
