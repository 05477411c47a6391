using Quarry.Engine.Audio;

namespace Quarry.Content.Environments;

/// <summary>
/// The environments' sound beds, made in code: wind, water, birds and insects layered from filtered
/// noise and gliding chirps, never bare tones. Each is a stereo loop whose end is cross-faded into
/// its start, so it repeats without a seam. Clips are immutable and the same on every run, so each
/// is made once per process and shared.
/// </summary>
public static class AmbientBeds
{
    private const int Rate = ClipSynth.DefaultRate;
    private const float Length = 24f;   // seconds in one loop
    private const float Overlap = 3f;   // seconds cross-faded from the end into the start

    private static readonly Lazy<AudioClip> Forest = new(MakeForest);
    private static readonly Lazy<AudioClip> Orchard = new(MakeOrchard);
    private static readonly Lazy<AudioClip> Snow = new(MakeSnow);
    private static readonly Lazy<AudioClip> Savanna = new(MakeSavanna);

    /// <summary>Wind high in the pines, small waves on the lake shore, songbirds near and far.</summary>
    public static AudioClip PineForest() => Forest.Value;

    /// <summary>A breeze through dry leaves, crickets in the grass, now and then crows.</summary>
    public static AudioClip AutumnOrchard() => Orchard.Value;

    /// <summary>Cold wind moaning down the valley in gusts, with a thin whistle over the ridges.</summary>
    public static AudioClip SnowyValley() => Snow.Value;

    /// <summary>Warm dry wind, a shimmering drone of cicadas, doves calling in the heat.</summary>
    public static AudioClip DrySavanna() => Savanna.Value;

    private static AudioClip MakeForest()
    {
        var (l, r) = Pair();
        var dice = new LayoutDice(101);
        for (var ch = 0; ch < 2; ch++)
        {
            var bed = ch == 0 ? l : r;
            bed.Add(Wind(seed: 11 + ch, lowHz: 180f, highHz: 900f, gustSeconds: 3.5f, depth: 0.7f, ref dice), 0.5f);
            bed.Add(Wind(seed: 21 + ch, lowHz: 1800f, highHz: 5000f, gustSeconds: 2.2f, depth: 0.85f, ref dice), 0.12f);
            bed.Add(Lapping(seed: 31 + ch, ref dice), 0.22f);
        }
        Birds(l, r, ref dice, calls: 16, lowHz: 2600f, highHz: 4800f, gain: 0.22f);
        return Finish("pine forest ambience", l, r, 0.55f);
    }

    private static AudioClip MakeOrchard()
    {
        var (l, r) = Pair();
        var dice = new LayoutDice(202);
        for (var ch = 0; ch < 2; ch++)
        {
            var bed = ch == 0 ? l : r;
            bed.Add(Wind(seed: 41 + ch, lowHz: 140f, highHz: 700f, gustSeconds: 4f, depth: 0.6f, ref dice), 0.35f);
            bed.Add(Rustle(seed: 51 + ch, ref dice), 0.3f);
        }
        Crickets(l, r, ref dice, count: 5, gain: 0.085f);
        Crows(l, r, ref dice, calls: 3, gain: 0.16f);
        Birds(l, r, ref dice, calls: 5, lowHz: 2200f, highHz: 3600f, gain: 0.1f);
        return Finish("autumn orchard ambience", l, r, 0.55f);
    }

    private static AudioClip MakeSnow()
    {
        var (l, r) = Pair();
        var dice = new LayoutDice(303);
        for (var ch = 0; ch < 2; ch++)
        {
            var bed = ch == 0 ? l : r;
            bed.Add(Wind(seed: 61 + ch, lowHz: 60f, highHz: 500f, gustSeconds: 5f, depth: 0.75f, ref dice), 0.7f);
            // Resonant bands that swell and fade on their own make the wind moan and whistle.
            foreach (var (hz, q, gain) in new[] { (330f, 7f, 0.5f), (520f, 9f, 0.35f), (910f, 14f, 0.18f) })
            {
                var band = ClipSynth.Noise(Length + Overlap, seed: 71 + ch * 7 + (int)hz, NoiseColor.Pink).BandPass(hz * dice.Range(0.95f, 1.05f), q);
                Swell(band, dice.Range(2.5f, 4.5f), 0.95f, ref dice);
                bed.Add(band.Normalize(0.8f), gain);
            }
            bed.Add(Wind(seed: 81 + ch, lowHz: 2500f, highHz: 7000f, gustSeconds: 2.5f, depth: 0.9f, ref dice), 0.08f);
        }
        return Finish("snowy valley ambience", l, r, 0.6f);
    }

    private static AudioClip MakeSavanna()
    {
        var (l, r) = Pair();
        var dice = new LayoutDice(404);
        for (var ch = 0; ch < 2; ch++)
        {
            var bed = ch == 0 ? l : r;
            bed.Add(Wind(seed: 91 + ch, lowHz: 90f, highHz: 650f, gustSeconds: 4.5f, depth: 0.6f, ref dice), 0.45f);
            bed.Add(Cicadas(seed: 95 + ch, hz: ch == 0 ? 5200f : 6100f, pulseHz: ch == 0 ? 92f : 117f, ref dice), 0.13f);
        }
        Doves(l, r, ref dice, calls: 4, gain: 0.2f);
        Birds(l, r, ref dice, calls: 4, lowHz: 1800f, highHz: 3000f, gain: 0.08f);
        return Finish("dry savanna ambience", l, r, 0.55f);
    }

    // ---- layers ---------------------------------------------------------------------------------

    private static (SynthSignal L, SynthSignal R) Pair() => (ClipSynth.Silence(Length + Overlap, Rate), ClipSynth.Silence(Length + Overlap, Rate));

    /// <summary>Pink noise between two corners, rising and falling in gusts.</summary>
    private static SynthSignal Wind(int seed, float lowHz, float highHz, float gustSeconds, float depth, ref LayoutDice dice)
    {
        var s = ClipSynth.Noise(Length + Overlap, seed, NoiseColor.Pink, Rate).LowPass(highHz, 0.6f).HighPass(lowHz, 0.6f);
        Swell(s, gustSeconds, depth, ref dice);
        return s.Normalize(0.8f);
    }

    /// <summary>Small waves on a shore: low noise in slow surges, each a soft wash in and out.</summary>
    private static SynthSignal Lapping(int seed, ref LayoutDice dice)
    {
        var s = ClipSynth.Noise(Length + Overlap, seed, NoiseColor.Brown, Rate).BandPass(380f, 0.8f);
        var span = s.Samples;
        // Whole samples from one wash to the next, so every sample belongs to a wash and none is left loud.
        var start = 0;
        while (start < span.Length)
        {
            var n = Math.Min((int)(dice.Range(1.4f, 2.6f) * Rate), span.Length - start);
            for (var i = 0; i < n; i++)
            {
                var x = (float)i / n;
                span[start + i] *= MathF.Pow(MathF.Sin(MathF.PI * x), 3f) * (0.4f + 0.6f * (1f - x));
            }
            start += n;
        }
        return s.Normalize(0.8f);
    }

    /// <summary>Dry leaves: bright noise that crackles in short clusters on top of the breeze.</summary>
    private static SynthSignal Rustle(int seed, ref LayoutDice dice)
    {
        var s = ClipSynth.Noise(Length + Overlap, seed, NoiseColor.White, Rate).HighPass(1800f).LowPass(7500f);
        var span = s.Samples;
        var env = new float[span.Length];
        var t = 0f;
        while (t < Length + Overlap)
        {
            // A flurry: many tiny ticks over half a second or so.
            var flurry = dice.Range(0.3f, 1.1f);
            var ticks = dice.Range(12, 40);
            for (var k = 0; k < ticks; k++)
            {
                var at = (int)((t + dice.Range(0f, flurry)) * Rate);
                var level = dice.Range(0.3f, 1f);
                var len = (int)(dice.Range(0.004f, 0.02f) * Rate);
                var rise = Rate / 1000;
                // A millisecond's rise: a tick, not a click.
                for (var i = 0; i < len + rise && at + i < env.Length; i++)
                    env[at + i] = MathF.Max(env[at + i], level * (i < rise ? (float)i / rise : 1f - (float)(i - rise) / len));
            }
            t += flurry + dice.Range(0.2f, 2.5f);
        }
        for (var i = 0; i < span.Length; i++) span[i] *= 0.15f + env[i];
        return s.Normalize(0.8f);
    }

    /// <summary>Cicadas: a narrow band of noise buzzing at a fast pulse, swelling slowly and dying back.</summary>
    private static SynthSignal Cicadas(int seed, float hz, float pulseHz, ref LayoutDice dice)
    {
        var s = ClipSynth.Noise(Length + Overlap, seed, NoiseColor.White, Rate).BandPass(hz, 5f).BandPass(hz * 1.02f, 3f);
        var span = s.Samples;
        for (var i = 0; i < span.Length; i++)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin(MathF.Tau * pulseHz * i / Rate);
            span[i] *= pulse * pulse;
        }
        Swell(s, dice.Range(5f, 8f), 0.8f, ref dice);
        return s.Normalize(0.8f);
    }

    /// <summary>Songbirds: short phrases of gliding chirps and trills, each bird somewhere left or right.</summary>
    private static void Birds(SynthSignal l, SynthSignal r, ref LayoutDice dice, int calls, float lowHz, float highHz, float gain)
    {
        for (var c = 0; c < calls; c++)
        {
            var at = dice.Range(0.2f, Length - 1.5f);
            var pan = dice.Range(0.1f, 0.9f);
            var distance = dice.Range(0.35f, 1f);
            var phrase = ClipSynth.Silence(1.6f, Rate);
            var t = 0f;
            var notes = dice.Range(3, 8);
            var pitch = dice.Range(lowHz, highHz);
            if (dice.Next() < 0.3f)
            {
                // A trill: one warbling note, its pitch shaken quickly by a second oscillator.
                var len = dice.Range(0.35f, 0.7f);
                var trill = ClipSynth.FM(pitch, dice.Range(28f, 45f), dice.Range(2f, 4f), len, endIndex: 1f, Rate)
                    .Envelope(new Adsr(0.02f, len * 0.3f, 0.7f, len * 0.4f));
                phrase.Add(trill, 0.8f);
            }
            else
            {
                for (var n = 0; n < notes; n++)
                {
                    var len = dice.Range(0.05f, 0.13f);
                    var from = pitch * dice.Range(0.85f, 1.2f);
                    var to = from * (dice.Next() < 0.5f ? dice.Range(0.6f, 0.85f) : dice.Range(1.15f, 1.5f));
                    var note = ClipSynth.Tone(Waveform.Sine, from, len, to, Rate)
                        .Add(ClipSynth.Tone(Waveform.Sine, from * 2f, len, to * 2f, Rate), 0.15f)
                        .Envelope(new Adsr(0.008f, len * 0.5f, 0.5f, len * 0.35f));
                    phrase.Add(note, dice.Range(0.6f, 1f), t);
                    t += len + dice.Range(0.03f, 0.1f);
                }
            }
            // Farther birds are softer and duller.
            phrase.LowPass(3000f + 4000f * distance);
            Place(l, r, phrase, at, pan, gain * distance);
        }
    }

    /// <summary>Crickets: each a narrow ring of noise in short pulse trains, chirping on its own beat.</summary>
    private static void Crickets(SynthSignal l, SynthSignal r, ref LayoutDice dice, int count, float gain)
    {
        for (var c = 0; c < count; c++)
        {
            var hz = dice.Range(3900f, 4700f);
            var s = ClipSynth.Noise(Length + Overlap, 500 + c, NoiseColor.White, Rate).BandPass(hz, 12f).BandPass(hz, 8f);
            var span = s.Samples;
            var beat = dice.Range(0.45f, 0.8f);
            var pulses = dice.Range(3, 5);
            var pulse = dice.Range(0.014f, 0.022f);
            var offset = dice.Range(0f, beat);
            for (var i = 0; i < span.Length; i++)
            {
                var tt = ((float)i / Rate + offset) % beat;
                var k = (int)(tt / (pulse * 2f));
                var within = tt - k * pulse * 2f;
                span[i] *= k < pulses && within < pulse ? MathF.Sin(MathF.PI * within / pulse) : 0f;
            }
            s.Normalize(0.8f);
            var pan = dice.Range(0.15f, 0.85f);
            Place(l, r, s, 0f, pan, gain * dice.Range(0.5f, 1f));
        }
    }

    /// <summary>Crows far off: harsh, noisy caws in twos and threes.</summary>
    private static void Crows(SynthSignal l, SynthSignal r, ref LayoutDice dice, int calls, float gain)
    {
        for (var c = 0; c < calls; c++)
        {
            var at = dice.Range(1f, Length - 2.5f);
            var caws = dice.Range(2, 4);
            var call = ClipSynth.Silence(2.2f, Rate);
            for (var k = 0; k < caws; k++)
            {
                var len = dice.Range(0.22f, 0.32f);
                var f = dice.Range(560f, 700f);
                var caw = ClipSynth.Tone(Waveform.Saw, f, len, f * 0.82f, Rate).LowPass(1800f)
                    .Add(ClipSynth.Noise(len, 600 + c * 5 + k, NoiseColor.White, Rate).BandPass(1100f, 2f), 0.5f)
                    .Saturate(2.5f)
                    .Envelope(new Adsr(0.02f, len * 0.4f, 0.6f, len * 0.4f));
                call.Add(caw, 1f, k * dice.Range(0.4f, 0.55f));
            }
            call.LowPass(2500f);
            Place(l, r, call, at, dice.Range(0.1f, 0.9f), gain);
        }
    }

    /// <summary>Doves: soft, breathy hoots in a falling phrase.</summary>
    private static void Doves(SynthSignal l, SynthSignal r, ref LayoutDice dice, int calls, float gain)
    {
        for (var c = 0; c < calls; c++)
        {
            var at = dice.Range(0.5f, Length - 3f);
            var call = ClipSynth.Silence(2.8f, Rate);
            var f = dice.Range(420f, 520f);
            var t = 0f;
            foreach (var (len, rise) in new[] { (0.22f, 1.06f), (0.45f, 0.94f), (0.2f, 0.97f), (0.3f, 0.92f) })
            {
                var hoot = ClipSynth.Tone(Waveform.Triangle, f, len, f * rise, Rate).LowPass(900f)
                    .Add(ClipSynth.Noise(len, 700 + c, NoiseColor.Pink, Rate).BandPass(f, 4f), 0.35f)
                    .Envelope(new Adsr(len * 0.3f, len * 0.3f, 0.6f, len * 0.35f));
                call.Add(hoot, 1f, t);
                t += len + 0.12f;
                f *= 0.98f;
            }
            Place(l, r, call, at, dice.Range(0.2f, 0.8f), gain);
        }
    }

    // ---- shaping --------------------------------------------------------------------------------

    /// <summary>Multiplies by a smooth random level between 1 − depth and 1, changing every <paramref name="period"/> seconds or so.</summary>
    private static void Swell(SynthSignal s, float period, float depth, ref LayoutDice dice)
    {
        var span = s.Samples;
        var i = 0;
        var from = dice.Next();
        while (i < span.Length)
        {
            var to = dice.Next();
            var n = Math.Max(1, (int)(period * dice.Range(0.6f, 1.4f) * s.SampleRate));
            for (var k = 0; k < n && i < span.Length; k++, i++)
            {
                var x = (float)k / n;
                var level = from + (to - from) * (0.5f - 0.5f * MathF.Cos(MathF.PI * x));
                span[i] *= 1f - depth + depth * level;
            }
            from = to;
        }
    }

    private static void Place(SynthSignal l, SynthSignal r, SynthSignal sound, float at, float pan, float gain)
    {
        // Equal-power pan, and a call that would run past the loop wraps round to its start.
        var left = MathF.Cos(pan * MathF.PI * 0.5f) * gain;
        var right = MathF.Sin(pan * MathF.PI * 0.5f) * gain;
        var start = (int)(at * Rate);
        var src = sound.Samples;
        var ls = l.Samples;
        var rs = r.Samples;
        var loop = (int)(Length * Rate);
        for (var i = 0; i < src.Length; i++)
        {
            var j = start + i;
            if (j >= ls.Length) j -= loop;
            ls[j] += src[i] * left;
            rs[j] += src[i] * right;
        }
    }

    private static AudioClip Finish(string name, SynthSignal l, SynthSignal r, float peak)
    {
        var loop = (int)(Length * Rate);
        var fade = (int)(Overlap * Rate);
        var left = Wrap(l.Samples, loop, fade);
        var right = Wrap(r.Samples, loop, fade);
        var max = 1e-6f;
        foreach (var v in left) max = MathF.Max(max, MathF.Abs(v));
        foreach (var v in right) max = MathF.Max(max, MathF.Abs(v));
        var k = peak / max;
        for (var i = 0; i < loop; i++)
        {
            left[i] *= k;
            right[i] *= k;
        }
        return AudioClip.Stereo(name, left, right, Rate);
    }

    // The tail past the loop's end fades in over the start while the start fades up: the last sample
    // of the loop is followed, on repeat, by the one that followed it when it was made.
    private static float[] Wrap(ReadOnlySpan<float> source, int loop, int fade)
    {
        var result = source[..loop].ToArray();
        for (var i = 0; i < fade; i++)
        {
            var t = (float)i / fade;
            result[i] = source[i] * MathF.Sqrt(t) + source[loop + i] * MathF.Sqrt(1f - t);
        }
        return result;
    }
}
