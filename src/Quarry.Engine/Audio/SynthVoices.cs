namespace Quarry.Engine.Audio;

/// <summary>
/// More sound-making for <see cref="ClipSynth"/>: a plucked string and a room's reverberation, the two
/// things noise bursts and tones cannot fake (a gunshot's tail rolling off the hills, a guitar-like note).
/// Deterministic like the rest of the synthesiser.
/// </summary>
public static class SynthVoices
{
    /// <summary>
    /// A plucked string (a noise-filled delay line whose averaging filter damps it): a bright attack
    /// that mellows as it rings. <paramref name="brightness"/> 0..1 keeps more of the high partials;
    /// <paramref name="sustain"/> near 1 rings longer.
    /// </summary>
    public static SynthSignal Pluck(float hz, float seconds, float brightness = 0.5f, float sustain = 0.996f, int seed = 1,
        int sampleRate = ClipSynth.DefaultRate)
    {
        var signal = ClipSynth.Silence(seconds, sampleRate);
        var outp = signal.Samples;
        if (!(hz > 0f) || outp.Length == 0) return signal;
        var period = Math.Clamp((int)MathF.Round(sampleRate / hz), 2, sampleRate);
        var line = new float[period];
        var state = (uint)seed * 2654435761u | 1u;
        // Smoothing the initial noise is what the pick's softness sounds like.
        var smooth = 1f - Math.Clamp(brightness, 0f, 1f) * 0.9f;
        var prev = 0f;
        for (int i = 0; i < period; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state >> 8) * (2f / 16_777_216f) - 1f;
            prev += (white - prev) * (1f - smooth * 0.9f);
            line[i] = prev;
        }
        var mean = 0f;
        foreach (var v in line) mean += v;
        mean /= period;
        for (int i = 0; i < period; i++) line[i] -= mean;
        var g = Math.Clamp(sustain, 0f, 0.99999f);
        var blend = 0.5f + 0.45f * Math.Clamp(brightness, 0f, 1f) * 0.5f;
        var pos = 0;
        for (int i = 0; i < outp.Length; i++)
        {
            var next = (pos + 1) % period;
            var v = line[pos];
            outp[i] = v;
            line[pos] = g * (blend * v + (1f - blend) * line[next]);
            pos = next;
        }
        return signal.Normalize(0.9f);
    }

    /// <summary>
    /// Reverberation: the signal plus a diffuse tail that dies by 60 dB over <paramref name="seconds"/>
    /// (four damped combs into two all-passes). The signal grows (in place) by the tail's length;
    /// <paramref name="wet"/> is the tail's level against the dry sound, <paramref name="damping"/> 0..1 darkens it.
    /// </summary>
    public static SynthSignal Reverb(this SynthSignal signal, float seconds, float wet = 0.3f, float damping = 0.4f, float predelay = 0.01f)
    {
        if (!(seconds > 0f) || !(wet > 0f)) return signal;
        var rate = signal.SampleRate;
        var dry = signal.Samples.ToArray();
        var total = dry.Length + (int)(seconds * rate) + (int)(predelay * rate);
        var scale = rate / 44_100f;
        int[] combLengths = { (int)(1557 * scale), (int)(1617 * scale), (int)(1491 * scale), (int)(1422 * scale) };
        int[] allLengths = { (int)(225 * scale), (int)(556 * scale) };
        var pre = Math.Max(0, (int)(predelay * rate));
        var d = Math.Clamp(damping, 0f, 0.95f);
        var wetBuf = new float[total];
        foreach (var len in combLengths)
        {
            var buf = new float[Math.Max(1, len)];
            var feedback = MathF.Pow(0.001f, len / (seconds * rate));
            var low = 0f;
            var idx = 0;
            for (int i = 0; i < total; i++)
            {
                var src = i - pre;
                var x = src >= 0 && src < dry.Length ? dry[src] : 0f;
                var y = buf[idx];
                low = y * (1f - d) + low * d;
                buf[idx] = x + low * feedback;
                wetBuf[i] += y;
                idx = idx + 1 == buf.Length ? 0 : idx + 1;
            }
        }
        foreach (var len in allLengths)
        {
            var buf = new float[Math.Max(1, len)];
            var idx = 0;
            for (int i = 0; i < total; i++)
            {
                var b = buf[idx];
                var x = wetBuf[i];
                var y = b - x * 0.5f;
                buf[idx] = x + b * 0.5f;
                wetBuf[i] = y;
                idx = idx + 1 == buf.Length ? 0 : idx + 1;
            }
        }
        var tail = ClipSynth.Silence((float)total / rate, rate);
        wetBuf.AsSpan(0, Math.Min(total, tail.Frames)).CopyTo(tail.Samples);
        return signal.Add(tail, wet * 0.25f);
    }
}
