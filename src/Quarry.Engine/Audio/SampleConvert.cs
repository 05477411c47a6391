namespace Quarry.Engine.Audio;

/// <summary>Float samples to and from 16-bit PCM.</summary>
public static class SampleConvert
{
    public static short ToPcm16(float sample)
    {
        var scaled = sample * 32767f;
        if (!(scaled > -32768f)) return scaled < 0f ? short.MinValue : (short)0;
        return scaled >= 32767f ? short.MaxValue : (short)MathF.Round(scaled);
    }

    /// <summary>Converts a block of mixed float frames, clipping anything past full scale.</summary>
    public static void ToPcm16(ReadOnlySpan<float> source, Span<short> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination too short", nameof(destination));
        for (int i = 0; i < source.Length; i++) destination[i] = ToPcm16(source[i]);
    }
}
