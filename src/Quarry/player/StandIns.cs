// Stand-ins for the weapon and creature components the player reads, with exactly the members it reads
// and their designed defaults, until the weapons, pickups and creatures arrive. The real components
// bring these members under the same names; this file goes when they do.
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Weapons
{
    /// <summary>How the aim control works: held, toggled, or a tap toggles and a hold aims while held.</summary>
    public enum zoomType { hold = 0, toggle = 1, both = 2 }

    /// <summary>Stand-in for the aiming component: the zoom mode, the shared reload flag and the camera's bob and roll amounts.</summary>
    public sealed class Ironsights : Component
    {
        public zoomType zoomMode = zoomType.both;
        public bool reloading;
        /// <summary>Sway offsets; the camera clears them while the player stands still in third person.</summary>
        public float side, raise;
        /// <summary>The landing dip handed to the weapon.</summary>
        public float jumpAmt;
        public Vector2 camPositionBobAmt;
        public Vector3 camAngleBobAmt;
        public float sprintStrafeRoll = 2f, walkStrafeRoll = 1f, lookRoll = 1f, btLookRoll = 1f, swimLookRoll = 1f;
        public float rollReturnSpeed = 4f, rollReturnSpeedSwim = 2f;
    }

    /// <summary>Stand-in for the inventory: the held weapon and the switch state.</summary>
    public sealed class PlayerWeapons : Component
    {
        public List<SceneObject> weaponOrder = new();
        public WeaponBehavior? CurrentWeaponBehaviorComponent;
        public int currentWeapon;
        public int totalWeapons;
        public int maxWeapons = 10;
        public float switchTime = -16f;
        public bool switching;
        public bool pullGrenadeState, grenadeThrownState, offhandThrowActive;

        // ---- read and written by the water (helper B) ----
        /// <summary>Muzzle flash colour under water; the water gives it its fog colour when the view goes under.</summary>
        public Vector4 waterMuzzleFlashColor;
    }

    /// <summary>Stand-in for the weapon pivot: the free-aim modes.</summary>
    public sealed class WeaponPivot : Component
    {
        public bool deadzoneLooking, deadzoneZooming, swayLeadingMode;
        public void PlayJumpAnim() { }
        public void PlayLandAnim() { }
    }

    /// <summary>Stand-in for the weapon sway.</summary>
    public sealed class GunSway : Component
    {
        public float localSide, localRaise;
    }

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
