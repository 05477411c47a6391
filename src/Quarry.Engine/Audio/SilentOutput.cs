namespace Quarry.Engine.Audio;

/// <summary>
/// Stands in for a sound device: mixes exactly as many frames as real time has passed and drops them,
/// so voices start, end and are scheduled the same as with a device, only unheard.
/// </summary>
internal sealed class SilentOutput : IAudioOutput
{
    // A stall (debugger, hang) longer than this is not made up, so one frame never mixes minutes of sound.
    internal const double MaxCatchUpSeconds = 1.0;
    private const int ChunkFrames = 1024;

    private readonly float[] _scratch = new float[ChunkFrames * 2];
    private double _owedFrames;

    public bool IsDevice => false;

    public void Pump(AudioMixer mixer, double realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0)) return;
        _owedFrames += Math.Min(realDeltaSeconds, MaxCatchUpSeconds) * mixer.SampleRate;
        // A rounding allowance: 1/60 s at 48 kHz is exactly 800 frames, but as a double it may land a hair below.
        var frames = (long)Math.Floor(_owedFrames + 1e-6);
        _owedFrames = Math.Max(0, _owedFrames - frames);
        while (frames > 0)
        {
            var chunk = (int)Math.Min(frames, ChunkFrames);
            mixer.Mix(_scratch.AsSpan(0, chunk * 2));
            frames -= chunk;
        }
    }

    public void Dispose()
    {
    }
}
