using Quarry.Engine.Audio;

namespace Quarry.Content;

/// <summary>
/// The player's own sounds, made in code: a footfall for every kind of ground, landings, splashes, ladder
/// rungs, crawling, foliage brushing past and breathing. Every one is shaped noise (a heel and a toe,
/// grit, a hollow knock, a splash), never a bare tone. Built once per run and shared: clips are read only.
/// </summary>
public static class PlayerSounds
{
    /// <summary>How many takes each kind of step has, so walking does not sound like a loop.</summary>
    public const int StepVariants = 4;

    private static readonly Lazy<Set> Shared = new(Build);

    /// <summary>The clips, made on first use.</summary>
    public static Set All => Shared.Value;

    /// <summary>Every clip the player's footsteps, landings and breathing use.</summary>
    public sealed class Set
    {
        public required AudioClip[] Dirt, Stone, Grass, Gravel, Sand, Snow, Default, Wood, Metal, Water, Climb, Prone, Foliage, Fence;
        public required AudioClip DirtLand, StoneLand, WoodLand, MetalLand, WaterLand;
        public required AudioClip Jump, CatchBreath, Gasp, Underwater;
    }

    private static Set Build() => new()
    {
        Dirt = Takes("step dirt", DirtStep),
        Stone = Takes("step stone", StoneStep),
        Grass = Takes("step grass", GrassStep),
        Gravel = Takes("step gravel", GravelStep),
        Sand = Takes("step sand", SandStep),
        Snow = Takes("step snow", SnowStep),
        Default = Takes("step ground", DefaultStep),
        Wood = Takes("step wood", WoodStep),
        Metal = Takes("step metal", MetalStep),
        Water = Takes("step water", WaterStep),
        Climb = Takes("ladder rung", ClimbStep),
        Prone = Takes("crawl", ProneStep),
        Foliage = Takes("foliage rustle", FoliageRustle, 3),
        Fence = Takes("fence rustle", FenceRattle, 3),
        DirtLand = DirtLanding(),
        StoneLand = StoneLanding(),
        WoodLand = WoodLanding(),
        MetalLand = MetalLanding(),
        WaterLand = Splash(),
        Jump = JumpPushOff(),
        CatchBreath = Panting(),
        Gasp = GaspForAir(),
        Underwater = UnderwaterLoop(),
    };

    private static AudioClip[] Takes(string name, Func<int, SynthSignal> take, int count = StepVariants)
    {
        var clips = new AudioClip[count];
        for (var i = 0; i < count; i++) clips[i] = take(i).ToClip($"{name} {i + 1}");
        return clips;
    }

    // ---- steps --------------------------------------------------------------------------------
    // A footfall is a heel and, a few hundredths later, the roll onto the toe; each take moves the
    // bands and the gap a little.

    private static float Vary(int take, float spread) => 1f + spread * ((take * 37 % 7) / 3f - 1f);

    private static SynthSignal Thud(float seconds, float hz, int seed) =>
        ClipSynth.Noise(seconds, seed, NoiseColor.Brown).LowPass(hz, 0.9f).FadeIn(0.002f).Decay(seconds).Normalize();

    private static SynthSignal DirtStep(int take)
    {
        var heel = Thud(0.12f, 380f * Vary(take, 0.15f), 100 + take);
        var grit = ClipSynth.NoiseBurst(0.07f, 1600f * Vary(take, 0.2f), 0.7f, 110 + take);
        return heel.Add(grit, 0.35f).Add(Thud(0.09f, 520f, 120 + take), 0.45f, 0.045f + take * 0.004f)
            .SmoothHighPass(60f).FadeOut(0.01f).Normalize(0.8f);
    }

    private static SynthSignal DefaultStep(int take)
    {
        var heel = Thud(0.1f, 600f * Vary(take, 0.15f), 130 + take);
        var tap = ClipSynth.NoiseBurst(0.05f, 1100f * Vary(take, 0.2f), 1f, 140 + take);
        return heel.Add(tap, 0.5f).Add(tap.Copy(), 0.3f, 0.04f + take * 0.004f).SmoothHighPass(70f).FadeOut(0.01f).Normalize(0.8f);
    }

    private static SynthSignal StoneStep(int take)
    {
        // Hard soles on rock: a bright click over a short mid knock, little low end.
        var click = ClipSynth.NoiseBurst(0.04f, 2600f * Vary(take, 0.2f), 1.8f, 150 + take);
        var knock = ClipSynth.NoiseBurst(0.08f, 700f * Vary(take, 0.1f), 1.4f, 160 + take);
        return click.Add(knock, 0.6f).Add(click.Copy().Gain(0.5f), 0.6f, 0.035f + take * 0.003f)
            .SmoothHighPass(150f).FadeOut(0.008f).Normalize(0.75f);
    }

    private static SynthSignal GrassStep(int take)
    {
        // Blades brushing and flattening: a soft swish with a slow start over a muffled heel.
        var swish = ClipSynth.Noise(0.2f, 170 + take).HighPass(1800f * Vary(take, 0.15f)).LowPass(6500f)
            .Envelope(Adsr.Percussive(0.025f, 0.17f));
        return Thud(0.09f, 300f, 180 + take).Gain(0.6f).Add(swish.Normalize(), 0.6f, 0.01f)
            .SmoothHighPass(60f).FadeOut(0.015f).Normalize(0.7f);
    }

    private static SynthSignal GravelStep(int take)
    {
        // Stones shifting: a dozen tiny crunches scattered over the footfall.
        var step = Thud(0.1f, 450f, 190 + take).Gain(0.5f);
        var at = 0f;
        for (var i = 0; i < 12; i++)
        {
            var grain = ClipSynth.NoiseBurst(0.012f + (i % 3) * 0.004f, 2200f + ((i * 7 + take * 3) % 9) * 350f, 1.5f, 200 + take * 16 + i);
            step.Add(grain, 0.55f - i * 0.03f, at);
            at += 0.006f + ((i * 5 + take) % 4) * 0.004f;
        }
        return step.SmoothHighPass(90f).FadeOut(0.01f).Normalize(0.75f);
    }

    private static SynthSignal SandStep(int take)
    {
        // Grains giving way: a dull, slightly drawn-out hiss with almost no attack.
        var hiss = ClipSynth.Noise(0.22f, 230 + take, NoiseColor.Pink).BandPass(1100f * Vary(take, 0.2f), 0.5f).LowPass(3200f)
            .Envelope(Adsr.Percussive(0.02f, 0.2f));
        return hiss.Normalize().Add(Thud(0.08f, 250f, 240 + take), 0.35f).SmoothHighPass(80f).FadeOut(0.015f).Normalize(0.65f);
    }

    private static SynthSignal SnowStep(int take)
    {
        // Snow packing under the boot: a soft muffled heel, then the squeak and crunch of crystals pressed
        // together, a dense run of tiny high grains that rises and dies over a fifth of a second.
        var step = Thud(0.1f, 220f * Vary(take, 0.15f), 300 + take).Gain(0.55f);
        var crunch = ClipSynth.Noise(0.2f, 310 + take, NoiseColor.White).BandPass(3400f * Vary(take, 0.12f), 1.2f)
            .Envelope(Adsr.Percussive(0.035f, 0.16f));
        step.Add(crunch.Normalize(), 0.45f, 0.015f);
        var at = 0.02f;
        for (var i = 0; i < 18; i++)
        {
            var grain = ClipSynth.NoiseBurst(0.006f + (i % 3) * 0.002f, 4200f + ((i * 5 + take * 3) % 7) * 500f, 2.5f, 320 + take * 20 + i);
            step.Add(grain, 0.3f - i * 0.012f, at);
            at += 0.005f + ((i * 3 + take) % 4) * 0.0025f;
        }
        return step.SmoothHighPass(90f).LowPass(9000f).FadeOut(0.015f).Normalize(0.6f);
    }

    private static SynthSignal WoodStep(int take)
    {
        // A plank: a hollow resonant knock under the click of the heel.
        var knock = ClipSynth.Noise(0.16f, 250 + take).BandPass(330f * Vary(take, 0.12f), 5f).Decay(0.16f).Normalize();
        var body = ClipSynth.Noise(0.1f, 255 + take).BandPass(820f * Vary(take, 0.1f), 3f).Decay(0.09f).Normalize();
        var click = ClipSynth.NoiseBurst(0.025f, 2000f, 1.2f, 260 + take);
        return knock.Add(body, 0.4f).Add(click, 0.35f).Add(knock.Copy(), 0.35f, 0.05f + take * 0.004f)
            .SmoothHighPass(80f).FadeOut(0.01f).Normalize(0.8f);
    }

    private static SynthSignal MetalStep(int take)
    {
        // A sheet of metal struck by noise: a dull clank that rings briefly at a few plate modes.
        var hit = ClipSynth.NoiseBurst(0.05f, 900f * Vary(take, 0.1f), 1f, 270 + take);
        var ring = ClipSynth.Noise(0.3f, 275 + take).BandPass(1350f * Vary(take, 0.08f), 25f).Decay(0.28f).Normalize()
            .Add(ClipSynth.Noise(0.3f, 276 + take).BandPass(2750f * Vary(take, 0.08f), 30f).Decay(0.22f).Normalize(), 0.6f);
        return hit.Add(ring, 0.4f).Add(hit.Copy(), 0.5f, 0.045f + take * 0.003f).SmoothHighPass(120f).FadeOut(0.02f).Normalize(0.75f);
    }

    private static SynthSignal WaterStep(int take)
    {
        // Wading: water pushed aside, a rising splash with a bubbly tail.
        var slosh = ClipSynth.Noise(0.32f, 280 + take).BandPass(700f * Vary(take, 0.15f), 0.9f, 2400f)
            .Envelope(Adsr.Percussive(0.015f, 0.3f)).Normalize();
        var plop = Thud(0.1f, 350f, 285 + take);
        return slosh.Add(plop, 0.4f).LowPass(5500f).SmoothHighPass(90f).FadeOut(0.03f).Normalize(0.7f);
    }

    private static SynthSignal ClimbStep(int take)
    {
        // A boot on a rung and the hand taking the next: two short knocks and a scrape.
        var rung = ClipSynth.Noise(0.1f, 290 + take).BandPass(560f * Vary(take, 0.12f), 3f).Decay(0.1f).Normalize();
        var scrape = ClipSynth.Noise(0.08f, 295 + take).BandPass(3000f, 0.8f).Envelope(Adsr.Percussive(0.01f, 0.07f)).Normalize();
        return rung.Add(scrape, 0.3f, 0.02f).Add(rung.Copy(), 0.5f, 0.07f).SmoothHighPass(90f).FadeOut(0.01f).Normalize(0.7f);
    }

    private static SynthSignal ProneStep(int take)
    {
        // Crawling: cloth and elbows dragging over the ground.
        var drag = ClipSynth.Noise(0.35f, 300 + take, NoiseColor.Pink).BandPass(1900f * Vary(take, 0.2f), 0.6f)
            .Envelope(Adsr.Percussive(0.07f, 0.28f)).Normalize();
        return drag.Add(Thud(0.1f, 260f, 305 + take), 0.3f, 0.04f).LowPass(4500f).SmoothHighPass(100f).FadeOut(0.03f).Normalize(0.55f);
    }

    private static SynthSignal FoliageRustle(int take)
    {
        // Leaves pushed aside: a flutter of high noise, swelling and dying over half a second.
        var leaves = ClipSynth.Noise(0.55f, 310 + take, NoiseColor.Pink).HighPass(1500f * Vary(take, 0.2f)).LowPass(7500f);
        var flutter = ClipSynth.Noise(0.55f, 315 + take, NoiseColor.Brown).LowPass(18f).Normalize();
        var shaped = flutter.Samples;
        for (var i = 0; i < shaped.Length; i++) shaped[i] = 0.55f + 0.45f * shaped[i];
        return leaves.Multiply(flutter).Envelope(new Adsr(0.12f, 0.2f, 0.5f, 0.2f)).FadeOut(0.05f).Normalize(0.7f);
    }

    private static SynthSignal FenceRattle(int take)
    {
        // Wire and posts knocked: a few rattling ticks and a low wooden knock.
        var knock = ClipSynth.Noise(0.2f, 320 + take).BandPass(420f, 4f).Decay(0.18f).Normalize();
        for (var i = 0; i < 6; i++)
            knock.Add(ClipSynth.NoiseBurst(0.02f, 2400f + i * 300f, 2f, 325 + take * 8 + i), 0.35f, 0.02f + i * 0.03f);
        return knock.SmoothHighPass(100f).FadeOut(0.03f).Normalize(0.7f);
    }

    // ---- landings -----------------------------------------------------------------------------

    private static AudioClip DirtLanding()
    {
        var impact = Thud(0.3f, 260f, 400).Add(ClipSynth.NoiseBurst(0.15f, 1300f, 0.7f, 401), 0.4f)
            .Add(Thud(0.18f, 420f, 402), 0.5f, 0.06f);
        return impact.SmoothHighPass(45f).FadeOut(0.03f).Normalize(0.9f).ToClip("land dirt");
    }

    private static AudioClip StoneLanding()
    {
        var impact = ClipSynth.NoiseBurst(0.09f, 2300f, 1.5f, 410).Add(ClipSynth.NoiseBurst(0.2f, 650f, 1.2f, 411), 0.8f)
            .Add(Thud(0.2f, 300f, 412), 0.6f);
        return impact.SmoothHighPass(70f).FadeOut(0.03f).Normalize(0.9f).ToClip("land stone");
    }

    private static AudioClip WoodLanding()
    {
        var boom = ClipSynth.Noise(0.35f, 420).BandPass(240f, 5f).Decay(0.33f).Normalize();
        var crack = ClipSynth.NoiseBurst(0.05f, 1800f, 1.2f, 421);
        return boom.Add(ClipSynth.Noise(0.2f, 422).BandPass(700f, 3f).Decay(0.18f).Normalize(), 0.5f).Add(crack, 0.5f)
            .SmoothHighPass(50f).FadeOut(0.03f).Normalize(0.9f).ToClip("land wood");
    }

    private static AudioClip MetalLanding()
    {
        var hit = ClipSynth.NoiseBurst(0.08f, 800f, 1f, 430);
        var ring = ClipSynth.Noise(0.6f, 431).BandPass(1150f, 30f).Decay(0.55f).Normalize()
            .Add(ClipSynth.Noise(0.6f, 432).BandPass(2380f, 35f).Decay(0.45f).Normalize(), 0.7f)
            .Add(ClipSynth.Noise(0.6f, 433).BandPass(3900f, 40f).Decay(0.3f).Normalize(), 0.4f);
        return hit.Add(ring, 0.45f).Add(Thud(0.15f, 300f, 434), 0.5f).SmoothHighPass(80f).FadeOut(0.05f).Normalize(0.85f).ToClip("land metal");
    }

    private static AudioClip Splash()
    {
        // A body hitting water: a broad crash that rises in pitch, then droplets falling back.
        var crash = ClipSynth.Noise(0.7f, 440).BandPass(500f, 0.7f, 2600f).Envelope(Adsr.Percussive(0.01f, 0.65f)).Normalize();
        var plunge = Thud(0.25f, 300f, 441);
        for (var i = 0; i < 10; i++)
            crash.Add(ClipSynth.NoiseBurst(0.03f, 1800f + (i * 13 % 7) * 400f, 2f, 450 + i), 0.25f, 0.18f + i * 0.045f);
        return crash.Add(plunge, 0.6f).SmoothHighPass(60f).FadeOut(0.08f).Normalize(0.9f).ToClip("splash");
    }

    private static AudioClip JumpPushOff()
    {
        var push = Thud(0.12f, 400f, 460).Add(ClipSynth.Noise(0.18f, 461, NoiseColor.Pink).BandPass(1500f, 0.8f)
            .Envelope(Adsr.Percussive(0.02f, 0.15f)).Normalize(), 0.35f);
        return push.SmoothHighPass(60f).FadeOut(0.02f).Normalize(0.6f).ToClip("jump");
    }

    private static AudioClip UnderwaterLoop()
    {
        // Heard with the head under: a dull pressure rumble with bubbles rising now and then. Made a little
        // long and folded so its end runs into its start, so it loops without a seam.
        const float seconds = 4f, fold = 0.5f;
        var s = ClipSynth.Noise(seconds + fold, 500, NoiseColor.Brown).LowPass(320f).Normalize(0.5f);
        for (var i = 0; i < 14; i++)
        {
            var at = (i * 0.29f + (i * 7 % 5) * 0.05f) % (seconds - 0.2f);
            s.Add(ClipSynth.Noise(0.08f, 510 + i).BandPass(500f + (i * 11 % 6) * 120f, 6f, 900f + (i % 3) * 200f)
                .Envelope(Adsr.Percussive(0.01f, 0.07f)).Normalize(), 0.12f, at);
        }
        var all = s.LowPass(1800f).Samples;
        var loop = new float[(int)(seconds * s.SampleRate)];
        var n = (int)(fold * s.SampleRate);
        for (var i = 0; i < loop.Length; i++) loop[i] = all[i];
        for (var i = 0; i < n && loop.Length + i < all.Length; i++)
        {
            var w = (float)i / n;
            loop[i] = loop[i] * w + all[loop.Length + i] * (1f - w);
        }
        return new AudioClip("under water", loop, 1, s.SampleRate);
    }

    // ---- breathing ----------------------------------------------------------------------------

    private static SynthSignal Breath(float seconds, float hz, int seed, float attack) =>
        ClipSynth.Noise(seconds, seed, NoiseColor.Pink).BandPass(hz, 0.8f).LowPass(3500f)
            .Envelope(new Adsr(attack, seconds * 0.3f, 0.55f, seconds * 0.35f)).Normalize();

    private static AudioClip Panting()
    {
        // Out of breath: four quick breaths, the exhales stronger than the inhales, slowing as they go.
        var s = ClipSynth.Silence(0.05f);
        var at = 0f;
        for (var i = 0; i < 4; i++)
        {
            s.Add(Breath(0.26f, 1500f, 470 + i, 0.06f), 0.45f, at);
            s.Add(Breath(0.34f, 900f, 480 + i, 0.03f), 0.8f - i * 0.08f, at + 0.28f);
            at += 0.64f + i * 0.06f;
        }
        return s.SmoothHighPass(120f).FadeOut(0.1f).Normalize(0.7f).ToClip("catch breath");
    }

    private static AudioClip GaspForAir()
    {
        // Surfacing: a sharp rising inhale, then two heavy exhales.
        var inhale = ClipSynth.Noise(0.45f, 490, NoiseColor.Pink).BandPass(900f, 1.1f, 2300f)
            .Envelope(new Adsr(0.04f, 0.2f, 0.6f, 0.15f)).Normalize();
        var s = inhale.Add(Breath(0.4f, 850f, 491, 0.03f), 0.65f, 0.55f).Add(Breath(0.4f, 800f, 492, 0.05f), 0.45f, 1.05f);
        return s.SmoothHighPass(120f).FadeOut(0.1f).Normalize(0.8f).ToClip("gasp");
    }
}
