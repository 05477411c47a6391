using Quarry.Engine.Audio;

namespace Quarry.Content;

/// <summary>Sounds made in code, so the game ships no recordings.</summary>
public static class GeneratedSounds
{
    /// <summary>A rifle report: a sharp noise crack over a low thump, with a short tail.</summary>
    public static AudioClip RifleShot()
    {
        var crack = ClipSynth.Noise(0.45f, seed: 41).HighPass(900f).Decay(0.05f);
        var body = ClipSynth.NoiseBurst(0.45f, 420f, q: 0.8f, seed: 42).Decay(0.14f);
        var thump = ClipSynth.Tone(Waveform.Sine, 110f, 0.45f, toHz: 45f).Decay(0.09f);
        return crack.Add(body, 0.8f).Add(thump, 0.9f).Saturate(1.6f).FadeOut(0.05f).Normalize(0.9f).ToClip("rifle shot");
    }
}
