/*
 * Gives callers one shared spelling per control, so a mistyped member fails to compile instead of
 * becoming a name the table does not hold. Single controls are compile-time constants, while the
 * numbered weapon slots form an array so that a digit can pick its name: SelectWeapon[3] is
 * "Select Weapon 3". Nothing here reads input or stores a binding.
 */
namespace Quarry.Player;

/// <summary>
/// The virtual control names the player's input mapping reads, as the binding table
/// (<c>Quarry.Content.DefaultControls</c>) offers them. A settings screen rebinding a control edits
/// the table under these names; the readers never see a key.
/// </summary>
public static class ControlNames
{
    /// <summary>
    /// The text, not the member's name, is what has to match the table. As a const it is copied
    /// into any assembly that uses it, so those need rebuilding after the text changes.
    /// </summary>
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Forward = "Forward";
    public const string Back = "Back";
    /// <summary>
    /// The text has spaces that the member name lacks, so nameof would not produce it.
    /// </summary>
    public const string JoystickMoveX = "Joystick Move X";
    public const string JoystickMoveY = "Joystick Move Y";
    public const string JoystickLookX = "Joystick Look X";
    public const string JoystickLookY = "Joystick Look Y";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    /// <summary>
    /// Here the two differ by more than spacing: RightTrigger stands for "Xbox R Trigger", so
    /// neither can be derived from the other.
    /// </summary>
    public const string RightTrigger = "Xbox R Trigger";
    public const string LeftTrigger = "Xbox L Trigger";
    public const string DpadX = "Xbox Dpad X";
    public const string DpadY = "Xbox Dpad Y";
    public const string MouseScrollWheel = "Mouse Scroll Wheel";
    public const string Fire = "Fire";
    public const string Zoom = "Zoom";
    public const string Reload = "Reload";
    public const string FireMode = "Fire Mode";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Prone = "Prone";
    public const string Sprint = "Sprint";
    public const string LeanLeft = "Lean Left";
    public const string LeanRight = "Lean Right";
    public const string Use = "Use";
    public const string ToggleCamera = "Toggle Camera";
    public const string ThrowGrenade = "Throw Grenade";
    public const string MeleeAttack = "Melee Attack";
    public const string ToggleFlashlight = "Toggle Flashlight";
    public const string HolsterWeapon = "Holster Weapon";
    public const string DropWeapon = "Drop Weapon";
    public const string BulletTime = "Bullet Time";
    public const string ToggleDeadzoneAiming = "Toggle Deadzone Aiming";
    public const string SelectNextWeapon = "Select Next Weapon";
    public const string SelectPreviousWeapon = "Select Previous Weapon";
    /// <summary>
    /// Weapons can be stepped both ways, but grenades have only this forward name.
    /// </summary>
    public const string SelectNextGrenade = "Select Next Grenade";
    public const string Pause = "Pause";

    /// <summary>"Select Weapon 1" … "Select Weapon 9" at indices 1..9, "Select Weapon 0" at index 0.</summary>
    public static readonly string[] SelectWeapon =
    [
        "Select Weapon 0", "Select Weapon 1", "Select Weapon 2", "Select Weapon 3", "Select Weapon 4",
        "Select Weapon 5", "Select Weapon 6", "Select Weapon 7", "Select Weapon 8", "Select Weapon 9",
    ];
}
