namespace Quarry.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main voice (<see cref="Play"/>, <see cref="PlayScheduled"/>) plus any
/// number of overlapping one-shots. Settings are read every frame, so changing a field is heard at once
/// (smoothly: the mixer ramps gains over a block). Sound runs on the audio clock: the time scale never pauses it.
/// A source whose object goes inactive, or that is disabled or destroyed, stops.
/// </summary>
public sealed class AudioSource : Component, IVoiceOwner
{
    /// <summary>0..1.</summary>
    public float Volume = 1f;

    /// <summary>Playback speed and pitch together, 0..4 (1 = as recorded). Negative values play nothing backwards; they clamp to 0.</summary>
    public float Pitch = 1f;

    public bool Loop;

    /// <summary>Silent but still running, so unmuting picks the sound up where it has got to.</summary>
    public bool Mute;

    /// <summary>0 = flat sound (no position), 1 = fully positional; between blends level and pan.</summary>
    public float SpatialBlend;

    /// <summary>Pan of the flat part, −1 left .. 1 right.</summary>
    public float StereoPan;

    /// <summary>Metres within which a positional sound is at full level.</summary>
    public float MinDistance = 1f;

    /// <summary>Metres past which it does not fall further (linear roll-off reaches silence there).</summary>
    public float MaxDistance = 500f;

    public AudioRollOff RollOff = AudioRollOff.Logarithmic;

    /// <summary>0 most important .. 256 least; when voices run out the least important is cut first.</summary>
    public int Priority = 128;

    /// <summary>Starts the clip whenever the source becomes active and enabled (ambient loops).</summary>
    public bool PlayOnEnable;

    /// <summary>Volume group, such as music; none means <see cref="AudioSystem.Effects"/>.</summary>
    public SoundGroup? Group;

    /// <summary>Accepted for scene data; the mixer has no Doppler shift, so this is not used.</summary>
    public float DopplerLevel = 1f;

    /// <summary>Accepted for scene data; there are no effects, listener effects or reverb zones to bypass.</summary>
    public bool BypassEffects, BypassListenerEffects, BypassReverbZones;

    private AudioClip? _clip;
    private Voice? _main;
    private long _mainSerial;
    private int _liveVoices;
    private bool _paused;
    private double _startOffset;
    private bool _toldInactive, _toldNullClip;

    // Id of the component the voice fields above describe. A copy made from this component carries the
    // fields over but gets a new Id, so it notices it owns none of those voices before it trusts them.
    private long _stateFor;

    /// <summary>The clip <see cref="Play"/> starts. Setting a different clip while playing stops the main voice; one-shots ring on.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (MainVoice is { } v) Mixer.Stop(v);
            _clip = value;
            _startOffset = 0;
        }
    }

    /// <summary>True while the main voice or a one-shot is sounding or scheduled, and the source is not paused.</summary>
    public bool IsPlaying => OwnState()._liveVoices > 0 && !_paused;

    public bool IsPaused => OwnState()._paused;

    /// <summary>Position in the clip of the main voice, seconds. Set it to seek, or before <see cref="Play"/> to start part-way.</summary>
    public float PlaybackTime
    {
        get
        {
            if (MainVoice is not { } v) return (float)_startOffset;
            var frames = v.Clip!.Frames;
            var pos = v.Loop && frames > 0 ? v.Position % frames : Math.Min(v.Position, frames);
            return (float)(pos / v.Clip.SampleRate);
        }
        set
        {
            var seconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (MainVoice is { } v)
                v.Position = Math.Min(seconds * (double)v.Clip!.SampleRate, Math.Max(0, v.Clip.Frames - 1));
            else
                _startOffset = seconds;
        }
    }

    /// <summary>(Re)starts the clip from the start (or the set <see cref="PlaybackTime"/>) on the next mixed frame. On a paused source it resumes instead.</summary>
    public void Play()
    {
        if (_paused && MainVoice is not null)
        {
            UnPause();
            return;
        }
        StartMain(Mixer.FramesMixed);
    }

    /// <summary>Starts the clip on the exact frame of audio-clock time <paramref name="audioTime"/> (at once if it has passed).</summary>
    public void PlayScheduled(double audioTime) => StartMain(Mixer.FrameAt(audioTime));

    /// <summary>Starts the clip <paramref name="seconds"/> from now on the audio clock.</summary>
    public void PlayDelayed(float seconds) => PlayScheduled(Runtime.Audio.Now + Math.Max(0f, seconds));

    /// <summary>Plays <paramref name="clip"/> over whatever is playing, at <paramref name="volumeScale"/> times the source volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            if (!_toldNullClip)
            {
                _toldNullClip = true;
                Log.Warning($"audio: {this} was asked to play a missing clip once; nothing plays");
            }
            return;
        }
        if (!CanPlay()) return;
        OwnState();
        Mixer.Start(clip, Mixer.FramesMixed, this, oneShot: true, volumeScale: Math.Max(0f, volumeScale), priority: Priority);
        _liveVoices++;
    }

    /// <summary>Stops the main voice and every one-shot (with a 2 ms fade, so the cut does not click).</summary>
    public void Stop()
    {
        OwnState();
        _paused = false;
        _startOffset = 0;
        Mixer.StopAll(this);
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause()
    {
        if (OwnState()._liveVoices == 0) return;
        _paused = true;
        Mixer.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!OwnState()._paused) return;
        _paused = false;
        Mixer.SetPaused(this, false);
    }

    protected override void OnCreate()
    {
        OwnState();
        _toldInactive = _toldNullClip = false;
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable && _clip is not null) Play();
    }

    protected override void OnDisabled() => Silence();

    protected override void OnDestroyed() => Silence();

    private AudioMixer Mixer => Runtime.Audio.Mixer;

    private Voice? MainVoice => OwnState()._main is { } v && v.IsLive(_mainSerial) && v.Owner == this ? v : null;

    private AudioSource OwnState()
    {
        if (_stateFor == Id) return this;
        _stateFor = Id;
        _main = null;
        _mainSerial = 0;
        _liveVoices = 0;
        _paused = false;
        return this;
    }

    private void StartMain(long frame)
    {
        if (_clip is null || !CanPlay()) return;
        if (MainVoice is { } old) Mixer.Stop(old);
        _paused = false;
        Mixer.SetPaused(this, false);
        var startPosition = _startOffset * _clip.SampleRate;
        _startOffset = 0;
        var v = Mixer.Start(_clip, frame, this, loop: Loop, volumeScale: 1f, priority: Priority, startPosition: startPosition);
        _main = v;
        _mainSerial = v.Serial;
        _liveVoices++;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled && !IsDestroyed) return true;
        if (!_toldInactive)
        {
            _toldInactive = true;
            Log.Warning($"audio: {this} cannot play while its object is inactive or the source is disabled");
        }
        return false;
    }

    private void Silence()
    {
        Mixer.StopAll(this);
        _paused = false;
    }

    float IVoiceOwner.PlaybackPitch => Pitch;

    bool IVoiceOwner.PlaybackLoops => Loop;

    void IVoiceOwner.ComputeGains(in ListenerPose listener, out float left, out float right)
    {
        if (Mute)
        {
            left = right = 0f;
            return;
        }
        var audio = Runtime.Audio;
        if (SpatialBlend > 0f && audio.Listener is null) audio.NoteMissingListener();
        var volume = Math.Clamp(float.IsFinite(Volume) ? Volume : 0f, 0f, 1f) * (Group ?? audio.Effects).Gain;
        Spatializer.SourceGains(volume, SpatialBlend, StereoPan, Transform.Position, listener.Position, listener.Right,
            MinDistance, MaxDistance, RollOff, out left, out right);
    }

    void IVoiceOwner.OnVoiceEnded(Voice voice)
    {
        if (_liveVoices > 0) _liveVoices--;
        if (ReferenceEquals(voice, _main)) _main = null;
        if (_liveVoices == 0) _paused = false;
    }
}
