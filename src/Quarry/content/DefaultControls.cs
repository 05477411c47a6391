using Quarry.Engine.Input;

namespace Quarry.Content;

/// <summary>
/// The game's binding table: virtual control names on keyboard, mouse and gamepad. The back action,
/// <see cref="Controls.BackButton"/> (Esc, pad B), is a standard control every runtime has.
/// </summary>
public static class DefaultControls
{
    public static void Bind(Controls c)
    {
        c.DefineButton("Pause", Key.Escape, Key.P, PadButton.Start);
        c.DefineButton("Submit", Key.Enter, Key.KeypadEnter, Key.Space, PadButton.South);
        c.DefineButton("Cancel", Key.Escape, Key.Backspace, PadButton.East);
        c.DefineButton("Fire", MouseButton.Left, PadButton.RightTrigger);
        c.DefineButton("Help", Key.F1, PadButton.Back);
        c.DefineAxis("Horizontal", false, AxisBinding.Keys(Key.A, Key.D), AxisBinding.Keys(Key.Left, Key.Right), AxisBinding.Pad(PadAxis.LeftX));
        c.DefineAxis("Vertical", false, AxisBinding.Keys(Key.S, Key.W), AxisBinding.Keys(Key.Down, Key.Up), AxisBinding.Pad(PadAxis.LeftY, -1f));
        c.DefineAxis("Mouse X", true, AxisBinding.MouseX(), AxisBinding.Pad(PadAxis.RightX, 3f));
        c.DefineAxis("Mouse Y", true, AxisBinding.MouseY(-0.1f), AxisBinding.Pad(PadAxis.RightY, -3f));
    }
}
