using Quarry.Engine.Input;
using Quarry.Engine.UI;

namespace Quarry.Engine.Replay;

/// <summary>
/// Records a run: wraps whatever device the game reads (a window's, a script, a bot) so the controls see
/// exactly what is written, and notes each frame's real step, the window's focus and the interface's
/// screen size with it. Set it as the runtime's <see cref="Runtime.FrameTap"/> and its
/// <see cref="Device"/> as the runtime's input device.
/// </summary>
public sealed class InputRecorder : IFrameTap, IDisposable
{
    private readonly RecordingWriter _writer;
    private readonly HashCadence _hashes;
    private double _step;
    private bool _focused = true;
    private System.Numerics.Vector2 _screen;

    public InputRecorder(RecordingWriter writer, InputDevice inner, int hashEvery = 60)
    {
        _writer = writer;
        Device = new RecordingInput(inner, this);
        _hashes = new HashCadence(hashEvery);
    }

    /// <summary>The device to give the runtime: it reads <paramref name="inner"/> and records what it read.</summary>
    public RecordingInput Device { get; }

    /// <summary>Told every <c>hashEvery</c> frames: the frame index and the world's hash then.</summary>
    public event Action<long, ulong>? HashReported
    {
        add => _hashes.Reported += value;
        remove => _hashes.Reported -= value;
    }

    /// <summary>Writes a readable dump of the world on its own cadence, for finding where two runs part; null (the default) writes nothing.</summary>
    public WorldDumpWriter? Dump
    {
        get => _hashes.Dump;
        set => _hashes.Dump = value;
    }

    public long Frames => _writer.Frames;

    public double BeforeFrame(Runtime runtime, double realDeltaSeconds)
    {
        _step = realDeltaSeconds;
        _focused = runtime.Platform.Window.Focused;
        _screen = runtime.Ui.ScreenSize;
        return realDeltaSeconds;
    }

    public void AfterFrame(Runtime runtime) => _hashes.AfterFrame(runtime);

    // The device has just been read for the frame: write the frame before any of its game code runs, so a
    // frame that brings the game down is in the file and replays into the same fault.
    internal void Polled(InputSnapshot snapshot)
    {
        snapshot.Step = _step;
        snapshot.Focused = _focused;
        snapshot.ScreenSize = _screen;
        _writer.WriteFrame(snapshot);
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>The recording device: it reads the wrapped device once a frame and answers from what it read.</summary>
public sealed class RecordingInput : SnapshotInput
{
    private readonly InputRecorder _recorder;

    internal RecordingInput(InputDevice inner, InputRecorder recorder)
    {
        Inner = inner;
        _recorder = recorder;
    }

    public InputDevice Inner { get; }

    public override void BeginFrame()
    {
        Inner.BeginFrame();
        Current.TakeFrom(Inner);
        _recorder.Polled(Current);
    }

    public override void ApplyCursor(bool locked, bool visible) => Inner.ApplyCursor(locked, visible);

    public override void AttachToWindow(Diagnostics.DebugLog log) => Inner.AttachToWindow(log);
}

/// <summary>
/// Plays a recording back: each frame gets the recorded step, focus, screen size and input. After the last
/// recorded frame it asks the runtime to quit; <see cref="Outcome"/> then says whether the recording ended
/// as it was closed, or was cut off or damaged.
/// </summary>
public sealed class InputReplayer : IFrameTap, IDisposable
{
    private readonly RecordingReader _reader;
    private readonly HashCadence _hashes;
    private readonly InputSnapshot _next = new();
    private FrameReadResult _ahead;
    private bool _prevFocus = true;

    /// <param name="cursorTarget">A live device (the window's) that should still lock and show the cursor as the game asks.</param>
    public InputReplayer(RecordingReader reader, InputDevice? cursorTarget = null, int hashEvery = 60)
    {
        _reader = reader;
        Device = new ReplayInput(cursorTarget);
        _hashes = new HashCadence(hashEvery);
        _ahead = _reader.ReadFrame(_next);
    }

    public RecordingHeader Header => _reader.Header;
    public ReplayInput Device { get; }

    public event Action<long, ulong>? HashReported
    {
        add => _hashes.Reported += value;
        remove => _hashes.Reported -= value;
    }

    /// <summary>Writes a readable dump of the world on its own cadence, for finding where two runs part; null (the default) writes nothing.</summary>
    public WorldDumpWriter? Dump
    {
        get => _hashes.Dump;
        set => _hashes.Dump = value;
    }

    /// <summary>Frames played back so far.</summary>
    public long FramesReplayed { get; private set; }

    /// <summary>Every recorded frame has been played back.</summary>
    public bool Finished { get; private set; }

    /// <summary>How the recording ended: <see cref="FrameReadResult.Frame"/> while frames remain.</summary>
    public FrameReadResult Outcome => _ahead;

    public double BeforeFrame(Runtime runtime, double realDeltaSeconds)
    {
        if (_ahead != FrameReadResult.Frame)
        {
            // Past the end nothing is held down, and the host's own step runs.
            Device.Release();
            return realDeltaSeconds;
        }
        var s = Device.Current;
        _next.CopyTo(s);
        runtime.Platform.Window.RestoreFocus(s.Focused, s.Focused != _prevFocus);
        _prevFocus = s.Focused;
        runtime.Ui.ScreenSize = s.ScreenSize;
        FramesReplayed++;
        _ahead = _reader.ReadFrame(_next);
        return s.Step;
    }

    public void AfterFrame(Runtime runtime)
    {
        _hashes.AfterFrame(runtime);
        if (_ahead != FrameReadResult.Frame && !Finished)
        {
            Finished = true;
            runtime.Quit();
        }
    }

    public void Dispose() => _reader.Dispose();
}

/// <summary>The replaying device: it answers with the recorded frame the replayer put in place.</summary>
public sealed class ReplayInput : SnapshotInput
{
    private readonly InputDevice? _cursorTarget;
    private readonly InputSnapshot _empty = new();

    internal ReplayInput(InputDevice? cursorTarget) => _cursorTarget = cursorTarget;

    internal void Release()
    {
        _empty.Pointer = Current.Pointer;
        _empty.ScreenSize = Current.ScreenSize;
        _empty.CopyTo(Current);
    }

    public override void ApplyCursor(bool locked, bool visible) => _cursorTarget?.ApplyCursor(locked, visible);
}

internal sealed class HashCadence(int every)
{
    private readonly WorldHash _hash = new();

    public event Action<long, ulong>? Reported;

    public WorldDumpWriter? Dump;

    public void AfterFrame(Runtime runtime)
    {
        Dump?.AfterFrame(runtime);
        if (every <= 0 || runtime.FrameIndex % every != 0 || Reported is null) return;
        Reported(runtime.FrameIndex, _hash.Compute(runtime));
    }
}
