using System.Numerics;
using Quarry.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Quarry.Engine.Hosts;

/// <summary>The window's keyboard, mouse and first gamepad.</summary>
internal sealed class RaylibInput : InputDevice
{
    private readonly int[] _keyPresses = new int[512];
    private readonly int[] _mousePresses = new int[8];
    private bool _locked;
    private bool _visible = true;

    /// <summary>Once the window is open: start counting mouse presses, so quick clicks between frames are not lost.</summary>
    public override void AttachToWindow(Diagnostics.DebugLog log)
    {
        if (GlfwButtonEvents.Install() is { } why)
            log.Info($"Quick clicks between two frames may be missed: mouse presses are read from the button state only ({why})");
    }

    public override void BeginFrame()
    {
        // The window's queue of key presses since the last frame, in order; it holds a key that was
        // pressed and released before the frame sampled it.
        Array.Clear(_keyPresses);
        for (var i = 0; i < 64; i++)
        {
            var key = (int)Raylib.GetKeyPressed();
            if (key == 0) break;
            if ((uint)key < 512) _keyPresses[key]++;
        }
        for (var b = 0; b < _mousePresses.Length; b++) _mousePresses[b] = GlfwButtonEvents.TakePresses(b);
    }

    public override int KeyPresses(Key key) => (uint)key < 512 ? _keyPresses[(int)key] : 0;
    public override int MousePresses(Input.MouseButton button) => (uint)button < 8 ? _mousePresses[(int)button] : 0;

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
