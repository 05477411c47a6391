namespace Quarry.Engine.Audio;

/// <summary>
/// A mono sound being built by <see cref="ClipSynth"/>: a float buffer that each step reshapes in place
/// and hands back, so a sound reads as one chain, e.g.
/// <c>ClipSynth.Noise(0.3f).BandPass(900, 1.2f).Envelope(Adsr.Percussive(0.002f, 0.25f)).ToClip("thud")</c>.
/// Meant for load time, not per frame.
/// </summary>
public sealed class SynthSignal
{
    private float[] _samples;

    internal SynthSignal(float[] samples, int sampleRate)
    {
        _samples = samples;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public int Frames => _samples.Length;
    public float Length => (float)_samples.Length / SampleRate;
    public Span<float> Samples => _samples;

    public SynthSignal Gain(float gain)
    {
        foreach (ref var s in _samples.AsSpan()) s *= gain;
        return this;
    }

    /// <summary>Mixes <paramref name="other"/> in from <paramref name="atSeconds"/>, growing this signal if it runs past the end.</summary>
    public SynthSignal Add(SynthSignal other, float gain = 1f, float atSeconds = 0f)
    {
        var offset = Math.Max(0, (int)MathF.Round(atSeconds * SampleRate));
        var src = other.SampleRate == SampleRate ? other._samples : Resampled(other, SampleRate);
        if (offset + src.Length > _samples.Length) Array.Resize(ref _samples, offset + src.Length);
        for (int i = 0; i < src.Length; i++) _samples[offset + i] += src[i] * gain;
        return this;
    }

    /// <summary>Ring modulation / amplitude shaping by another signal (silence past its end).</summary>
    public SynthSignal Multiply(SynthSignal other)
    {
        var src = other.SampleRate == SampleRate ? other._samples : Resampled(other, SampleRate);
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= i < src.Length ? src[i] : 0f;
        return this;
    }

    public SynthSignal Envelope(Adsr envelope)
    {
        var length = Length;
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= envelope.Level((float)i / SampleRate, length);
        return this;
    }

    /// <summary>Exponential fall: the level drops by 60 dB over <paramref name="seconds"/>.</summary>
    public SynthSignal Decay(float seconds)
    {
        if (seconds <= 0f) return Gain(0f);
        var perSample = MathF.Pow(0.001f, 1f / (seconds * SampleRate));
        var level = 1f;
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] *= level;
            level *= perSample;
        }
        return this;
    }

    public SynthSignal FadeIn(float seconds)
    {
        var n = Math.Min(_samples.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) _samples[i] *= (float)i / n;
        return this;
    }

    public SynthSignal FadeOut(float seconds)
    {
        var n = Math.Min(_samples.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) _samples[_samples.Length - 1 - i] *= (float)i / n;
        return this;
    }

    /// <summary>One-pole low-pass: a gentle 6 dB per octave darkening.</summary>
    public SynthSignal SmoothLowPass(float hz)
    {
        var a = OnePoleCoefficient(hz);
        var y = 0f;
        for (int i = 0; i < _samples.Length; i++)
        {
            y += a * (_samples[i] - y);
            _samples[i] = y;
        }
        return this;
    }

    /// <summary>One-pole high-pass: removes rumble and DC below <paramref name="hz"/>.</summary>
    public SynthSignal SmoothHighPass(float hz)
    {
        var a = OnePoleCoefficient(hz);
        var low = 0f;
        for (int i = 0; i < _samples.Length; i++)
        {
            low += a * (_samples[i] - low);
            _samples[i] -= low;
        }
        return this;
    }

    public SynthSignal LowPass(float hz, float q = 0.707f, float? toHz = null) => Filter(FilterKind.LowPass, hz, q, toHz);
    public SynthSignal HighPass(float hz, float q = 0.707f, float? toHz = null) => Filter(FilterKind.HighPass, hz, q, toHz);
    public SynthSignal BandPass(float hz, float q = 1f, float? toHz = null) => Filter(FilterKind.BandPass, hz, q, toHz);

    /// <summary>Two-pole filter; with <paramref name="toHz"/> the cutoff glides exponentially over the sound.</summary>
    public SynthSignal Filter(FilterKind kind, float hz, float q, float? toHz = null)
    {
        var filter = Biquad.Create(kind, hz, q, SampleRate);
        var sweep = toHz is { } end && end > 0f && hz > 0f && _samples.Length > 1;
        var ratio = sweep ? toHz!.Value / hz : 1f;
        for (int i = 0; i < _samples.Length; i++)
        {
            // Retuning every sample is costly; every 32 keeps the glide smooth enough for effects.
            if (sweep && (i & 31) == 0)
                filter.Tune(kind, hz * MathF.Pow(ratio, (float)i / (_samples.Length - 1)), q, SampleRate);
            _samples[i] = filter.Process(_samples[i]);
        }
        return this;
    }

    /// <summary>
    /// Shapes the sound as a throat and mouth would: the sum of band-passes at each formant (centre,
    /// width as Q, gain, and optionally a centre it glides to over the sound, a mouth opening or closing).
    /// </summary>
    public SynthSignal Formants(params ReadOnlySpan<Formant> formants)
    {
        var source = _samples;
        var sum = new float[source.Length];
        foreach (var f in formants)
        {
            var band = new SynthSignal((float[])source.Clone(), SampleRate).BandPass(f.Hz, f.Q, f.ToHz);
            var b = band._samples;
            for (int i = 0; i < sum.Length; i++) sum[i] += b[i] * f.Gain;
        }
        _samples = sum;
        return this;
    }

    /// <summary>
    /// Amplitude wobble: the level dips by up to <paramref name="depth"/> (0..1) at <paramref name="hz"/>
    /// times a second; fast (20..60 Hz) it turns a tone into a rasp or a growl.
    /// </summary>
    public SynthSignal Tremolo(float hz, float depth)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < _samples.Length; i++)
        {
            var lfo = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * i / SampleRate);
            _samples[i] *= 1f - depth * lfo;
        }
        return this;
    }

    /// <summary>Soft saturation; <paramref name="drive"/> above 1 adds grit, the peak stays below 1.</summary>
    public SynthSignal Saturate(float drive)
    {
        var norm = MathF.Tanh(Math.Max(drive, 0.01f));
        for (int i = 0; i < _samples.Length; i++) _samples[i] = MathF.Tanh(_samples[i] * drive) / norm;
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public SynthSignal Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in _samples) max = Math.Max(max, MathF.Abs(s));
        return max > 1e-9f ? Gain(peak / max) : this;
    }

    public SynthSignal Copy() => new((float[])_samples.Clone(), SampleRate);

    public AudioClip ToClip(string name) => new(name, (float[])_samples.Clone(), 1, SampleRate);

    /// <summary>A stereo clip with <paramref name="right"/> on the right channel (padded with silence to the longer).</summary>
    public AudioClip ToStereoClip(string name, SynthSignal right)
    {
        var frames = Math.Max(Frames, right.Frames);
        var l = new float[frames];
        var r = new float[frames];
        _samples.CopyTo(l, 0);
        (right.SampleRate == SampleRate ? right._samples : Resampled(right, SampleRate)).AsSpan(0, Math.Min(frames, right.Frames)).CopyTo(r);
        return AudioClip.Stereo(name, l, r, SampleRate);
    }

    private float OnePoleCoefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, SampleRate * 0.49f) / SampleRate);

    private static float[] Resampled(SynthSignal s, int rate)
    {
        var frames = (int)((long)s.Frames * rate / s.SampleRate);
        var result = new float[frames];
        var step = (double)s.SampleRate / rate;
        for (int i = 0; i < frames; i++)
        {
            var pos = i * step;
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var a = s._samples[Math.Min(i0, s.Frames - 1)];
            var b = s._samples[Math.Min(i0 + 1, s.Frames - 1)];
            result[i] = a + (b - a) * frac;
        }
        return result;
    }
}

/// <summary>One resonance of a voice for <see cref="SynthSignal.Formants"/>: centre in hertz, Q, gain, and an optional centre to glide to.</summary>
public readonly record struct Formant(float Hz, float Q = 4f, float Gain = 1f, float? ToHz = null);
