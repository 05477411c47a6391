using Quarry.Engine.Audio;

namespace Quarry.Content;

/// <summary>
/// The player's pain, death, slow-motion and hit-marker sounds, made in code. A voice is a buzzing source
/// through two vowel formants with a breath of noise, never a bare tone. Built once and shared (read only).
/// </summary>
public static class VitalsSounds
{
    private static readonly Lazy<Set> Shared = new(Build);

    public static Set All => Shared.Value;

    public sealed class Set
    {
        public required AudioClip PainLittle, PainBig, PainDrown, Die, DieDrown, EnterBulletTime, ExitBulletTime, HitMarker;
    }

    private static Set Build() => new()
    {
        PainLittle = Voice("pain little", 0.22f, 150f, 118f, 650f, 1150f, 11),
        PainBig = Voice("pain big", 0.42f, 138f, 92f, 720f, 1220f, 12, drive: 2.2f),
        PainDrown = Underwater(VoiceSignal(0.35f, 130f, 100f, 560f, 1000f, 13, 1.4f), 14, "pain drown"),
        Die = Voice("die", 0.9f, 128f, 70f, 700f, 1100f, 15, drive: 1.8f),
        DieDrown = Underwater(VoiceSignal(0.9f, 120f, 70f, 520f, 950f, 16, 1.4f), 17, "die drown"),
        EnterBulletTime = Whoosh("enter bullet time", 900f, 180f, 21),
        ExitBulletTime = Whoosh("exit bullet time", 180f, 900f, 22),
        HitMarker = ClipSynth.NoiseBurst(0.06f, 3200f, q: 2.5f, seed: 31).Decay(0.012f)
            .Add(ClipSynth.Tone(Waveform.Triangle, 1900f, 0.06f).Decay(0.015f), 0.5f).Normalize(0.6f).ToClip("hit marker"),
    };

    // A short grunt: a falling buzz shaped by two vowel formants, with breath noise in front.
    private static AudioClip Voice(string name, float seconds, float fromHz, float toHz, float f1, float f2, int seed, float drive = 1.4f) =>
        VoiceSignal(seconds, fromHz, toHz, f1, f2, seed, drive).ToClip(name);

    private static SynthSignal VoiceSignal(float seconds, float fromHz, float toHz, float f1, float f2, int seed, float drive)
    {
        var buzz = ClipSynth.Tone(Waveform.Saw, fromHz, seconds, toHz: toHz);
        var vowel = buzz.Copy().BandPass(f1, 2.5f).Add(buzz.Copy().BandPass(f2, 3f), 0.6f);
        var breath = ClipSynth.Noise(seconds, seed, NoiseColor.Pink).BandPass(1400f, 0.8f).Decay(seconds * 0.25f);
        return vowel.Add(breath, 0.35f).Envelope(new Adsr(0.015f, seconds * 0.5f, 0.35f, seconds * 0.4f))
            .Saturate(drive).FadeOut(seconds * 0.2f).Normalize(0.85f);
    }

    // Under water a voice is muffled and bubbles.
    private static AudioClip Underwater(SynthSignal voice, int seed, string name)
    {
        var bubbles = ClipSynth.NoiseBurst(voice.Length, 420f, q: 4f, seed: seed).Decay(voice.Length * 0.6f);
        return voice.LowPass(700f).Add(bubbles, 0.5f).Normalize(0.8f).ToClip(name);
    }

    // A sweep of air: slow motion starting (falling) or ending (rising).
    private static AudioClip Whoosh(string name, float fromHz, float toHz, int seed) =>
        ClipSynth.Noise(0.7f, seed, NoiseColor.Pink).BandPass(fromHz, 1.2f, toHz).Envelope(new Adsr(0.2f, 0.3f, 0.4f, 0.2f))
            .Add(ClipSynth.Tone(Waveform.Sine, fromHz * 0.12f, 0.7f, toHz: toHz * 0.12f).Decay(0.4f), 0.4f)
            .FadeOut(0.15f).Normalize(0.7f).ToClip(name);
}
