using System.Numerics;
using Quarry.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Quarry.Engine.Hosts;

/// <summary>The window's keyboard, mouse and first gamepad.</summary>
internal sealed class RaylibInput : InputDevice
{
    private bool _locked;
    private bool _visible = true;

    public override bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown((KeyboardKey)(int)key);
    public override bool IsMouseDown(Input.MouseButton button) => Raylib.IsMouseButtonDown((RlMouse)(int)button);
    public override Vector2 MousePosition => Raylib.GetMousePosition();
    public override Vector2 MouseDelta => Raylib.GetMouseDelta();
    public override float WheelDelta => Raylib.GetMouseWheelMove();
    public override bool GamepadConnected => Raylib.IsGamepadAvailable(0);
    public override bool IsPadDown(PadButton button) => button != PadButton.None && Raylib.IsGamepadButtonDown(0, (GamepadButton)(int)button);
    public override float PadAxisValue(PadAxis axis) => Raylib.GetGamepadAxisMovement(0, (GamepadAxis)(int)axis);

    public override void ApplyCursor(bool locked, bool visible)
    {
        if (locked != _locked)
        {
            _locked = locked;
            if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _visible = !locked;
        }
        if (!locked && visible != _visible)
        {
            _visible = visible;
            if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }
}
