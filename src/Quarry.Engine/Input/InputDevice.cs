using System.Numerics;

namespace Quarry.Engine.Input;

/// <summary>Raw state of keyboard, mouse and gamepad, sampled once per frame by the host.</summary>
public abstract class InputDevice
{
    public abstract bool IsKeyDown(Key key);
    public abstract bool IsMouseDown(MouseButton button);
    public abstract Vector2 MousePosition { get; }
    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public abstract Vector2 MouseDelta { get; }
    public abstract float WheelDelta { get; }
    public abstract bool GamepadConnected { get; }
    public abstract bool IsPadDown(PadButton button);
    public abstract float PadAxisValue(PadAxis axis);

    /// <summary>
    /// How many times the key went down since the previous <see cref="BeginFrame"/>, presses that were
    /// already released again included. A device that only knows the current state returns 0; the
    /// controls then count a change of state as the press.
    /// </summary>
    public virtual int KeyPresses(Key key) => 0;

    /// <summary>Like <see cref="KeyPresses"/>, for a mouse button: a quick click or a touchpad tap ends before the frame sees it down.</summary>
    public virtual int MousePresses(MouseButton button) => 0;

    /// <summary>Called once at the start of each frame, before the controls read it.</summary>
    public virtual void BeginFrame() { }

    /// <summary>Called by the window host once its window is open; a device that wraps another passes it on.</summary>
    public virtual void AttachToWindow(Diagnostics.DebugLog log) { }

    /// <summary>Applies the cursor facade's wishes (pointer lock, visibility) to the real cursor.</summary>
    public virtual void ApplyCursor(bool locked, bool visible) { }
}
