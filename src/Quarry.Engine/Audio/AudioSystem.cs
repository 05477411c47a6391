using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Audio;

/// <summary>
/// The runtime's sound: one mixer, its clock, the listener and the master and group volumes.
/// The clock <see cref="Now"/> counts mixed frames, so it runs on real time whatever the time scale.
/// Without a sound device the same mixer runs silently, paced by the real frame time, so scheduling
/// and "is it still playing" behave exactly as with a device.
/// </summary>
public sealed partial class AudioSystem : IDisposable
{
    public const int DefaultSampleRate = 48_000;

    private readonly AudioMixer _mixer;
    private readonly List<AudioListener> _listeners = new();
    private IAudioOutput _output = new SilentOutput();
    private DebugLog? _log;
    private float _masterVolume = 1f;
    private bool _muted;
    private bool _toldSilent, _toldNoListener, _toldManyListeners, _toldStolen;

    public AudioSystem()
        : this(null)
    {
    }

    public AudioSystem(DebugLog? log, int sampleRate = DefaultSampleRate, int maxVoices = 128)
    {
        _log = log;
        _mixer = new AudioMixer(sampleRate, maxVoices);
    }

    /// <summary>The audio clock, seconds: the time of the next frame to be mixed. Scheduled sounds start on the frame of their time.</summary>
    public double Now => _mixer.Now;

    public int SampleRate => _mixer.SampleRate;

    /// <summary>True while the mix reaches a sound device; false when it runs silently.</summary>
    public bool HasDevice => _output.IsDevice;

    /// <summary>0..1, applied to every sound.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _mixer.MasterGain = _muted ? 0f : _masterVolume;
        }
    }

    /// <summary>Silences everything; voices keep running so nothing jumps when sound comes back.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            _mixer.MasterGain = _muted ? 0f : _masterVolume;
        }
    }

    /// <summary>Group of every source that names no other.</summary>
    public SoundGroup Effects { get; } = new("effects");

    public SoundGroup Music { get; } = new("music");

    /// <summary>
    /// While set, the output pulls no frames: every voice holds where it is and the audio clock stands still,
    /// as it does when a sound device stops taking sound. Clearing it carries on from the same frame; the time
    /// in between is not made up. Lets tests and tools see how the game copes with a stalled clock.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>
    /// When set, the audio clock follows the frames' real time even with a sound device, which is then fed
    /// from a short queue; otherwise it follows the device. A recorded run needs it: a replay gives the
    /// same steps, so the clock (and all that is timed on it) comes out the same, where the device's pace
    /// would not. At the cost of a gap or a skip in the sound when frames and device drift apart.
    /// </summary>
    public bool PacedByFrames { get; set; }

    /// <summary>Voices sounding or scheduled, including fading tails.</summary>
    public int PlayingVoices => _mixer.LiveVoices;

    /// <summary>The listener heard through: the most recently enabled one still enabled.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal AudioMixer Mixer => _mixer;

    internal DebugLog? Log
    {
        get => _log;
        set => _log = value;
    }

    /// <summary>
    /// Opens the sound device (the window host does this; the headless host never does). On failure the mix
    /// stays silent and the log says why. Returns whether a device is now in use.
    /// </summary>
    internal bool OpenDevice()
    {
        if (_output.IsDevice) return true;
        var device = RaylibOutput.TryOpen(_mixer.SampleRate, out var reason);
        if (device is null)
        {
            TellSilent(reason);
            return false;
        }
        _output.Dispose();
        _output = device;
        _log?.Info($"audio: playing through the sound device at {_mixer.SampleRate} Hz");
        return true;
    }

    /// <summary>Once per frame, after the frame's game code: refreshes every voice's gains and feeds the output.</summary>
    internal void Update(double realDeltaSeconds)
    {
        if (!_output.IsDevice) TellSilent("no sound device is open");
        RefreshGains();
        if (!Suspended)
        {
            if (PacedByFrames && _output is RaylibOutput device) device.PumpPaced(_mixer, realDeltaSeconds);
            else _output.Pump(_mixer, realDeltaSeconds);
        }
        if (_mixer.StolenVoices > 0 && !_toldStolen)
        {
            _toldStolen = true;
            _log?.Warning($"audio: more than {_mixer.Capacity} voices at once; the least important ones are cut");
        }
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> directly, advancing the clock (tests and tools).</summary>
    internal void Pull(Span<float> stereo)
    {
        RefreshGains();
        _mixer.Mix(stereo);
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1 && !_toldManyListeners)
        {
            _toldManyListeners = true;
            _log?.Warning($"audio: {_listeners.Count} listeners are enabled; the one enabled last ('{listener.Name}') is used");
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal void NoteMissingListener()
    {
        if (_toldNoListener) return;
        _toldNoListener = true;
        _log?.Warning("audio: no listener is enabled; positional sounds are heard from the world origin");
    }

    public void Dispose()
    {
        _output.Dispose();
        _output = new SilentOutput();
    }

    private void RefreshGains()
    {
        var listener = Listener;
        var pose = listener is null
            ? ListenerPose.Origin
            : new ListenerPose(listener.Transform.Position, listener.Transform.Right);
        _mixer.RefreshGains(pose);
    }

    private void TellSilent(string reason)
    {
        if (_toldSilent) return;
        _toldSilent = true;
        _log?.Info($"audio: {reason}; mixing silently on the real-time clock");
    }
}
