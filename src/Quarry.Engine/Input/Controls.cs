using System.Numerics;

namespace Quarry.Engine.Input;

/// <summary>
/// Named virtual buttons and axes fed from the device through a binding table. Game code reads
/// only names, so keyboard, gamepad and scripted input are interchangeable. Tests can also force
/// a virtual button or axis directly.
/// </summary>
public sealed class Controls
{
    private sealed class VirtualButton
    {
        public readonly List<Binding> Bindings = new();
        public bool Down, WasDown, Forced, ForcedDown;
    }

    private sealed class VirtualAxis
    {
        public readonly List<AxisBinding> Bindings = new();
        public bool Unbounded;
        public float Value;
        public float? Forced;
    }

    /// <summary>
    /// The back action (the system back key of a phone): Esc, and the pad's right face button (B).
    /// Defined on every runtime; read like any other button.
    /// </summary>
    public const string BackButton = "System Back";

    private readonly Dictionary<string, VirtualButton> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    // Names in the order they were first defined, so a bindings screen lists them the same way every run.
    private readonly List<string> _buttonNames = new();
    private readonly List<string> _axisNames = new();
    // Every raw source is sampled each frame, so a first press is seen even the first time it is
    // asked about, and a press that ended before the frame still counts.
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();
    private readonly PressTracker _keys = new(512);
    private readonly PressTracker _mouse = new((int)AllMouseButtons.Max() + 1);
    private readonly PressTracker _pad = new((int)AllPadButtons.Max() + 1);

    public Controls(InputDevice device)
    {
        Device = device;
        DefineButton(BackButton, Key.Escape, PadButton.East);
    }

    public InputDevice Device { get; set; }
    public CursorFacade Cursor { get; } = new();

    /// <summary>Adds sources to a virtual button (creating it).</summary>
    public void DefineButton(string name, params Binding[] bindings) => ButtonNamed(name).Bindings.AddRange(bindings);

    private VirtualButton ButtonNamed(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b;
        _buttons[name] = b = new VirtualButton();
        _buttonNames.Add(name);
        return b;
    }

    private VirtualAxis AxisNamed(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        _axes[name] = a = new VirtualAxis();
        _axisNames.Add(name);
        return a;
    }

    /// <summary>Adds sources to a virtual axis; an unbounded axis (mouse look) is not clamped to [-1, 1].</summary>
    public void DefineAxis(string name, bool unbounded, params AxisBinding[] bindings)
    {
        var a = AxisNamed(name);
        a.Unbounded |= unbounded;
        a.Bindings.AddRange(bindings);
    }

    public void ClearBindings(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) b.Bindings.Clear();
        if (_axes.TryGetValue(name, out var a)) a.Bindings.Clear();
    }

    public bool HasButton(string name) => _buttons.ContainsKey(name);

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    /// <summary>Every virtual button, in the order first defined.</summary>
    public IReadOnlyList<string> ButtonNames => _buttonNames;

    /// <summary>Every virtual axis, in the order first defined.</summary>
    public IReadOnlyList<string> AxisNames => _axisNames;

    /// <summary>The sources of a button, in order; empty for an unknown name.</summary>
    public IReadOnlyList<Binding> ButtonBindings(string name) =>
        _buttons.TryGetValue(name, out var b) ? b.Bindings.ToArray() : Array.Empty<Binding>();

    /// <summary>The sources of an axis, in order; empty for an unknown name.</summary>
    public IReadOnlyList<AxisBinding> AxisBindings(string name) =>
        _axes.TryGetValue(name, out var a) ? a.Bindings.ToArray() : Array.Empty<AxisBinding>();

    public bool IsUnboundedAxis(string name) => _axes.TryGetValue(name, out var a) && a.Unbounded;

    /// <summary>Replaces a button's sources (rebinding); defines the button when it is new.</summary>
    public void SetButtonBindings(string name, IEnumerable<Binding> bindings)
    {
        var b = ButtonNamed(name);
        var list = bindings.Where(x => x.Key != Key.None || x.Mouse is not null || x.Pad != PadButton.None).Distinct().ToArray();
        b.Bindings.Clear();
        b.Bindings.AddRange(list);
    }

    /// <summary>Replaces an axis's sources (rebinding); defines the axis when it is new, keeping whether it is unbounded.</summary>
    public void SetAxisBindings(string name, IEnumerable<AxisBinding> bindings)
    {
        var a = AxisNamed(name);
        var list = bindings.Where(x => x is not null).Distinct().ToArray();
        a.Bindings.Clear();
        a.Bindings.AddRange(list);
    }

    /// <summary>
    /// The first source that went down this frame: a key (lowest code first), else a mouse button,
    /// else a pad button. What a rebinding screen listens for.
    /// </summary>
    public bool TryGetPressedSource(out Binding source)
    {
        foreach (var k in AllKeys)
            if (_keys.Pressed((int)k)) { source = Binding.Of(k); return true; }
        foreach (var m in AllMouseButtons)
            if (_mouse.Pressed((int)m)) { source = Binding.Of(m); return true; }
        foreach (var p in AllPadButtons)
            if (_pad.Pressed((int)p)) { source = Binding.Of(p); return true; }
        source = default;
        return false;
    }

    /// <summary>True while any key, mouse button or pad button is held.</summary>
    public bool AnySourceDown()
    {
        foreach (var k in AllKeys) if (_keys.Down((int)k)) return true;
        foreach (var m in AllMouseButtons) if (_mouse.Down((int)m)) return true;
        foreach (var p in AllPadButtons) if (_pad.Down((int)p)) return true;
        return false;
    }

    /// <summary>The pad button went down this frame.</summary>
    public bool PadPressed(PadButton b) => _pad.Pressed((int)b);

    /// <summary>Down now.</summary>
    public bool Button(string name) => _buttons.TryGetValue(name, out var b) && b.Down;
    /// <summary>Went down this frame.</summary>
    public bool ButtonPressed(string name) => _buttons.TryGetValue(name, out var b) && b.Down && !b.WasDown;
    /// <summary>Went up this frame.</summary>
    public bool ButtonReleased(string name) => _buttons.TryGetValue(name, out var b) && !b.Down && b.WasDown;

    public float Axis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;

    /// <summary>Holds a virtual button down (or up) regardless of the device, until <see cref="Unforce"/>.</summary>
    public void Force(string name, bool down)
    {
        var b = ButtonNamed(name);
        b.Forced = true;
        b.ForcedDown = down;
    }

    public void ForceAxis(string name, float value)
    {
        var a = AxisNamed(name);
        a.Forced = value;
    }

    public void Unforce(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) b.Forced = false;
        if (_axes.TryGetValue(name, out var a)) a.Forced = null;
    }

    // Raw keys for engine-level shortcuts (fullscreen toggle) that are not game controls.
    public bool KeyDown(Key key) => _keys.Down((int)key);
    public bool KeyPressed(Key key) => _keys.Pressed((int)key);
    public bool KeyReleased(Key key) => _keys.Released((int)key);

    public Vector2 PointerPosition => Device.MousePosition;
    public bool PointerDown(MouseButton b = MouseButton.Left) => _mouse.Down((int)b);
    /// <summary>The mouse button went down this frame (a click that began and ended between frames included).</summary>
    public bool PointerPressed(MouseButton b = MouseButton.Left) => _mouse.Pressed((int)b);
    public bool PointerReleased(MouseButton b = MouseButton.Left) => _mouse.Released((int)b);

    internal bool PadDown(PadButton b) => _pad.Down((int)b);

    /// <summary>Samples the device into every virtual control; called once at the start of each frame.</summary>
    public void Poll()
    {
        Device.BeginFrame();
        foreach (var k in AllKeys) _keys.Sample((int)k, Device.IsKeyDown(k), Device.KeyPresses(k));
        foreach (var m in AllMouseButtons) _mouse.Sample((int)m, Device.IsMouseDown(m), Device.MousePresses(m));
        var pad = Device.GamepadConnected;
        foreach (var p in AllPadButtons) _pad.Sample((int)p, pad && Device.IsPadDown(p), 0);

        foreach (var b in _buttons.Values)
        {
            b.WasDown = b.Down;
            if (b.Forced) { b.Down = b.ForcedDown; continue; }
            var down = false;
            foreach (var bind in b.Bindings)
                if (bind.IsDown(this)) { down = true; break; }
            b.Down = down;
        }
        foreach (var a in _axes.Values)
        {
            if (a.Forced is { } f) { a.Value = f; continue; }
            var v = 0f;
            foreach (var bind in a.Bindings) v += bind.Read(this);
            a.Value = a.Unbounded ? v : Math.Clamp(v, -1f, 1f);
        }
        Device.ApplyCursor(Cursor.Locked, Cursor.Visible && !Cursor.Locked);
    }
}
