using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Replay;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A small world whose state follows its input: a ball pushed by the arrow keys and the mouse, a counter of
/// presses and clicks, a draw from the random source on each space press. Built the same way every time, so a
/// recorded run of it and a replay can be compared frame by frame.
/// </summary>
public static class ReplayRig
{
    public const string Jump = "Jump";

    public static Runtime Build(InputDevice device, int seed = 11)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed, InputDevice = device, Reproducible = true });
        rt.Input.DefineButton(Jump, Key.Space, MouseButton.Left);
        rt.Scenes.Register(0, Scene);
        rt.Scenes.LoadNow(0);
        return rt;
    }

    private static void Scene(Runtime rt)
    {
        var ground = rt.Create("Ground");
        ground.Add<BoxCollider>(b => b.Size = new Vector3(40, 1, 40));
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var ball = rt.Create("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.Add<SphereCollider>(s => s.Radius = 0.5f);
        ball.Add<PhysicsBody>(b => b.Mass = 1f);
        ball.Add<Pusher>();
    }

    /// <summary>What the controls showed each frame, to compare a run with its replay.</summary>
    public static string Seen(Runtime rt)
    {
        var c = rt.Input;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{rt.FrameIndex}:{c.Button(Jump)}{c.ButtonPressed(Jump)}{c.KeyDown(Key.Right)}{c.PointerPressed()} {c.PointerPosition} {rt.Time.RealDeltaTime} {rt.Platform.Window.Focused}");
    }
}

/// <summary>Pushes its body from the input and counts presses; its counts feed the world hash.</summary>
public sealed class Pusher : Component
{
    [Sync] public int Jumps;
    [Sync] public float Luck;
    [Sync] public Vector3 LastLook;

    protected override void OnPhysicsStep()
    {
        var body = Get<PhysicsBody>()!;
        var input = Runtime.Input;
        var x = (input.KeyDown(Key.Right) ? 1f : 0f) - (input.KeyDown(Key.Left) ? 1f : 0f);
        body.ApplyForce(new Vector3(x * 5f, 0, 0));
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.ButtonPressed(ReplayRig.Jump))
        {
            Jumps++;
            Luck += Runtime.Random.Value();
            Get<PhysicsBody>()!.ApplyImpulse(new Vector3(0, 2f, 0));
        }
        LastLook = new Vector3(input.Device.MouseDelta, input.Device.WheelDelta);
    }
}

/// <summary>A run of the rig recorded to memory: the file, what the controls saw each frame, and the hash lines.</summary>
public sealed record RecordedRun(byte[] File, List<string> Seen, List<string> Hashes)
{
    public static readonly RecordingHeader Header = new()
    {
        Build = "test build",
        Seed = 11,
        Arguments = [new("--scene", "0"), new("--dev", "")],
        Store = [new("coins", 40), new("level", 2)],
        Settings = "{\"volume\":0.5}"u8.ToArray(),
    };

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="script"/> acts on the input (and host facts) before each frame and gives its step.</summary>
    public static RecordedRun Record(int frames, Func<int, ScriptedInput, Runtime, double> script, int hashEvery = 10)
    {
        var input = new ScriptedInput();
        var rt = ReplayRig.Build(input);
        var stream = new MemoryStream();
        var recorder = new InputRecorder(new RecordingWriter(stream, Header, ownsStream: false), rt.Input.Device, hashEvery);
        rt.Input.Device = recorder.Device;
        rt.FrameTap = recorder;
        var hashes = new List<string>();
        recorder.HashReported += (f, h) => hashes.Add(WorldHash.Line(f, h));
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            rt.Frame(script(i, input, rt));
            seen.Add(ReplayRig.Seen(rt));
        }
        recorder.Dispose();
        return new RecordedRun(stream.ToArray(), seen, hashes);
    }

    /// <summary>Replays a file into a fresh rig until the replayer quits it (or a frame limit), with what the controls saw and the hashes.</summary>
    public static (List<string> Seen, List<string> Hashes, InputReplayer Replayer) Replay(byte[] file, int hashEvery = 10, int limit = 100_000)
    {
        var reader = RecordingReader.Open(new MemoryStream(file), out var problem) ?? throw new InvalidOperationException(problem);
        var rt = ReplayRig.Build(new ScriptedInput());
        var replayer = new InputReplayer(reader, null, hashEvery);
        rt.Input.Device = replayer.Device;
        rt.FrameTap = replayer;
        var hashes = new List<string>();
        replayer.HashReported += (f, h) => hashes.Add(WorldHash.Line(f, h));
        var seen = new List<string>();
        for (var i = 0; i < limit && !rt.QuitRequested; i++)
        {
            // The host's own step is ignored: a replay runs the recorded ones.
            rt.Frame(0.5);
            seen.Add(ReplayRig.Seen(rt));
        }
        return (seen, hashes, replayer);
    }

    /// <summary>A varied minute of input: held and tapped keys, quick clicks, mouse, wheel, a pad, uneven steps, focus and size changes.</summary>
    public static double Busy(int i, ScriptedInput input, Runtime rt)
    {
        switch (i % 40)
        {
            case 1: input.Press(Key.Right); break;
            case 9: input.Release(Key.Right); break;
            case 12: input.Tap(Key.Space); break;
            case 15: input.Click(); break;
            case 16: input.Press(Key.Left); input.MoveMouse(3.5f, -2f); break;
            case 20: input.Release(Key.Left); input.Scroll(1f); break;
            case 22: input.PadConnected = true; input.Press(PadButton.South); input.SetAxis(PadAxis.LeftX, 0.75f); break;
            case 25: input.Release(PadButton.South); input.SetAxis(PadAxis.LeftX, 0f); input.PadConnected = false; break;
            case 27: input.Pointer = new System.Numerics.Vector2(100 + i, 50); break;
            case 30: rt.Platform.Window.ReportFocus(false); break;
            case 31: rt.Platform.Window.ReportFocus(true); break;
            case 33: rt.Ui.ScreenSize = new System.Numerics.Vector2(1600, 900); break;
        }
        if (i % 40 != 30 && i % 40 != 31) rt.Platform.Window.ReportFocus(rt.Platform.Window.Focused);
        // Uneven steps, as a window's frame timer gives them.
        return i % 7 == 3 ? 1.0 / 30.0 : 1.0 / 60.0 + (i % 5) * 0.0007;
    }
}
