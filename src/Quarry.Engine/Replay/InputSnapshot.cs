using System.Numerics;
using Quarry.Engine.Input;

namespace Quarry.Engine.Replay;

/// <summary>
/// Everything a frame read from an input device, plus what the host told the frame (its real step, the
/// window's focus, the screen size the interface laid out at). Fixed arrays: taking one allocates nothing.
/// </summary>
internal sealed class InputSnapshot
{
    public const int KeyCount = 512;
    public const int MouseCount = 8;
    public const int PadCount = 32;
    public const int AxisCount = 6;

    public readonly bool[] KeyDown = new bool[KeyCount];
    public readonly byte[] KeyPresses = new byte[KeyCount];
    public readonly bool[] MouseDown = new bool[MouseCount];
    public readonly byte[] MousePresses = new byte[MouseCount];
    public readonly bool[] PadDown = new bool[PadCount];
    public readonly float[] Axes = new float[AxisCount];
    public Vector2 Pointer, Delta, ScreenSize = new(1280, 720);
    public float Wheel;
    public bool PadConnected;
    public bool Focused = true;
    public double Step;

    // Only the codes a device can report are asked about, in code order, so a recording lists them the same way each run.
    internal static readonly int[] KeyCodes = Enum.GetValues<Key>().Where(k => k != Key.None && (int)k < KeyCount).Select(k => (int)k).Distinct().Order().ToArray();
    internal static readonly int[] MouseCodes = Enum.GetValues<MouseButton>().Select(b => (int)b).Where(b => b < MouseCount).Distinct().Order().ToArray();
    internal static readonly int[] PadCodes = Enum.GetValues<PadButton>().Where(b => b != PadButton.None && (int)b < PadCount).Select(b => (int)b).Distinct().Order().ToArray();

    /// <summary>Reads the device as a frame's controls would, once, after its <see cref="InputDevice.BeginFrame"/>.</summary>
    public void TakeFrom(InputDevice device)
    {
        foreach (var k in KeyCodes)
        {
            KeyDown[k] = device.IsKeyDown((Key)k);
            KeyPresses[k] = ClampCount(device.KeyPresses((Key)k));
        }
        foreach (var m in MouseCodes)
        {
            MouseDown[m] = device.IsMouseDown((MouseButton)m);
            MousePresses[m] = ClampCount(device.MousePresses((MouseButton)m));
        }
        Pointer = device.MousePosition;
        Delta = device.MouseDelta;
        Wheel = device.WheelDelta;
        PadConnected = device.GamepadConnected;
        foreach (var p in PadCodes) PadDown[p] = PadConnected && device.IsPadDown((PadButton)p);
        for (var a = 0; a < AxisCount; a++) Axes[a] = PadConnected ? device.PadAxisValue((PadAxis)a) : 0f;
    }

    // The controls queue a handful of presses at most; a count beyond a byte means the same to them.
    private static byte ClampCount(int n) => (byte)Math.Clamp(n, 0, 255);

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(KeyDown, other.KeyDown, KeyCount);
        Array.Copy(KeyPresses, other.KeyPresses, KeyCount);
        Array.Copy(MouseDown, other.MouseDown, MouseCount);
        Array.Copy(MousePresses, other.MousePresses, MouseCount);
        Array.Copy(PadDown, other.PadDown, PadCount);
        Array.Copy(Axes, other.Axes, AxisCount);
        other.Pointer = Pointer;
        other.Delta = Delta;
        other.ScreenSize = ScreenSize;
        other.Wheel = Wheel;
        other.PadConnected = PadConnected;
        other.Focused = Focused;
        other.Step = Step;
    }
}

/// <summary>A device that answers from a snapshot; what recording and replaying devices show the controls.</summary>
public abstract class SnapshotInput : InputDevice
{
    internal InputSnapshot Current { get; } = new();

    public override bool IsKeyDown(Key key) => (uint)key < InputSnapshot.KeyCount && Current.KeyDown[(int)key];
    public override int KeyPresses(Key key) => (uint)key < InputSnapshot.KeyCount ? Current.KeyPresses[(int)key] : 0;
    public override bool IsMouseDown(MouseButton button) => (uint)button < InputSnapshot.MouseCount && Current.MouseDown[(int)button];
    public override int MousePresses(MouseButton button) => (uint)button < InputSnapshot.MouseCount ? Current.MousePresses[(int)button] : 0;
    public override Vector2 MousePosition => Current.Pointer;
    public override Vector2 MouseDelta => Current.Delta;
    public override float WheelDelta => Current.Wheel;
    public override bool GamepadConnected => Current.PadConnected;
    public override bool IsPadDown(PadButton button) => (uint)button < InputSnapshot.PadCount && Current.PadDown[(int)button];
    public override float PadAxisValue(PadAxis axis) => (uint)axis < InputSnapshot.AxisCount ? Current.Axes[(int)axis] : 0f;
}
