using Quarry.Engine.Audio;

namespace Quarry.Content.Sounds;

/// <summary>
/// The menu's music: a calm 30-second loop in D major at 96 beats a minute, twelve bars of plucked
/// strings over a soft pad and a low bass, with a wooden flute taking the tune in the second half.
/// Whatever rings past the end is folded back onto the start, so the loop joins without a seam.
/// </summary>
public static class MenuMusic
{
    public const float Bpm = 96f;
    public const int Bars = 12;
    public static float Beat => 60f / Bpm;
    public static float LoopSeconds => Bars * 4 * Beat;

    // Chords as pitch classes (root first); bar by bar.
    private static readonly int[][] Progression =
    {
        new[] { 2, 6, 9 }, new[] { 9, 1, 4 }, new[] { 11, 2, 6 }, new[] { 7, 11, 2 },
        new[] { 2, 6, 9 }, new[] { 9, 1, 4 }, new[] { 7, 11, 2 }, new[] { 9, 1, 4 },
        new[] { 11, 2, 6 }, new[] { 7, 11, 2 }, new[] { 2, 6, 9 }, new[] { 9, 1, 4 },
    };

    // The flute's tune from bar 5: (midi note, beats), 0 for a rest.
    private static readonly (int note, float beats)[] Tune =
    {
        (66, 1), (69, 1), (66, 1), (64, 1),
        (64, 2), (61, 1), (64, 1),
        (62, 1), (59, 1), (62, 1), (67, 1),
        (66, 1), (64, 3),
        (62, 1), (66, 1), (71, 2),
        (69, 1), (67, 1), (66, 1), (62, 1),
        (66, 2), (64, 1), (62, 1),
        (64, 3), (0, 1),
    };

    public static AudioClip Loop()
    {
        var beat = Beat;
        var loop = LoopSeconds;
        var room = loop + 6f;
        var left = ClipSynth.Silence(room);
        var right = ClipSynth.Silence(room);
        var seed = 500;
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Progression[bar];
            var t0 = bar * 4 * beat;
            var pad = Voice(chord, 50);
            // Pad: detuned saws, darkened, swelling in and overlapping the next bar.
            foreach (var (note, i) in pad.Select((n, i) => (n, i)))
            {
                var hz = Hz(note);
                var length = 4 * beat + 1.2f;
                var l = ClipSynth.Tone(Waveform.Saw, hz * 0.997f, length).Add(ClipSynth.Tone(Waveform.Saw, hz * 1.004f, length), 0.8f);
                var r = ClipSynth.Tone(Waveform.Saw, hz * 1.002f, length).Add(ClipSynth.Tone(Waveform.Saw, hz * 0.995f, length), 0.8f);
                foreach (var s in new[] { l, r })
                    s.LowPass(700f + i * 120f, 0.6f).Envelope(new Adsr(0.9f, 0.6f, 0.75f, 1.4f));
                left.Add(l, 0.035f, t0);
                right.Add(r, 0.035f, t0);
            }
            // Bass: the root on beats one and three.
            var root = Voice(chord.Take(1).ToArray(), 38)[0];
            foreach (var b in new[] { 0, 2 })
            {
                var bass = SynthVoices.Pluck(Hz(root), 2.2f, brightness: 0.25f, sustain: 0.997f, seed: seed++).SmoothLowPass(600f).Decay(2.2f);
                bass.Add(ClipSynth.Sine(Hz(root), 2.2f).Envelope(new Adsr(0.02f, 0.4f, 0.3f, 1.6f)), 0.6f);
                left.Add(bass, 0.22f, t0 + b * beat);
                right.Add(bass, 0.22f, t0 + b * beat);
            }
            // Plucked strings: eighth notes climbing and falling through the chord.
            var arp = Voice(chord, 57).Concat(Voice(chord, 69)).ToArray();
            int[] pattern = { 0, 1, 2, 3, 4, 3, 2, 1 };
            for (var e = 0; e < 8; e++)
            {
                var note = arp[pattern[e] % arp.Length];
                var accent = e % 4 == 0 ? 1f : 0.75f;
                var pluck = SynthVoices.Pluck(Hz(note), 1.6f, brightness: 0.4f, sustain: 0.9965f, seed: seed++).SmoothLowPass(3800f).Decay(1.6f);
                var at = t0 + e * beat * 0.5f;
                left.Add(pluck, 0.16f * accent, at);
                right.Add(pluck, 0.09f * accent, at + 0.004f);
            }
        }
        // The flute, from bar 5.
        var t = 4 * 4 * beat;
        foreach (var (note, beats) in Tune)
        {
            var length = beats * beat;
            if (note > 0)
            {
                var f = Flute(Hz(note), length + 0.25f, seed++);
                left.Add(f, 0.09f, t);
                right.Add(f, 0.15f, t + 0.006f);
            }
            t += length;
        }
        left = left.Reverb(2.4f, wet: 0.55f, damping: 0.5f, predelay: 0.02f);
        right = right.Reverb(2.6f, wet: 0.55f, damping: 0.5f, predelay: 0.027f);
        var frames = (int)MathF.Round(loop * ClipSynth.DefaultRate);
        var l2 = Fold(left.Samples, frames);
        var r2 = Fold(right.Samples, frames);
        var peak = 0f;
        for (var i = 0; i < frames; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(l2[i]), MathF.Abs(r2[i])));
        var gain = peak > 0 ? 0.8f / peak : 1f;
        for (var i = 0; i < frames; i++)
        {
            l2[i] *= gain;
            r2[i] *= gain;
        }
        return AudioClip.Stereo("menu music", l2, r2, ClipSynth.DefaultRate);
    }

    // A wooden flute: a soft sine with a few overtones, a gentle vibrato that grows in, and breath.
    private static SynthSignal Flute(float hz, float length, int seed)
    {
        var body = ClipSynth.FM(hz, 5.2f, 0.9f / 5.2f * hz * 0.004f, length)
            .Add(ClipSynth.Sine(hz * 2f, length), 0.18f)
            .Add(ClipSynth.Sine(hz * 3f, length), 0.06f);
        var breath = ClipSynth.Noise(length, seed, NoiseColor.Pink).BandPass(hz * 2f, 2f).Normalize(1f);
        return body.Add(breath, 0.12f).Envelope(new Adsr(0.09f, 0.15f, 0.8f, 0.22f));
    }

    // Places the pitch classes at or above the given midi note, within one octave.
    private static int[] Voice(int[] pitchClasses, int from)
    {
        var r = new int[pitchClasses.Length];
        for (var i = 0; i < r.Length; i++)
        {
            var n = from + (((pitchClasses[i] - from) % 12) + 12) % 12;
            r[i] = n;
        }
        Array.Sort(r);
        return r;
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Adds everything past the loop's end back onto its start.
    private static float[] Fold(ReadOnlySpan<float> s, int frames)
    {
        var r = new float[frames];
        for (var i = 0; i < s.Length; i++) r[i % frames] += s[i];
        return r;
    }
}
