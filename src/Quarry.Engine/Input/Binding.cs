namespace Quarry.Engine.Input;

/// <summary>One physical source of a virtual button: a key, a mouse button or a gamepad button.</summary>
public readonly record struct Binding(Key Key = Key.None, MouseButton? Mouse = null, PadButton Pad = PadButton.None)
{
    public static Binding Of(Key key) => new(Key: key);
    public static Binding Of(MouseButton button) => new(Mouse: button);
    public static Binding Of(PadButton button) => new(Pad: button);

    public static implicit operator Binding(Key key) => Of(key);
    public static implicit operator Binding(MouseButton b) => Of(b);
    public static implicit operator Binding(PadButton b) => Of(b);

    internal bool IsDown(InputDevice d) =>
        (Key != Key.None && d.IsKeyDown(Key)) ||
        (Mouse is { } m && d.IsMouseDown(m)) ||
        (Pad != PadButton.None && d.GamepadConnected && d.IsPadDown(Pad));
}

/// <summary>One source of a virtual axis. Sources of one axis are summed and clamped to [-1, 1] unless unbounded.</summary>
public abstract record AxisBinding
{
    internal abstract float Read(InputDevice d);

    /// <summary>-1 while <paramref name="negative"/> is down, +1 while <paramref name="positive"/> is down.</summary>
    public static AxisBinding Keys(Key negative, Key positive) => new KeyPair(negative, positive);

    /// <summary>Mouse movement in pixels times <paramref name="scale"/>; not clamped, as look speed needs.</summary>
    public static AxisBinding MouseX(float scale = 0.1f) => new Mouse(true, scale);
    public static AxisBinding MouseY(float scale = 0.1f) => new Mouse(false, scale);
    public static AxisBinding Wheel(float scale = 1f) => new WheelAxis(scale);

    public static AxisBinding Pad(PadAxis axis, float scale = 1f, float deadZone = 0.15f) => new PadStick(axis, scale, deadZone);

    private sealed record KeyPair(Key Negative, Key Positive) : AxisBinding
    {
        internal override float Read(InputDevice d) => (d.IsKeyDown(Positive) ? 1f : 0f) - (d.IsKeyDown(Negative) ? 1f : 0f);
    }

    private sealed record Mouse(bool Horizontal, float Scale) : AxisBinding
    {
        internal override float Read(InputDevice d) => (Horizontal ? d.MouseDelta.X : d.MouseDelta.Y) * Scale;
    }

    private sealed record WheelAxis(float Scale) : AxisBinding
    {
        internal override float Read(InputDevice d) => d.WheelDelta * Scale;
    }

    private sealed record PadStick(PadAxis Axis, float Scale, float DeadZone) : AxisBinding
    {
        internal override float Read(InputDevice d)
        {
            if (!d.GamepadConnected) return 0;
            var v = d.PadAxisValue(Axis);
            // A NaN from the driver, or a dead zone of the whole range, would turn into NaN positions.
            if (!float.IsFinite(v)) return 0;
            var dead = Math.Max(0f, DeadZone);
            if (dead >= 1f || MathF.Abs(v) < dead) return 0;
            // Rescale past the dead zone so small deflections still start from zero smoothly.
            var s = Math.Min(1f, (MathF.Abs(v) - dead) / (1 - dead));
            return MathF.CopySign(s, v) * Scale;
        }
    }
}
