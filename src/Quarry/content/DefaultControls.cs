using Quarry.Engine.Input;
using Quarry.Player;

namespace Quarry.Content;

/// <summary>
/// The game's binding table: every virtual control name on keyboard and mouse first, then the gamepad.
/// This is the one place the keys live; a settings screen edits these rows and binds them again
/// (<see cref="Bind"/> clears what a name had). The back action, <see cref="Controls.BackButton"/>
/// (Esc, pad B), is a standard control every runtime has.
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// Look units per mouse pixel. The view turns by this times the look sensitivity in degrees
    /// (0.1° a pixel at the default 4): raw movement, the same angle for the same hand movement at any
    /// speed and any frame rate.
    /// </summary>
    public const float MouseLookScale = 0.025f;

    /// <summary>A button: what it does (for the controls list), its desktop keys or mouse buttons, its pad buttons.</summary>
    public sealed record ButtonRow(string Name, string Action, Binding[] Desktop, Binding[] Pad);

    /// <summary>An axis: what it does, and its sources (summed).</summary>
    public sealed record AxisRow(string Name, string Action, bool Unbounded, AxisBinding[] Sources);

    public static readonly IReadOnlyList<ButtonRow> Buttons =
    [
        new(ControlNames.Forward, "move forward", [Key.W, Key.Up], []),
        new(ControlNames.Back, "move back", [Key.S, Key.Down], []),
        new(ControlNames.Left, "strafe left", [Key.A, Key.Left], []),
        new(ControlNames.Right, "strafe right", [Key.D, Key.Right], []),
        new(ControlNames.Fire, "fire", [MouseButton.Left], [PadButton.RightTrigger]),
        new(ControlNames.Zoom, "aim down the sights (hold, or tap to toggle)", [MouseButton.Right], [PadButton.LeftTrigger]),
        new(ControlNames.Reload, "reload", [Key.R], [PadButton.West]),
        new(ControlNames.FireMode, "fire mode", [Key.B], []),
        new(ControlNames.Jump, "jump", [Key.Space], [PadButton.South]),
        new(ControlNames.Crouch, "crouch", [Key.C, Key.LeftControl], [PadButton.East]),
        new(ControlNames.Prone, "lie prone", [Key.Z], []),
        new(ControlNames.Sprint, "sprint", [Key.LeftShift, Key.RightShift], [PadButton.LeftStick]),
        new(ControlNames.LeanLeft, "lean left", [Key.Q], []),
        new(ControlNames.LeanRight, "lean right", [Key.E], []),
        new(ControlNames.Use, "use, pick up (tap)", [Key.F], [PadButton.North]),
        new(ControlNames.ToggleCamera, "third-person view (tap; hold to look around)", [Key.V], []),
        new(ControlNames.ThrowGrenade, "throw grenade (hold to burn the fuse down)", [Key.G], [PadButton.LeftBumper]),
        new(ControlNames.MeleeAttack, "melee attack", [MouseButton.Middle], [PadButton.RightStick]),
        new(ControlNames.ToggleFlashlight, "flashlight", [Key.N], []),
        new(ControlNames.HolsterWeapon, "holster weapon", [Key.H], []),
        new(ControlNames.DropWeapon, "drop weapon", [Key.X], []),
        new(ControlNames.BulletTime, "bullet time", [Key.T], []),
        new(ControlNames.ToggleDeadzoneAiming, "free aim", [Key.LeftAlt], []),
        new(ControlNames.SelectNextWeapon, "next weapon", [Key.RightBracket], [PadButton.RightBumper]),
        // On the pad the left bumper throws; the d-pad still cycles both ways.
        new(ControlNames.SelectPreviousWeapon, "previous weapon", [Key.LeftBracket], []),
        new(ControlNames.SelectNextGrenade, "next grenade", [Key.Grave], []),
        new(ControlNames.SelectWeapon[1], "weapon 1", [Key.D1], []),
        new(ControlNames.SelectWeapon[2], "weapon 2", [Key.D2], []),
        new(ControlNames.SelectWeapon[3], "weapon 3", [Key.D3], []),
        new(ControlNames.SelectWeapon[4], "weapon 4", [Key.D4], []),
        new(ControlNames.SelectWeapon[5], "weapon 5", [Key.D5], []),
        new(ControlNames.SelectWeapon[6], "weapon 6", [Key.D6], []),
        new(ControlNames.SelectWeapon[7], "weapon 7", [Key.D7], []),
        new(ControlNames.SelectWeapon[8], "weapon 8", [Key.D8], []),
        new(ControlNames.SelectWeapon[9], "weapon 9", [Key.D9], []),
        new(ControlNames.SelectWeapon[0], "empty hands", [Key.D0], []),
        new(ControlNames.Pause, "pause", [Key.Escape, Key.P], [PadButton.Start]),
        new("Help", "controls help", [Key.F1], [PadButton.Back]),
        new("Submit", "confirm (menus)", [Key.Enter, Key.KeypadEnter, Key.Space], [PadButton.South]),
        new("Cancel", "back (menus)", [Key.Escape, Key.Backspace], [PadButton.East]),
    ];

    public static readonly IReadOnlyList<AxisRow> Axes =
    [
        new(ControlNames.JoystickMoveX, "move (stick)", false, [AxisBinding.Pad(PadAxis.LeftX, deadZone: 0f)]),
        // The window reports a stick pushed up as negative; up means forward and looking up.
        new(ControlNames.JoystickMoveY, "move (stick)", false, [AxisBinding.Pad(PadAxis.LeftY, -1f, deadZone: 0f)]),
        new(ControlNames.JoystickLookX, "look (stick)", false, [AxisBinding.Pad(PadAxis.RightX, deadZone: 0f)]),
        new(ControlNames.JoystickLookY, "look (stick)", false, [AxisBinding.Pad(PadAxis.RightY, -1f, deadZone: 0f)]),
        new(ControlNames.MouseX, "look (mouse)", true, [AxisBinding.MouseX(MouseLookScale)]),
        // Screen y grows downward: moving the mouse up looks up.
        new(ControlNames.MouseY, "look (mouse)", true, [AxisBinding.MouseY(-MouseLookScale)]),
        new(ControlNames.RightTrigger, "fire (trigger)", false, [AxisBinding.PadTrigger(PadAxis.RightTrigger)]),
        new(ControlNames.LeftTrigger, "aim (trigger)", false, [AxisBinding.PadTrigger(PadAxis.LeftTrigger)]),
        new(ControlNames.DpadX, "d-pad", false, [AxisBinding.PadButtons(PadButton.DpadLeft, PadButton.DpadRight)]),
        new(ControlNames.DpadY, "d-pad", false, [AxisBinding.PadButtons(PadButton.DpadDown, PadButton.DpadUp)]),
        new(ControlNames.MouseScrollWheel, "cycle weapons; third-person distance", true, [AxisBinding.Wheel()]),
        // The menus' and the help hint's movement axes.
        new("Horizontal", "move (menus, help hint)", false,
            [AxisBinding.Keys(Key.A, Key.D), AxisBinding.Keys(Key.Left, Key.Right), AxisBinding.Pad(PadAxis.LeftX)]),
        new("Vertical", "move (menus, help hint)", false,
            [AxisBinding.Keys(Key.S, Key.W), AxisBinding.Keys(Key.Down, Key.Up), AxisBinding.Pad(PadAxis.LeftY, -1f)]),
    ];

    /// <summary>Binds every row, replacing whatever the names had.</summary>
    public static void Bind(Controls c)
    {
        foreach (var row in Buttons)
        {
            c.ClearBindings(row.Name);
            c.DefineButton(row.Name, [.. row.Desktop, .. row.Pad]);
        }
        foreach (var row in Axes)
        {
            c.ClearBindings(row.Name);
            c.DefineAxis(row.Name, row.Unbounded, row.Sources);
        }
    }
}
