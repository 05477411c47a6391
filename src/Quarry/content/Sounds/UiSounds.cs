using Quarry.Engine.Audio;
using static Quarry.Content.Sounds.SoundKit;

namespace Quarry.Content.Sounds;

/// <summary>The menu's and the ad break's sounds.</summary>
public static class UiSounds
{
    /// <summary>A button press: a soft wooden tick with a little body, not a beep.</summary>
    public static AudioClip Click()
    {
        var s = Crack(0.08f, 3000f, 0.006f, 401).Gain(0.5f)
            .Add(Band(0.08f, 1400f, 4f, 0.025f, 402), 0.8f)
            .Add(ClipSynth.Tone(Waveform.Triangle, 880f, 0.08f, 620f).Decay(0.03f), 0.25f);
        return Finish(s, "ui click", 0.6f);
    }

    /// <summary>Before an ad break: two soft bell strokes, a fourth apart, with a breath of air.</summary>
    public static AudioClip AdBreakChime()
    {
        static SynthSignal Bell(float hz, float length) =>
            ClipSynth.FM(hz, hz * 3.5f, 1.6f, length, 0.1f).Decay(length * 0.9f)
                .Add(ClipSynth.FM(hz * 2.01f, hz * 5.1f, 0.8f, length, 0f).Decay(length * 0.4f), 0.25f);
        var s = Bell(784f, 1.2f).Gain(0.7f)
            .Add(Bell(1047f, 1.4f), 0.7f, 0.28f)
            .Add(ClipSynth.Noise(0.15f, 411, NoiseColor.Pink).HighPass(2000f).Normalize(1f).Decay(0.12f), 0.12f)
            .Add(ClipSynth.Noise(0.15f, 412, NoiseColor.Pink).HighPass(2000f).Normalize(1f).Decay(0.12f), 0.1f, 0.28f)
            .Reverb(0.9f, wet: 0.35f, damping: 0.5f);
        return Finish(s, "ad break chime", 0.7f);
    }
}
