using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Replay;
using Quarry.Engine.Storage;
using Quarry.Flow;
using Quarry.Wildlife;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// A hunt in the gameplay scene played only through the input device, so that its recording holds all
/// that happened: start the level, walk, turn to the nearest animal with the mouse, close in and shoot
/// until it dies into its ragdoll. The runtime is made the way the game's own start makes it for a replay.
/// </summary>
public sealed class RecordedHunt
{
    public const int Seed = 7;

    private readonly ScriptedInput _input = new();
    private readonly InputRecorder _recorder;
    private readonly MemoryStream _file = new();
    private float _gainX, _gainY;
    private long _lastShot = -1000;

    public RecordedHunt()
    {
        Runtime = Start(_input);
        var cl = CommandLine.Parse(["--headless", "--scene", "1"], out _)!;
        var store = new List<KeyValuePair<string, int>>();
        Runtime.Store.CopySortedTo(store);
        var header = new RecordingHeader
        {
            Build = RunRecording.Build,
            Seed = Seed,
            Arguments = cl.ShapingArguments(),
            Store = store,
            Settings = SettingsFile.InMemory(Runtime.Log).Document.ToJson(),
        };
        _recorder = new InputRecorder(new RecordingWriter(_file, header, ownsStream: false), Runtime.Input.Device);
        Runtime.Input.Device = _recorder.Device;
        Runtime.FrameTap = _recorder;
        _recorder.HashReported += (f, h) => Hashes.Add(WorldHash.Line(f, h));
        Runtime.Scenes.LoadNow(Game.GameplayScene);
    }

    /// <summary>A runtime for the gameplay scene as a replay of the game makes one (scene not loaded yet).</summary>
    public static Runtime Start(InputDevice device) =>
        StartWith(device, SettingsFile.InMemory(Engine.Diagnostics.DebugLog.ForTests()));

    private static Runtime StartWith(InputDevice device, SettingsFile settings)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = Seed, InputDevice = device, Headless = true, Reproducible = true });
        Game.Configure(rt, settings: settings);
        return rt;
    }

    public Runtime Runtime { get; }
    public List<string> Hashes { get; } = new();
    public AI? Killed { get; private set; }

    public GameController Level => Runtime.FindComponent<GameController>(includeInactive: true)!;

    /// <summary>The recording so far, closed.</summary>
    public byte[] Finish()
    {
        _recorder.Dispose();
        return _file.ToArray();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Frame(1.0 / 60.0);
    }

    /// <summary>Through the start panel with Enter, as a player would.</summary>
    public void StartHunt()
    {
        for (var i = 0; i < 600 && !(Level.Startbtn!.ActiveInHierarchy && Runtime.Time.Scale == 0f); i++) Step();
        _input.Tap(Key.Enter);
        Step(2);
    }

    /// <summary>Walks forward, then measures how far a mouse pixel turns the view, each way.</summary>
    public void WalkAndLearnTheMouse()
    {
        _input.Press(Key.W);
        Step(90);
        _input.Release(Key.W);
        Step(20);
        var (yaw, pitch) = View();
        _input.MoveMouse(40, 0);
        Step(12);
        var (yaw2, _) = View();
        _input.MoveMouse(0, 20);
        Step(12);
        var (_, pitch2) = View();
        _gainX = Angles.Wrap180(yaw2 - yaw) / 40f;
        _gainY = (pitch2 - pitch) / 20f;
        if (MathF.Abs(_gainX) < 1e-4f || MathF.Abs(_gainY) < 1e-4f) throw new InvalidOperationException($"the mouse does not turn the view ({_gainX}, {_gainY})");
    }

    /// <summary>Hunts the nearest animal until one dies, then lets its body fall for <paramref name="after"/> frames.</summary>
    public void HuntUntilAKill(int maxFrames = 5000, int after = 120)
    {
        var kills = Level.Enemieskilled;
        for (var i = 0; i < maxFrames && Level.Enemieskilled == kills; i++)
        {
            Aim();
            Step();
        }
        _input.Release(Key.W);
        if (Level.Enemieskilled == kills) throw new InvalidOperationException("no animal was killed");
        Step(after);
    }

    private AI? _target;

    private void Aim()
    {
        if (_target is null || !_target.Alive() || Dead(_target)) _target = Nearest();
        if (_target is null) return;
        var cam = Runtime.Rendering.MainCamera!.Owner.Transform;
        var aimAt = (_target.Owner.FindDescendant("Chest Zone") ?? _target.Owner).Transform.Position;
        var to = aimAt - cam.Position;
        var (yaw, pitch) = View();
        var wantYaw = Conventions.YawOf(to);
        var wantPitch = Conventions.PitchOf(to);
        var ex = Angles.Wrap180(wantYaw - yaw);
        var ey = wantPitch - pitch;
        _input.MoveMouse(Math.Clamp(ex / _gainX * 0.4f, -60f, 60f), Math.Clamp(ey / _gainY * 0.4f, -40f, 40f));
        var distance = to.Length();
        if (distance > 35f) _input.Press(Key.W); else _input.Release(Key.W);
        if (MathF.Abs(ex) < 1.2f && MathF.Abs(ey) < 1.2f && distance < 60f && Runtime.FrameIndex - _lastShot > 40)
        {
            _input.Click();
            _lastShot = Runtime.FrameIndex;
            Killed = _target;
        }
    }

    private (float Yaw, float Pitch) View()
    {
        var f = Runtime.Rendering.MainCamera!.Owner.Transform.Forward;
        return (Conventions.YawOf(f), Conventions.PitchOf(f));
    }

    private static bool Dead(AI a) => a.Get<CharacterDamage>() is { } d && d.hitPoints <= 0;

    private AI? Nearest()
    {
        var registry = Runtime.FindComponent<NPCRegistry>();
        if (registry is null) return null;
        var me = Runtime.Rendering.MainCamera!.Owner.Transform.Position;
        AI? best = null;
        var bestDistance = float.MaxValue;
        foreach (var a in registry.Npcs)
        {
            if (a.Owner.Name == WildlifeDog.Name || Dead(a) || !a.Owner.ActiveInHierarchy) continue;
            var d = Vector3.Distance(a.Transform.Position, me);
            if (d < bestDistance) { best = a; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Replays a recording into a fresh runtime made the same way, returning its hash lines and the replayer.</summary>
    public static (List<string> Hashes, InputReplayer Replayer, Runtime Runtime) Replay(byte[] file)
    {
        var reader = RecordingReader.Open(new MemoryStream(file), out var problem) ?? throw new InvalidOperationException(problem);
        var rt = StartWith(new ScriptedInput(), SettingsFile.InMemory(reader.Header.Settings, Engine.Diagnostics.DebugLog.ForTests()));
        var replayer = new InputReplayer(reader);
        rt.Input.Device = replayer.Device;
        rt.FrameTap = replayer;
        var hashes = new List<string>();
        replayer.HashReported += (f, h) => hashes.Add(WorldHash.Line(f, h));
        rt.Scenes.LoadNow(Game.GameplayScene);
        for (var i = 0; i < 100_000 && !rt.QuitRequested; i++) rt.Frame(1.0 / 60.0);
        return (hashes, replayer, rt);
    }
}
