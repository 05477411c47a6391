using Quarry.Engine.Audio;
using static Quarry.Content.Sounds.SoundKit;

namespace Quarry.Content.Sounds;

/// <summary>What a bullet or blade sounds like striking each surface, by the surface tag the hit object carries.</summary>
public static class ImpactSounds
{
    /// <summary>The surface tags that have their own impact sound, "Flesh" last.</summary>
    public static readonly string[] Tags = { "Dirt", "Wood", "Metal", "Stone", "Glass", "Sand", "Grass", "Gravel", "Flesh" };

    /// <summary>The impact for a tag; any other tag sounds like dirt.</summary>
    public static AudioClip For(string tag) => tag switch
    {
        "Wood" => Wood(),
        "Metal" => Metal(),
        "Stone" => Stone(),
        "Glass" => Glass(),
        "Sand" => Sand(),
        "Grass" => Grass(),
        "Gravel" => Gravel(),
        "Flesh" => Flesh(),
        _ => Dirt(),
    };

    /// <summary>
    /// A shot into water: a short hollow plop as the round punches the surface, a hiss of spray and
    /// droplets pattering back. Not one of the surface tags' list: water takes no marks and no footsteps.
    /// </summary>
    public static AudioClip Water()
    {
        var s = Band(0.6f, 900f, 2.5f, 0.05f, 361).Add(Thump(0.6f, 420f, 160f, 0.05f), 0.7f)
            .Add(Crack(0.6f, 3800f, 0.06f, 362), 0.35f, 0.005f);
        for (var i = 0; i < 8; i++)
            s.Add(ClipSynth.NoiseBurst(0.025f, 2200f + (i * 5 % 7) * 450f, 2f, 370 + i), 0.18f, 0.09f + i * 0.05f);
        return Finish(s, "impact water", 0.8f);
    }

    /// <summary>A dull thud and crumbs of earth falling back.</summary>
    public static AudioClip Dirt() =>
        Finish(Band(0.45f, 280f, 0.9f, 0.12f, 301).Add(Crack(0.45f, 1500f, 0.02f, 302), 0.3f).Add(Grains(0.4f, 14, 1800f, 0.01f, 303), 0.35f, 0.03f), "impact dirt");

    /// <summary>A hollow knock with a splintering edge.</summary>
    public static AudioClip Wood() =>
        Finish(Band(0.35f, 340f, 4f, 0.1f, 311).Add(Band(0.35f, 820f, 3f, 0.06f, 312), 0.5f).Add(Crack(0.35f, 2200f, 0.025f, 313), 0.6f), "impact wood");

    /// <summary>A bright clang that rings on.</summary>
    public static AudioClip Metal()
    {
        var ring = ClipSynth.FM(1760f, 2467f, 3f, 0.8f, 0.4f).Decay(0.6f).Add(ClipSynth.FM(2630f, 3911f, 2f, 0.8f, 0.2f).Decay(0.35f), 0.5f);
        return Finish(Crack(0.8f, 3000f, 0.02f, 321).Add(ring, 0.6f).Add(Band(0.8f, 600f, 2f, 0.05f, 322), 0.4f), "impact metal");
    }

    /// <summary>A hard crack, chips flying and a short low knock.</summary>
    public static AudioClip Stone() =>
        Finish(Crack(0.4f, 1500f, 0.04f, 331).Add(Band(0.4f, 2600f, 2f, 0.08f, 332), 0.6f).Add(Band(0.4f, 420f, 1.2f, 0.06f, 333), 0.5f)
            .Add(Grains(0.3f, 8, 3000f, 0.008f, 334), 0.3f, 0.04f), "impact stone");

    /// <summary>Glass breaking: a crash and falling shards that tinkle.</summary>
    public static AudioClip Glass()
    {
        var s = Crack(0.9f, 3500f, 0.18f, 341);
        var state = 341u;
        for (var i = 0; i < 9; i++)
        {
            state = state * 747796405u + 2891336453u;
            var hz = 2800f + (state >> 20) % 3800;
            var at = 0.03f + i * 0.055f + ((state >> 12) % 40) / 1000f;
            s.Add(ClipSynth.FM(hz, hz * 1.53f, 1.2f, 0.25f, 0.1f).Decay(0.12f + (i % 3) * 0.05f), 0.35f - i * 0.025f, at);
        }
        return Finish(s, "impact glass");
    }

    /// <summary>A soft, hissing puff.</summary>
    public static AudioClip Sand() =>
        Finish(ClipSynth.Noise(0.4f, 351).HighPass(300f).LowPass(3500f).Normalize(1f).FadeIn(0.004f).Decay(0.16f).Add(Band(0.4f, 220f, 1f, 0.06f, 352), 0.5f),
            "impact sand", 0.75f);

    /// <summary>A muffled thud in the turf and the rustle of blades.</summary>
    public static AudioClip Grass() =>
        Finish(Band(0.4f, 420f, 1f, 0.08f, 361).Add(ClipSynth.Noise(0.4f, 362).HighPass(2200f).Normalize(1f).Envelope(new Adsr(0.01f, 0.2f, 0f, 0f)), 0.35f),
            "impact grass", 0.8f);

    /// <summary>Stones knocked together: a crunch of many small clicks.</summary>
    public static AudioClip Gravel() =>
        Finish(Grains(0.4f, 24, 2200f, 0.007f, 371).Add(Band(0.4f, 350f, 1f, 0.07f, 372), 0.6f).Add(Crack(0.4f, 1800f, 0.02f, 373), 0.4f), "impact gravel");

    /// <summary>A heavy, wet thwack with no ring to it.</summary>
    public static AudioClip Flesh() =>
        Finish(Band(0.35f, 170f, 0.9f, 0.09f, 381).Add(Band(0.35f, 900f, 2f, 0.05f, 382), 0.55f).Add(Thump(0.35f, 110f, 50f, 0.06f), 0.6f)
            .SmoothLowPass(4000f), "impact flesh");
}
