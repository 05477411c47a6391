using System.Numerics;

namespace Quarry.Engine.Input;

/// <summary>
/// Input for tests and bots: keys and buttons stay down until released; <see cref="Tap(Key)"/>
/// holds a key for exactly one frame; mouse movement is consumed by the next frame. Presses are
/// counted like a window's events, so a press and release between two frames (a quick click)
/// still reaches the next frame.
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
    private int[] _keyPresses = new int[512], _keyPressesLive = new int[512];
    private int[] _mousePresses = new int[8], _mousePressesLive = new int[8];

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
    public override int KeyPresses(Key key) => (uint)key < 512 ? _keyPressesLive[(int)key] : 0;
    public override int MousePresses(MouseButton button) => (uint)button < 8 ? _mousePressesLive[(int)button] : 0;

    public bool CursorLocked { get; private set; }
    public bool CursorVisible { get; private set; } = true;

    public void Press(Key key)
    {
        if (_keys.Add(key) && (uint)key < 512) _keyPresses[(int)key]++;
    }

    public void Release(Key key) => _keys.Remove(key);

    public void Tap(Key key)
    {
        if (_tapped.Add(key) && !_keys.Contains(key) && (uint)key < 512) _keyPresses[(int)key]++;
    }

    public void Press(MouseButton b)
    {
        if (_mouse.Add(b) && (uint)b < 8) _mousePresses[(int)b]++;
    }

    /// <summary>A press and release of the button before the next frame, as a quick click or a touchpad tap arrives.</summary>
    public void Click(MouseButton b = MouseButton.Left)
    {
        Press(b);
        Release(b);
    }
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
        Array.Clear(_keyPresses);
        Array.Clear(_mousePresses);
    }

    public override void BeginFrame()
    {
        // A tap is seen down for exactly the next frame, then up.
        (_tapsLive, _tapped) = (_tapped, _tapsLive);
        _tapped.Clear();
        (_keyPressesLive, _keyPresses) = (_keyPresses, _keyPressesLive);
        Array.Clear(_keyPresses);
        (_mousePressesLive, _mousePresses) = (_mousePresses, _mousePressesLive);
        Array.Clear(_mousePresses);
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
