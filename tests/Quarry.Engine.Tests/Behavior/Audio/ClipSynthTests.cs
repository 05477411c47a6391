/*
 * Verifies synthesised sound by measuring it instead of comparing stored waveforms. Pitch and
 * brightness are judged by counting sign changes, two per cycle for a plain tone, and loudness by
 * root mean square. The tests generate a signal through ClipSynth, optionally chain filters or
 * effects onto it, and compare the measure with a range worked out from frequency and duration.
 * Seeded noise and jitter are compared sample by sample, because the same seed must reproduce the
 * same sound.
 */
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

public class ClipSynthTests
{
    /// <summary>
    /// Counts sign changes between neighbours within [from, to); a negative to means the end. Zero
    /// counts as positive, so a sample that lands exactly on zero isn't counted twice.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        var n = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// Tests of filtered sound pass a start index to skip the filter's settling time. It must lie
    /// below the length, since the mean divides by the number of samples left.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s, int from = 0)
    {
        double sum = 0;
        for (int i = from; i < s.Length; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / (s.Length - from));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void Tones_have_their_pitch_and_stay_in_range(Waveform shape)
    {
        var s = ClipSynth.Tone(shape, 440f, 1f).Samples;
        // 440 cycles in one second cross zero about 880 times; the margin of 4 covers the ends.
        Assert.InRange(ZeroCrossings(s), 876, 884);
        foreach (var v in s) Assert.InRange(v, -1.3f, 1.3f);
    }

    [Fact]
    public void A_sweep_glides_from_its_start_to_its_end_pitch()
    {
        var s = ClipSynth.Tone(Waveform.Sine, 200f, 1f, toHz: 800f).Samples;
        var tenth = s.Length / 10;
        // Two crossings per cycle over 0.1 s: 214 Hz gives about 43 and 750 Hz about 150.
        Assert.InRange(ZeroCrossings(s, 0, tenth), 38, 46);                 // ~214 Hz average over the first tenth
        Assert.InRange(ZeroCrossings(s, s.Length - tenth, s.Length), 145, 160); // ~750 Hz over the last
    }

    [Fact]
    public void A_contour_rises_holds_and_falls_through_its_points()
    {
        // A howl's shape: 300 Hz rising to 600 over half a second, held, then down to 400.
        var s = ClipSynth.Contour(Waveform.Sine, 2f, [(0f, 300f), (0.5f, 600f), (1.5f, 600f), (2f, 400f)]).Samples;
        // The clip lasts 2 s, so a twentieth is 0.1 s and a fifth of that 0.02 s. Expected counts
        // are 300 × 0.02 × 2 = 12, 600 × 0.1 × 2 = 120 and 400 × 0.02 × 2 = 16. The short windows
        // at the ends keep the pitch from gliding far while it is measured.
        var tenth = s.Length / 20; // a tenth of a second
        Assert.InRange(ZeroCrossings(s, 0, tenth / 5), 10, 14);                        // ~300 Hz at the start
        Assert.InRange(ZeroCrossings(s, s.Length / 2, s.Length / 2 + tenth), 116, 124); // held at 600 Hz
        Assert.InRange(ZeroCrossings(s, s.Length - tenth / 5, s.Length), 14, 18);      // ~400 Hz at the end
        // Before its first point and after its last the pitch holds.
        var held = ClipSynth.Contour(Waveform.Sine, 1f, [(0.5f, 500f)]).Samples;
        // The only point lies mid-clip, so 500 Hz must hold on both sides of it: 1000 crossings in
        // the second.
        Assert.InRange(ZeroCrossings(held), 996, 1004);
    }

    [Fact]
    public void Vibrato_and_jitter_wobble_a_contour_about_its_pitch_the_same_way_for_a_seed()
    {
        var plain = ClipSynth.Contour(Waveform.Saw, 1f, [(0f, 400f)]).Samples.ToArray();
        var rough = ClipSynth.Contour(Waveform.Saw, 1f, [(0f, 400f)], vibratoHz: 6f, vibratoCents: 60f, jitterCents: 40f, seed: 5).Samples.ToArray();
        Assert.Equal(rough, ClipSynth.Contour(Waveform.Saw, 1f, [(0f, 400f)], 6f, 60f, 40f, seed: 5).Samples.ToArray());
        Assert.NotEqual(plain, rough);
        // Over the whole second it averages out near the held pitch.
        Assert.InRange(ZeroCrossings(rough), 770, 830);
        // Assert.Throws matches the exact type, so an empty contour must raise ArgumentException
        // itself, not a class derived from it.
        Assert.Throws<ArgumentException>(() => ClipSynth.Contour(Waveform.Sine, 1f, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Contour(Waveform.Sine, 1f, [(0f, float.NaN)]));
    }

    [Fact]
    public void Formants_keep_the_bands_of_a_voice_and_tremolo_dips_its_level()
    {
        // Noise through one formant at 700 Hz passes a 700 Hz tone's band and cuts one at 5 kHz.
        var low = ClipSynth.Sine(700f, 0.5f).Formants(new Formant(700f, 4f));
        var high = ClipSynth.Sine(5000f, 0.5f).Formants(new Formant(700f, 4f));
        Assert.True(Rms(low.Samples, 4800) > 5 * Rms(high.Samples, 4800));
        // Two formants add.
        var both = ClipSynth.Sine(700f, 0.5f).Formants(new Formant(700f, 4f), new Formant(700f, 4f, Gain: 0.5f));
        // Both formants filter the same input and their outputs are summed, so equal bands with
        // gains 1 and 0.5 give 1.5 times the level. Run one after the other, they would not add
        // like this.
        Assert.InRange(Rms(both.Samples, 4800) / Rms(low.Samples, 4800), 1.45f, 1.55f);

        var steady = ClipSynth.Sine(1000f, 1f);
        // Copy gives the tremolo a signal of its own, so steady remains the reference. Depth 0.8
        // swings the gain between 0.2 and 1; for a sine-shaped swing the RMS ratio is √(0.6² +
        // 0.4²/2) ≈ 0.66.
        var wobbling = steady.Copy().Tremolo(30f, 0.8f);
        // Full depth at the dips, untouched at the peaks: the average level falls by about the half depth.
        Assert.InRange(Rms(wobbling.Samples) / Rms(steady.Samples), 0.55f, 0.7f);
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var a = ClipSynth.Noise(0.1f, seed: 3).Samples.ToArray();
        var b = ClipSynth.Noise(0.1f, seed: 3).Samples.ToArray();
        var c = ClipSynth.Noise(0.1f, seed: 4).Samples.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(Rms(a), 0.5f, 0.65f); // uniform in -1..1 has RMS 1/sqrt(3)
    }

    [Theory]
    [InlineData(NoiseColor.Pink)]
    [InlineData(NoiseColor.Brown)]
    public void Coloured_noise_is_darker_than_white(NoiseColor color)
    {
        var white = ClipSynth.Noise(0.5f, 9).Samples;
        var coloured = ClipSynth.Noise(0.5f, 9, color).Normalize().Samples;
        // Fewer sign changes mean less high-frequency content, and the count does not depend on
        // how loud the two noises are.
        Assert.True(ZeroCrossings(coloured) < ZeroCrossings(white) / 2);
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 200f, true)]
    [InlineData(FilterKind.LowPass, 8000f, false)]
    [InlineData(FilterKind.HighPass, 200f, false)]
    [InlineData(FilterKind.HighPass, 8000f, true)]
    [InlineData(FilterKind.BandPass, 1000f, true)]
    [InlineData(FilterKind.BandPass, 8000f, false)]
    [InlineData(FilterKind.Notch, 1000f, false)]
    public void Filters_pass_or_cut_a_tone_by_its_frequency(FilterKind kind, float toneHz, bool passes)
    {
        var tone = ClipSynth.Sine(toneHz, 0.5f);
        var before = Rms(tone.Samples);
        // The filter is set at 1000 Hz. The 0.2 limit below is tightest for the band-pass at 8
        // kHz, where the textbook gain is 1/√(1 + 0.5 × 7.875²) ≈ 0.18.
        var after = Rms(tone.Filter(kind, 1000f, 0.707f).Samples, 4800);
        if (passes) Assert.InRange(after / before, 0.7f, 1.05f);
        else Assert.True(after / before < 0.2f, $"ratio {after / before}");
    }

    [Fact]
    public void One_pole_filters_split_low_from_high()
    {
        var low = ClipSynth.Sine(100f, 0.5f).SmoothHighPass(2000f);
        var high = ClipSynth.Sine(10_000f, 0.5f).SmoothLowPass(200f);
        // A 100 Hz tone sits at a twentieth of the cut-off, so about 0.05 of its 0.707 RMS gets
        // through, roughly 0.035.
        Assert.True(Rms(low.Samples, 4800) < 0.1f);
        Assert.True(Rms(high.Samples, 4800) < 0.05f);
    }

    /// <summary>
    /// The release is counted back from the end of the sound, so it begins at length − release. In
    /// the short row that is 0.1 s, where the attack has reached 0.5; halfway through the release,
    /// at 0.15 s, the level is 0.25.
    /// </summary>
    [Theory]
    // attack, decay, sustain, release, time, length, expected
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 0.05f, 1f, 0.5f)]   // halfway up the attack
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 0.15f, 1f, 0.75f)]  // halfway down the decay
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 0.5f, 1f, 0.5f)]    // sustain
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 0.9f, 1f, 0.25f)]   // halfway through the release
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 1f, 0f)]
    [InlineData(0.2f, 0f, 1f, 0.1f, 0.15f, 0.2f, 0.25f)]    // short sound: releases from mid-attack (0.5) to 0
    [InlineData(0f, 0.5f, 0f, 0f, 0f, 1f, 1f)]              // percussive starts at full level
    public void Adsr_levels(float a, float d, float s, float r, float t, float length, float expected)
    {
        Assert.Equal(expected, new Adsr(a, d, s, r).Level(t, length), 4);
    }

    [Fact]
    public void FM_without_depth_is_a_sine_and_with_depth_is_brighter()
    {
        var plain = ClipSynth.FM(500f, 700f, 0f, 0.2f).Samples.ToArray();
        var sine = ClipSynth.Sine(500f, 0.2f).Samples.ToArray();
        // A stride of 97 samples the wave at varying phases without checking each value.
        for (int i = 0; i < plain.Length; i += 97) Assert.Equal(sine[i], plain[i], 3);
        Assert.True(ZeroCrossings(ClipSynth.FM(500f, 700f, 6f, 0.2f).Samples) > ZeroCrossings(plain) * 1.5);
    }

    [Fact]
    public void Add_grows_the_signal_and_to_clip_keeps_rate_and_length()
    {
        // The sine starts 0.05 s after the silence ends and runs to 0.15 + 0.1 = 0.25 s, so the
        // signal must grow and the gap must be filled with zeros.
        var s = ClipSynth.Silence(0.1f).Add(ClipSynth.Sine(100f, 0.1f), 0.5f, atSeconds: 0.15f);
        Assert.Equal(0.25f, s.Length, 4);
        var clip = s.Normalize(0.8f).ToClip("tone");
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.Equal(ClipSynth.DefaultRate, clip.SampleRate);
        // Normalising sets the peak to 0.8 whatever gain Add used.
        Assert.Equal(0.8f, clip.Samples.ToArray().Max(), 3);
        Assert.Equal(0f, clip.Samples[4000]);
    }

    [Fact]
    public void A_noise_burst_starts_loud_and_ends_silent()
    {
        var s = ClipSynth.NoiseBurst(0.2f, 2000f).Samples;
        Assert.True(Rms(s[..960]) > 0.1f);
        Assert.True(Rms(s[^480..]) < 0.01f);
    }

    /// <summary>
    /// NaN needs its own row because it fails ordinary range comparisons, so a plain test for
    /// negative or too long would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(10_000f)]
    public void Impossible_lengths_are_refused(float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Noise(seconds));
    }
}
