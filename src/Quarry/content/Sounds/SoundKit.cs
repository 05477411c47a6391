using Quarry.Engine.Audio;

namespace Quarry.Content.Sounds;

/// <summary>The small pieces the game's sounds are put together from: cracks, thumps, clacks, scrapes and tails.</summary>
internal static class SoundKit
{
    /// <summary>White noise above <paramref name="hz"/>, falling 60 dB over <paramref name="decay"/>: the supersonic snap of a shot, a tick.</summary>
    public static SynthSignal Crack(float length, float hz, float decay, int seed) =>
        ClipSynth.Noise(length, seed).HighPass(hz).FadeIn(0.0004f).Decay(decay);

    /// <summary>Noise in a band round <paramref name="hz"/>: the body of a report, a knock, a thud.</summary>
    public static SynthSignal Band(float length, float hz, float q, float decay, int seed, float attack = 0.001f) =>
        ClipSynth.Noise(length, seed).BandPass(hz, q).Normalize(1f).FadeIn(attack).Decay(decay);

    /// <summary>A falling sine: the low punch felt in the chest.</summary>
    public static SynthSignal Thump(float length, float fromHz, float toHz, float decay) =>
        ClipSynth.Tone(Waveform.Sine, fromHz, length, toHz).FadeIn(0.001f).Decay(decay);

    /// <summary>Dark rolling noise that swells a little and dies slowly: the report coming back off the land.</summary>
    public static SynthSignal Rumble(float length, float lowPassHz, float decay, int seed) =>
        ClipSynth.Noise(length, seed, NoiseColor.Pink).LowPass(lowPassHz, 0.7f, lowPassHz * 0.5f).SmoothHighPass(40f).Normalize(1f)
            .FadeIn(0.02f).Decay(decay);

    /// <summary>A hard metal-on-metal click: a bright noise tick over two inharmonic rings.</summary>
    public static SynthSignal Clack(float hz, float decay, int seed, float length = 0.12f)
    {
        var tick = Crack(length, 2500f, 0.012f, seed);
        var ring = ClipSynth.FM(hz, hz * 1.41f, 2.5f, length, 0.3f).Decay(decay).Gain(0.5f);
        var knock = Band(length, hz * 0.35f, 2f, decay * 1.4f, seed + 1).Gain(0.5f);
        return tick.Add(ring).Add(knock).Normalize(0.9f);
    }

    /// <summary>Metal sliding on metal: narrow noise whose pitch rises as it goes.</summary>
    public static SynthSignal Slide(float length, float fromHz, float toHz, int seed) =>
        ClipSynth.Noise(length, seed).BandPass(fromHz, 3f, toHz).Normalize(1f)
            .Envelope(new Adsr(length * 0.2f, length * 0.5f, 0.6f, length * 0.3f));

    /// <summary>A swish of air: band noise sweeping up and back down under a swell.</summary>
    public static SynthSignal Whoosh(float length, float lowHz, float highHz, int seed)
    {
        var half = length * 0.5f;
        var up = ClipSynth.Noise(half, seed).BandPass(lowHz, 1.4f, highHz);
        var down = ClipSynth.Noise(half, seed + 7).BandPass(highHz, 1.4f, lowHz);
        return up.Add(down, 1f, half).Normalize(1f).Envelope(new Adsr(length * 0.45f, length * 0.55f, 0f, 0f));
    }

    /// <summary>Many small grains spread over <paramref name="length"/>: crumbling dirt, crunching gravel, rattling parts.</summary>
    public static SynthSignal Grains(float length, int count, float hz, float grainDecay, int seed)
    {
        var s = ClipSynth.Silence(length);
        var state = (uint)seed * 747796405u + 2891336453u;
        for (var i = 0; i < count; i++)
        {
            state = state * 747796405u + 2891336453u;
            var at = (state >> 8) / 16_777_216f;
            at = at * at * length * 0.8f; // grains crowd the start
            state = state * 747796405u + 2891336453u;
            var level = 0.3f + 0.7f * ((state >> 8) / 16_777_216f);
            var grain = Band(grainDecay * 1.5f, hz * (0.7f + 0.6f * level), 2.5f, grainDecay, seed + i * 13);
            s.Add(grain, level * (1f - at / length), at);
        }
        return s.Normalize(0.9f);
    }

    /// <summary>Ends a sound: normalises its peak, drops the silence after it has died away (−70 dB) and fades the last moments.</summary>
    public static AudioClip Finish(SynthSignal s, string name, float peak = 0.9f)
    {
        s.Normalize(peak);
        var samples = s.Samples;
        var end = samples.Length;
        while (end > 1 && MathF.Abs(samples[end - 1]) < peak * 0.0003f) end--;
        var kept = samples[..end].ToArray();
        var fade = Math.Min((int)(0.02f * s.SampleRate), kept.Length / 5);
        for (var i = 0; i < fade; i++) kept[kept.Length - 1 - i] *= (float)i / fade;
        return new AudioClip(name, kept, 1, s.SampleRate);
    }
}
