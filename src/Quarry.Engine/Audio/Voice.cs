namespace Quarry.Engine.Audio;

/// <summary>
/// One clip being read by the mixer. Voices are pooled and reused, so a holder keeps the
/// <see cref="Serial"/> it was given and compares it before trusting the voice again.
/// </summary>
internal sealed class Voice
{
    internal enum Phase
    {
        Free,
        Playing,
        // Fading out over a few milliseconds after a stop, so the cut does not click.
        Releasing,
    }

    public Phase State;
    public long Serial;
    public AudioClip? Clip;
    public IVoiceOwner? Owner;
    public bool OneShot;
    public bool Loop;
    public bool Paused;
    public int Priority;

    /// <summary>Mixer frame on which the first sample sounds; may lie ahead (scheduled) or behind (already running).</summary>
    public long StartFrame;

    /// <summary>Read position in clip frames; fractional when the pitch or rates differ.</summary>
    public double Position;

    /// <summary>Clip frames per mixer frame.</summary>
    public double Step = 1;

    public float VolumeScale = 1f;
    public float TargetLeft, TargetRight;
    public float Left, Right;

    /// <summary>Set until the first block has been mixed, so a new voice starts at its gain instead of ramping from the last user's.</summary>
    public bool Fresh;
    public int ReleaseLeft;

    public bool IsLive(long serial) => State == Phase.Playing && Serial == serial;
}

/// <summary>Whoever started a voice: supplies its gains and pitch each block and hears when it ends.</summary>
internal interface IVoiceOwner
{
    /// <summary>Left and right gain (before the master volume) for a voice of this owner.</summary>
    void ComputeGains(in ListenerPose listener, out float left, out float right);

    float PlaybackPitch { get; }

    /// <summary>Whether the owner's main voice wraps at the clip end; read every block, so a change is heard on the current pass.</summary>
    bool PlaybackLoops { get; }

    /// <summary>The voice finished, was stopped or was taken for another sound; it no longer belongs to the owner.</summary>
    void OnVoiceEnded(Voice voice);
}

/// <summary>Where the ears are this block.</summary>
internal readonly record struct ListenerPose(System.Numerics.Vector3 Position, System.Numerics.Vector3 Right)
{
    public static readonly ListenerPose Origin = new(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX);
}
