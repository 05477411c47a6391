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

    // Read from the controls' sampled sources, not the device, so a press between frames counts here too.
    internal bool IsDown(Controls c) =>
        (Key != Key.None && c.KeyDown(Key)) ||
        (Mouse is { } m && c.PointerDown(m)) ||
        (Pad != PadButton.None && c.PadDown(Pad));
}

/// <summary>One source of a virtual axis. Sources of one axis are summed and clamped to [-1, 1] unless unbounded.</summary>
public abstract record AxisBinding
{
    internal abstract float Read(Controls c);

    /// <summary>The binding's text form (see <see cref="BindingText"/>).</summary>
    internal abstract string Describe();

    private static string N(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>-1 while <paramref name="negative"/> is down, +1 while <paramref name="positive"/> is down.</summary>
    public static AxisBinding Keys(Key negative, Key positive) => new KeyPair(negative, positive);

    /// <summary>Mouse movement in pixels times <paramref name="scale"/>; not clamped, as look speed needs.</summary>
    public static AxisBinding MouseX(float scale = 0.1f) => new Mouse(true, scale);
    public static AxisBinding MouseY(float scale = 0.1f) => new Mouse(false, scale);
    public static AxisBinding Wheel(float scale = 1f) => new WheelAxis(scale);

    public static AxisBinding Pad(PadAxis axis, float scale = 1f, float deadZone = 0.15f) => new PadStick(axis, scale, deadZone);

    /// <summary>
    /// A pad trigger read as 0 released to 1 pulled. The window reports a trigger axis as −1 released to
    /// +1 pulled, so read raw a released trigger would count as pulled back, and half a pull as none.
    /// </summary>
    public static AxisBinding PadTrigger(PadAxis axis) => new Trigger(axis);

    /// <summary>-1 while the pad button <paramref name="negative"/> is down, +1 while <paramref name="positive"/> is (a d-pad as an axis).</summary>
    public static AxisBinding PadButtons(PadButton negative, PadButton positive) => new PadPair(negative, positive);

    /// <summary>Two keys pushing the axis each way (A and D, the arrows).</summary>
    public sealed record KeyPair(Key Negative, Key Positive) : AxisBinding
    {
        internal override float Read(Controls c) => (c.KeyDown(Positive) ? 1f : 0f) - (c.KeyDown(Negative) ? 1f : 0f);
        internal override string Describe() => $"keys:{Negative}/{Positive}";
    }

    private sealed record Trigger(PadAxis Axis) : AxisBinding
    {
        internal override float Read(Controls c)
        {
            var d = c.Device;
            if (!d.GamepadConnected) return 0;
            var v = d.PadAxisValue(Axis);
            return float.IsFinite(v) ? Math.Clamp((v + 1f) * 0.5f, 0f, 1f) : 0f;
        }

        internal override string Describe() => $"trigger:{Axis}";
    }

    private sealed record PadPair(PadButton Negative, PadButton Positive) : AxisBinding
    {
        internal override float Read(Controls c) => (c.PadDown(Positive) ? 1f : 0f) - (c.PadDown(Negative) ? 1f : 0f);
        internal override string Describe() => $"padbuttons:{Negative}/{Positive}";
    }

    private sealed record Mouse(bool Horizontal, float Scale) : AxisBinding
    {
        internal override float Read(Controls c) => (Horizontal ? c.Device.MouseDelta.X : c.Device.MouseDelta.Y) * Scale;
        internal override string Describe() => (Horizontal ? "mouse-x:" : "mouse-y:") + N(Scale);
    }

    private sealed record WheelAxis(float Scale) : AxisBinding
    {
        internal override float Read(Controls c) => c.Device.WheelDelta * Scale;
        internal override string Describe() => "wheel:" + N(Scale);
    }

    private sealed record PadStick(PadAxis Axis, float Scale, float DeadZone) : AxisBinding
    {
        internal override string Describe() => $"pad-axis:{Axis}:{N(Scale)}:{N(DeadZone)}";

        internal override float Read(Controls c)
        {
            var d = c.Device;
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
