using Quarry.Engine;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Replay;
using Quarry.Engine.Storage;

namespace Quarry;

/// <summary>
/// --record and --replay on a runtime: which build this is, what a recording's header keeps of a start,
/// and the hash lines both print, so a recorded run and its replay can be compared line by line.
/// </summary>
public sealed class RunRecording : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InputRecorder? _recorder;
    private readonly InputReplayer? _replayer;
    private readonly string _path;
    private readonly TextWriter _out;
    private ConsoleCancelEventHandler? _cancel;

    private RunRecording(Runtime runtime, string path, InputRecorder? recorder, InputReplayer? replayer, TextWriter output)
    {
        _runtime = runtime;
        _path = path;
        _recorder = recorder;
        _replayer = replayer;
        _out = output;
        Action<long, ulong> print = (frame, hash) =>
        {
            var line = WorldHash.Line(frame, hash);
            _out.WriteLine(line);
            _runtime.Log.Info(line);
        };
        if (recorder is not null) recorder.HashReported += print;
        if (replayer is not null) replayer.HashReported += print;
        if (WorldDumpWriter.FromEnvironment(60) is { } dump)
        {
            if (recorder is not null) recorder.Dump = dump;
            if (replayer is not null) replayer.Dump = dump;
            _runtime.Log.Info($"Writing world dumps to {Path.GetFullPath(dump.Folder)}");
        }
    }

    /// <summary>This build: the game's and the engine's code, so a recording is replayed only by the code that made it.</summary>
    public static string Build { get; } = BuildIdentity.Of(typeof(Game).Assembly, typeof(Runtime).Assembly);

    public InputRecorder? Recorder => _recorder;
    public InputReplayer? Replayer => _replayer;

    /// <summary>Opens a recording for replay, or gives null and the message that refuses it (another build, not a recording, damaged).</summary>
    public static RecordingReader? OpenReplay(string path, out string? refusal)
    {
        var reader = RecordingReader.Open(path, out var problem);
        if (reader is null)
        {
            refusal = $"recording {path} cannot be replayed: {problem}";
            return null;
        }
        if (!string.Equals(reader.Header.Build, Build, StringComparison.Ordinal))
        {
            refusal = $"recording {path} was made by build {reader.Header.Build}; this is build {Build}; it cannot be replayed exactly";
            reader.Dispose();
            return null;
        }
        refusal = null;
        return reader;
    }

    /// <summary>The saved progress the recorded run started from, in memory only: a replay never writes the player's saves.</summary>
    public static KeyValueStore StoreFrom(RecordingHeader header)
    {
        var store = KeyValueStore.InMemory();
        foreach (var (key, value) in header.Store) store.SetInt(key, value);
        return store;
    }

    /// <summary>Starts recording: the header now, then every frame. <paramref name="settings"/> is the settings document as the run began.</summary>
    public static RunRecording StartRecording(Runtime runtime, string path, CommandLine cl, byte[] settings, TextWriter output)
    {
        var store = new List<KeyValuePair<string, int>>();
        runtime.Store.CopySortedTo(store);
        var header = new RecordingHeader
        {
            Build = Build,
            Seed = runtime.Random.Seed,
            Arguments = cl.ShapingArguments(),
            Store = store,
            Settings = settings,
        };
        var recorder = new InputRecorder(RecordingWriter.Create(path, header), runtime.Input.Device);
        runtime.Input.Device = recorder.Device;
        runtime.FrameTap = recorder;
        var session = new RunRecording(runtime, path, recorder, null, output);
        // Ctrl+C ends the run after the frame, so the recording gets its closing mark; the frames are on disk either way.
        // A second Ctrl+C stops the process at once, for a run that no longer reaches the end of a frame.
        var asked = 0;
        session._cancel = (_, e) =>
        {
            if (Interlocked.Increment(ref asked) > 1) return;
            e.Cancel = true;
            runtime.Quit();
        };
        Console.CancelKeyPress += session._cancel;
        runtime.Log.Info($"Recording to {Path.GetFullPath(path)} (build {Build}, seed {header.Seed})");
        return session;
    }

    /// <summary>Starts replaying an opened recording; the device the runtime had (the window's) still gets the cursor's wishes.</summary>
    public static RunRecording StartReplay(Runtime runtime, string path, RecordingReader reader, TextWriter output)
    {
        var replayer = new InputReplayer(reader, runtime.Input.Device);
        runtime.Input.Device = replayer.Device;
        runtime.FrameTap = replayer;
        runtime.Log.Info($"Replaying {Path.GetFullPath(path)} (seed {reader.Header.Seed})");
        return new RunRecording(runtime, path, null, replayer, output);
    }

    /// <summary>What the replay says at its end: finished, or the recording was cut off or damaged and only its first frames were played.</summary>
    public string? Outcome()
    {
        if (_replayer is not { } r) return null;
        return r.Outcome switch
        {
            FrameReadResult.End => $"replay finished: {r.FramesReplayed} frames",
            FrameReadResult.Truncated => $"recording {_path} is cut off after frame {r.FramesReplayed} (the run that made it did not close it); replayed the {r.FramesReplayed} frames it holds",
            FrameReadResult.Damaged => $"recording {_path} is damaged after frame {r.FramesReplayed}; replayed the {r.FramesReplayed} frames before the damage",
            _ => $"replay stopped at frame {r.FramesReplayed}, before the recording's end",
        };
    }

    public void Dispose()
    {
        if (_cancel is not null) Console.CancelKeyPress -= _cancel;
        _cancel = null;
        if (_recorder is not null)
        {
            _recorder.Dispose();
            _runtime.Log.Info($"Recorded {_recorder.Frames} frames to {_path}");
        }
        if (_replayer is not null)
        {
            var outcome = Outcome()!;
            if (_replayer.Outcome == FrameReadResult.End) _runtime.Log.Info(outcome);
            else _runtime.Log.Warning(outcome);
            _out.WriteLine(outcome);
            _replayer.Dispose();
        }
    }
}
