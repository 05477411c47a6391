using System.Numerics;

namespace Quarry.Engine.Input;

/// <summary>
/// A device that reports exactly what another device reports: the base for anything that sits between
/// the controls and a real source (a player of scripted hands, a recorder) and changes only what
/// happens at the start of a frame. Window hooks and cursor wishes go through to the inner device too,
/// so wrapping a device never loses its quick-press counting or pointer lock.
/// </summary>
public abstract class ForwardingInput : InputDevice
{
    protected ForwardingInput(InputDevice inner) => Inner = inner;

    /// <summary>The device whose state this one reports.</summary>
    public InputDevice Inner { get; }

    public override bool IsKeyDown(Key key) => Inner.IsKeyDown(key);
    public override bool IsMouseDown(MouseButton button) => Inner.IsMouseDown(button);
    public override Vector2 MousePosition => Inner.MousePosition;
    public override Vector2 MouseDelta => Inner.MouseDelta;
    public override float WheelDelta => Inner.WheelDelta;
    public override bool GamepadConnected => Inner.GamepadConnected;
    public override bool IsPadDown(PadButton button) => Inner.IsPadDown(button);
    public override float PadAxisValue(PadAxis axis) => Inner.PadAxisValue(axis);
    public override int KeyPresses(Key key) => Inner.KeyPresses(key);
    public override int MousePresses(MouseButton button) => Inner.MousePresses(button);
    public override void BeginFrame() => Inner.BeginFrame();
    public override void ApplyCursor(bool locked, bool visible) => Inner.ApplyCursor(locked, visible);
    public override void AttachToWindow(Diagnostics.DebugLog log) => Inner.AttachToWindow(log);
}
