/*
 * Judges synthesised sound by measurement instead of stored samples. Pitch is found by comparing a
 * note with delayed copies of itself, and decay by comparing the Rms level of an early and a late
 * stretch. The seed makes the noise repeatable, so the remaining tests can compare whole sample
 * arrays.
 */
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

public class SynthVoicesTests
{
    private static float Rms(ReadOnlySpan<float> s, int from, int to)
    {
        // Summed in double so that thousands of small squares keep their precision; the Max below
        // keeps an empty range from dividing by zero.
        double sum = 0;
        for (var i = from; i < to; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    [Theory]
    [InlineData(110f)]
    [InlineData(220f)]
    [InlineData(440f)]
    public void A_plucked_string_rings_at_its_pitch_and_dies_away(float hz)
    {
        var s = SynthVoices.Pluck(hz, 1.5f, brightness: 0.5f, sustain: 0.995f, seed: 3).Samples.ToArray();
        var rate = ClipSynth.DefaultRate;
        // The strongest repeat after the attack is one period later.
        var from = rate / 10;
        var best = 0;
        var bestScore = double.MinValue;
        // Lags from rate / 1000 to rate / 60 cover pitches from 1000 down to 60 Hz. Several
        // periods of a 440 Hz note fit in that range, but the decay makes the later repeats
        // weaker.
        for (var lag = rate / 1000; lag < rate / 60; lag++)
        {
            double c = 0;
            for (var i = from; i < from + 4096; i++) c += s[i] * (double)s[i + lag];
            if (c > bestScore) { bestScore = c; best = lag; }
        }
        Assert.InRange(rate / (float)best, hz * 0.97f, hz * 1.03f);
        Assert.True(Rms(s, 0, rate / 10) > 3 * Rms(s, s.Length - rate / 10, s.Length), "the note should decay");
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
    }

    [Fact]
    public void The_same_seed_plucks_the_same_note()
    {
        var a = SynthVoices.Pluck(196f, 0.3f, seed: 9).Samples.ToArray();
        var b = SynthVoices.Pluck(196f, 0.3f, seed: 9).Samples.ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Reverb_grows_the_sound_in_place_by_a_tail_that_falls_away()
    {
        var click = ClipSynth.NoiseBurst(0.05f, 2000f, seed: 4);
        // Taken before Reverb, which lengthens this same clip, so the dry length could not be read
        // afterwards.
        var dryFrames = click.Frames;
        var wet = click.Reverb(1.2f, wet: 0.5f, damping: 0.3f);
        Assert.Same(click, wet);
        var s = wet.Samples.ToArray();
        var rate = ClipSynth.DefaultRate;
        Assert.InRange(s.Length - dryFrames, (int)(1.2f * rate), (int)(1.3f * rate));
        var early = Rms(s, dryFrames + rate / 20, dryFrames + rate / 5);
        var late = Rms(s, s.Length - rate / 5, s.Length);
        Assert.True(early > 0.001f, "a tail follows the sound");
        // A ratio of 20 in level is 20 * log10(20), about 26 dB.
        Assert.True(early > 20 * late, $"the tail should fall by far more than 26 dB ({early} to {late})");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void No_reverb_time_or_level_leaves_the_sound_as_it_was()
    {
        var s = ClipSynth.NoiseBurst(0.05f, 2000f, seed: 4);
        var before = s.Samples.ToArray();
        // Zero time, zero level and a time that is not a number must each do nothing; one changed
        // sample at any link fails the comparison.
        s.Reverb(0f).Reverb(1f, wet: 0f).Reverb(float.NaN);
        Assert.Equal(before, s.Samples.ToArray());
    }
}
