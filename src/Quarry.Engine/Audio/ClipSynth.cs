namespace Quarry.Engine.Audio;

/// <summary>
/// Sounds made in code: tones, sweeps, FM and noise, shaped further through <see cref="SynthSignal"/>.
/// Everything is deterministic (noise takes a seed), so a sound is the same on every run and machine.
/// </summary>
public static class ClipSynth
{
    public const int DefaultRate = 48_000;

    public static SynthSignal Silence(float seconds, int sampleRate = DefaultRate) => new(new float[FrameCount(seconds, sampleRate)], sampleRate);

    /// <summary>A periodic tone; with <paramref name="toHz"/> its pitch glides exponentially to that frequency.</summary>
    public static SynthSignal Tone(Waveform shape, float hz, float seconds, float? toHz = null, int sampleRate = DefaultRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        var ratio = toHz is { } end && end > 0f && hz > 0f ? end / hz : 1f;
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            var f = ratio == 1f ? hz : hz * MathF.Pow(ratio, (float)i / Math.Max(1, samples.Length - 1));
            var inc = f / sampleRate;
            samples[i] = Shape(shape, (float)phase, (float)inc);
            phase += inc;
            phase -= Math.Floor(phase);
        }
        return new SynthSignal(samples, sampleRate);
    }

    public static SynthSignal Sine(float hz, float seconds, int sampleRate = DefaultRate) => Tone(Waveform.Sine, hz, seconds, null, sampleRate);

    /// <summary>
    /// A voice-like tone whose pitch follows a contour: <paramref name="points"/> are (seconds, hertz)
    /// breakpoints in time order, glided between exponentially (evenly in musical pitch), held before the
    /// first and after the last. <paramref name="vibratoHz"/> and <paramref name="vibratoCents"/> wobble the
    /// pitch; <paramref name="jitterCents"/> adds a slow random wander (a rough or strained voice), drawn
    /// from <paramref name="seed"/>. The base of calls, howls, bleats and growls.
    /// </summary>
    public static SynthSignal Contour(Waveform shape, float seconds, ReadOnlySpan<(float At, float Hz)> points,
        float vibratoHz = 0f, float vibratoCents = 0f, float jitterCents = 0f, int seed = 1, int sampleRate = DefaultRate)
    {
        if (points.Length == 0) throw new ArgumentException("a contour needs at least one point", nameof(points));
        foreach (var p in points)
            if (!float.IsFinite(p.At) || !(p.Hz > 0f) || !float.IsFinite(p.Hz))
                throw new ArgumentOutOfRangeException(nameof(points), "contour points need finite times and positive pitches");
        var samples = new float[FrameCount(seconds, sampleRate)];
        var state = (uint)seed * 2654435761u | 1u;
        float wander = 0f, target = 0f;
        var segment = 0;
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            while (segment < points.Length - 1 && t >= points[segment + 1].At) segment++;
            float hz;
            if (t <= points[0].At || segment >= points.Length - 1) hz = t <= points[0].At ? points[0].Hz : points[^1].Hz;
            else
            {
                var (a, b) = (points[segment], points[segment + 1]);
                var f = b.At > a.At ? (t - a.At) / (b.At - a.At) : 1f;
                hz = a.Hz * MathF.Pow(b.Hz / a.Hz, f);
            }
            var cents = 0f;
            if (vibratoCents != 0f) cents += vibratoCents * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            if (jitterCents != 0f)
            {
                // A new random target every 10 ms, approached smoothly: wander, not noise.
                if (i % (sampleRate / 100 + 1) == 0)
                {
                    state ^= state << 13;
                    state ^= state >> 17;
                    state ^= state << 5;
                    target = ((state >> 8) * (2f / 16_777_216f) - 1f) * jitterCents;
                }
                wander += (target - wander) * 0.002f;
                cents += wander;
            }
            if (cents != 0f) hz *= MathF.Pow(2f, cents / 1200f);
            var inc = Math.Min(hz / sampleRate, 0.49f);
            samples[i] = Shape(shape, (float)phase, inc);
            phase += inc;
            phase -= Math.Floor(phase);
        }
        return new SynthSignal(samples, sampleRate);
    }

    /// <summary>
    /// Frequency modulation: a sine carrier whose phase is pushed by a sine modulator.
    /// The index (depth) moves linearly from <paramref name="index"/> to <paramref name="endIndex"/>, which gives
    /// bells and metal their bright start and mellow tail.
    /// </summary>
    public static SynthSignal FM(float carrierHz, float modulatorHz, float index, float seconds, float? endIndex = null, int sampleRate = DefaultRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        var end = endIndex ?? index;
        for (int i = 0; i < samples.Length; i++)
        {
            var t = (double)i / sampleRate;
            var depth = index + (end - index) * ((float)i / Math.Max(1, samples.Length - 1));
            samples[i] = (float)Math.Sin(2 * Math.PI * carrierHz * t + depth * Math.Sin(2 * Math.PI * modulatorHz * t));
        }
        return new SynthSignal(samples, sampleRate);
    }

    /// <summary>Noise in −1..1 from a fixed seed.</summary>
    public static SynthSignal Noise(float seconds, int seed = 1, NoiseColor color = NoiseColor.White, int sampleRate = DefaultRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        var state = (uint)seed * 2654435761u | 1u;
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state >> 8) * (2f / 16_777_216f) - 1f;
            switch (color)
            {
                case NoiseColor.Pink:
                    // Three leaky integrators at spread corners approximate the 1/f slope well enough for effects.
                    b0 = 0.99765f * b0 + white * 0.0990460f;
                    b1 = 0.96300f * b1 + white * 0.2965164f;
                    b2 = 0.57000f * b2 + white * 1.0526913f;
                    samples[i] = (b0 + b1 + b2 + white * 0.1848f) * 0.25f;
                    break;
                case NoiseColor.Brown:
                    brown = (brown + white * 0.02f) * 0.998f;
                    samples[i] = brown * 3.5f;
                    break;
                default:
                    samples[i] = white;
                    break;
            }
        }
        return new SynthSignal(samples, sampleRate);
    }

    /// <summary>A burst of band-limited noise, a 1 ms attack and an exponential fall to −60 dB at its end: the base of clicks, steps, impacts and shots.</summary>
    public static SynthSignal NoiseBurst(float seconds, float bandHz, float q = 1f, int seed = 1, int sampleRate = DefaultRate) =>
        Noise(seconds, seed, NoiseColor.White, sampleRate)
            .BandPass(bandHz, q)
            .FadeIn(Math.Min(0.001f, seconds * 0.1f))
            .Decay(seconds)
            .Normalize();

    private static float Shape(Waveform shape, float phase, float inc)
    {
        switch (shape)
        {
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, inc);
            case Waveform.Square:
            {
                var v = phase < 0.5f ? 1f : -1f;
                var half = phase + 0.5f;
                return v + PolyBlep(phase, inc) - PolyBlep(half - MathF.Floor(half), inc);
            }
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(phase - 0.5f);
            default:
                return MathF.Sin(2f * MathF.PI * phase);
        }
    }

    // Smooths the jump of saw and square edges across one sample, which keeps high notes from aliasing into hiss.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static int FrameCount(float seconds, int sampleRate)
    {
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "0..600 seconds");
        return (int)MathF.Round(seconds * sampleRate);
    }
}
