/*
 * Samples an input device once per BeginFrame into a list of frames, then serves those frames back
 * through a device of its own. Recorder's wrapper appends to the tape; Player's device reads the
 * same list with its own cursor, so each call replays from the first frame. Both advance only when
 * BeginFrame is called, so playback matches the recording only if the replayed run steps frame for
 * frame alike.
 */
using System.Numerics;
using Quarry.Engine.Input;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// Records what a device reported, frame by frame (<see cref="Recorder"/> around it), and plays the
/// recording back with nobody at the controls (<see cref="Player"/>).
/// </summary>
public sealed class InputTape
{
    /// <summary>
    /// Distinct drops enum names that share a value, which GetValues would return twice.
    /// </summary>
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
    private static readonly MouseButton[] Buttons = Enum.GetValues<MouseButton>();

    /// <summary>
    /// Keys and buttons missing from the dictionaries were idle in that frame.
    /// </summary>
    private sealed record Frame(Dictionary<Key, (bool Down, int Presses)> Keys, Dictionary<MouseButton, (bool Down, int Presses)> Mouse,
        Vector2 Pointer, Vector2 Delta, float Wheel);

    private readonly List<Frame> _frames = new();

    public int Count => _frames.Count;

    public InputDevice Recorder(InputDevice inner) => new Recording(this, inner);

    public InputDevice Player() => new Playback(this);

    private sealed class Recording(InputTape tape, InputDevice inner) : ForwardingInput(inner)
    {
        public override void BeginFrame()
        {
            base.BeginFrame();
            var keys = new Dictionary<Key, (bool, int)>();
            // The press count is checked too, so a key tapped and already up again is kept as
            // (false, 1).
            foreach (var k in Keys)
                if (Inner.IsKeyDown(k) || Inner.KeyPresses(k) > 0) keys[k] = (Inner.IsKeyDown(k), Inner.KeyPresses(k));
            var mouse = new Dictionary<MouseButton, (bool, int)>();
            foreach (var b in Buttons)
                if (Inner.IsMouseDown(b) || Inner.MousePresses(b) > 0) mouse[b] = (Inner.IsMouseDown(b), Inner.MousePresses(b));
            tape._frames.Add(new Frame(keys, mouse, Inner.MousePosition, Inner.MouseDelta, Inner.WheelDelta));
        }
    }

    private sealed class Playback(InputTape tape) : InputDevice
    {
        private int _next;
        /// <summary>
        /// Null before the first BeginFrame and once the tape runs out; every query then reports
        /// idle input.
        /// </summary>
        private Frame? _now;

        public override bool IsKeyDown(Key key) => _now is { } f && f.Keys.TryGetValue(key, out var k) && k.Down;
        public override bool IsMouseDown(MouseButton button) => _now is { } f && f.Mouse.TryGetValue(button, out var m) && m.Down;
        public override Vector2 MousePosition => _now?.Pointer ?? Vector2.Zero;
        public override Vector2 MouseDelta => _now?.Delta ?? Vector2.Zero;
        public override float WheelDelta => _now?.Wheel ?? 0f;
        /// <summary>
        /// Pad input is not on the tape, so playback reports none.
        /// </summary>
        public override bool GamepadConnected => false;
        public override bool IsPadDown(PadButton button) => false;
        public override float PadAxisValue(PadAxis axis) => 0f;
        public override int KeyPresses(Key key) => _now is { } f && f.Keys.TryGetValue(key, out var k) ? k.Presses : 0;
        public override int MousePresses(MouseButton button) => _now is { } f && f.Mouse.TryGetValue(button, out var m) ? m.Presses : 0;

        /// <summary>
        /// With two frames taped, the third call yields null and leaves _next at 2.
        /// </summary>
        public override void BeginFrame() => _now = _next < tape._frames.Count ? tape._frames[_next++] : null;
    }
}
