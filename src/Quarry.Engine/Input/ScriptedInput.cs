using System.Numerics;

namespace Quarry.Engine.Input;

/// <summary>
/// Input for tests and bots: keys and buttons stay down until released; <see cref="Tap(Key)"/>
/// holds a key for exactly one frame; mouse movement is consumed by the next frame.
/// </summary>
public sealed class ScriptedInput : InputDevice
{
    private readonly HashSet<Key> _keys = new();
    private HashSet<Key> _tapped = new();
    private HashSet<Key> _tapsLive = new();
    private readonly HashSet<MouseButton> _mouse = new();
    private readonly HashSet<PadButton> _pad = new();
    private readonly float[] _axes = new float[6];
    private Vector2 _pendingDelta, _delta;
    private float _pendingWheel, _wheel;

    public override bool IsKeyDown(Key key) => _keys.Contains(key) || _tapsLive.Contains(key);
    public override bool IsMouseDown(MouseButton button) => _mouse.Contains(button);
    public override Vector2 MousePosition => Pointer;
    public Vector2 Pointer { get; set; }
    public override Vector2 MouseDelta => _delta;
    public override float WheelDelta => _wheel;
    public override bool GamepadConnected => PadConnected;
    public bool PadConnected { get; set; }
    public override bool IsPadDown(PadButton button) => _pad.Contains(button);
    public override float PadAxisValue(PadAxis axis) => _axes[(int)axis];

    public bool CursorLocked { get; private set; }
    public bool CursorVisible { get; private set; } = true;

    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void Tap(Key key) => _tapped.Add(key);
    public void Press(MouseButton b) => _mouse.Add(b);
    public void Release(MouseButton b) => _mouse.Remove(b);
    public void Press(PadButton b) => _pad.Add(b);
    public void Release(PadButton b) => _pad.Remove(b);
    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = value;
    public void MoveMouse(float dx, float dy) => _pendingDelta += new Vector2(dx, dy);
    public void Scroll(float amount) => _pendingWheel += amount;

    public void ReleaseAll()
    {
        _keys.Clear(); _tapped.Clear(); _tapsLive.Clear(); _mouse.Clear(); _pad.Clear();
        Array.Clear(_axes);
    }

    public override void BeginFrame()
    {
        // A tap is seen down for exactly the next frame, then up.
        (_tapsLive, _tapped) = (_tapped, _tapsLive);
        _tapped.Clear();
        _delta = _pendingDelta;
        _pendingDelta = Vector2.Zero;
        _wheel = _pendingWheel;
        _pendingWheel = 0;
    }

    public override void ApplyCursor(bool locked, bool visible)
    {
        CursorLocked = locked;
        CursorVisible = visible;
    }
}
