namespace Quarry.Engine.Audio;

/// <summary>
/// A sound held in memory: mono or stereo float samples (interleaved when stereo) at their own rate.
/// Clips are immutable once made, so any number of voices can read one at the same time.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Makes a clip that takes ownership of <paramref name="samples"/> (interleaved when stereo); samples that are not finite become 0.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("stereo samples must come in pairs", nameof(samples));
        // One sample that is not a number would turn every voice it is mixed with into NaN, so
        // the clip carries silence there instead; this is the only way samples reach the mixer.
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The raw samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>A clip of silence, the stand-in for a sound that could not be loaded.</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f, int sampleRate = 48_000)
    {
        var frames = Math.Max(1, (int)MathF.Round(Math.Max(0f, seconds) * sampleRate));
        return new AudioClip(name, new float[frames], 1, sampleRate);
    }

    /// <summary>A stereo clip from two channels of equal length.</summary>
    public static AudioClip Stereo(string name, ReadOnlySpan<float> left, ReadOnlySpan<float> right, int sampleRate)
    {
        if (left.Length != right.Length) throw new ArgumentException("channels differ in length");
        var data = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            data[2 * i] = left[i];
            data[2 * i + 1] = right[i];
        }
        return new AudioClip(name, data, 2, sampleRate);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
