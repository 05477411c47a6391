using Quarry.Engine.Audio;

namespace Quarry.Content.Animals;

/// <summary>
/// The sounds of one species, made in code: its call, its alarm, its cries of pain and death, and its
/// footsteps (a few of each, picked at random when played). Voices are a pitch-swept source through
/// formant filters with breath noise and an envelope; steps are filtered noise bursts.
/// </summary>
public sealed class AnimalSounds
{
    public required AudioClip[] Call { get; init; }
    public required AudioClip[] Alarm { get; init; }
    public required AudioClip[] Pain { get; init; }
    public required AudioClip[] Death { get; init; }
    public required AudioClip[] Footsteps { get; init; }

    /// <summary>Every clip, for checks and listening sessions.</summary>
    public IEnumerable<AudioClip> All => Call.Concat(Alarm).Concat(Pain).Concat(Death).Concat(Footsteps);

    // Clips never change once made, so each species' set is made once and shared by every runtime.
    private static readonly Lazy<AnimalSounds> DeerSet = new(MakeDeer), BoarSet = new(MakeBoar), WolfSet = new(MakeWolf),
        BearSet = new(MakeBear), DogSet = new(MakeDog);

    public static AnimalSounds Deer => DeerSet.Value;
    public static AnimalSounds Boar => BoarSet.Value;
    public static AnimalSounds Wolf => WolfSet.Value;
    public static AnimalSounds Bear => BearSet.Value;
    public static AnimalSounds Dog => DogSet.Value;

    // ---- building blocks ------------------------------------------------------------------------

    /// <summary>A voiced cry: a pitch contour plus breath, through the formants, under an envelope.</summary>
    private static SynthSignal Voice(float seconds, (float, float)[] pitch, Formant[] formants, Adsr envelope, float breath = 0.2f,
        float vibratoHz = 0f, float vibratoCents = 0f, float jitterCents = 8f, int seed = 1, Waveform source = Waveform.Saw)
    {
        var voice = ClipSynth.Contour(source, seconds, pitch, vibratoHz, vibratoCents, jitterCents, seed).Gain(1f - breath)
            .Add(ClipSynth.Noise(seconds, seed + 101, NoiseColor.Pink).Gain(breath * 2.5f));
        return voice.Formants(formants).Envelope(envelope);
    }

    /// <summary>Air forced through the nose or mouth: noise through the formants, quick to start, dying away.</summary>
    private static SynthSignal Breath(float seconds, Formant[] formants, float attack, int seed) =>
        ClipSynth.Noise(seconds, seed).Formants(formants).FadeIn(attack).Decay(seconds);

    /// <summary>A footfall: a low thump of the ground taking the weight and a drier scuff of grit.</summary>
    private static AudioClip Step(string name, float thumpHz, float scuffHz, float seconds, float scuff, int seed)
    {
        var thump = ClipSynth.NoiseBurst(seconds, thumpHz, q: 1.2f, seed: seed).LowPass(thumpHz * 2.2f);
        var grit = ClipSynth.NoiseBurst(seconds * 0.6f, scuffHz, q: 0.9f, seed: seed + 1);
        return thump.Add(grit, scuff, 0.004f).SmoothHighPass(50f).FadeOut(0.01f).Normalize(0.8f).ToClip(name);
    }

    private static AudioClip[] Steps(string species, float thumpHz, float scuffHz, float seconds, float scuff, int seed)
    {
        var clips = new AudioClip[4];
        for (var i = 0; i < clips.Length; i++)
            clips[i] = Step($"{species} step {i + 1}", thumpHz * (0.9f + 0.07f * i), scuffHz * (1.1f - 0.08f * i), seconds, scuff, seed + 17 * i);
        return clips;
    }

    private static AudioClip Finish(SynthSignal s, string name, float peak = 0.9f) =>
        s.SmoothHighPass(40f).FadeOut(0.02f).Normalize(peak).ToClip(name);

    // ---- species ----------------------------------------------------------------------------------

    private static AnimalSounds MakeDeer()
    {
        // A doe's nasal bleat: "maa", pitch rising a little then falling, with a quick flutter.
        Formant[] maa = [new(650f, 5f), new(1500f, 6f, 0.6f), new(2800f, 8f, 0.3f)];
        var bleat = Voice(0.55f, [(0f, 360f), (0.12f, 430f), (0.55f, 330f)], maa, new Adsr(0.03f, 0.1f, 0.75f, 0.18f),
            breath: 0.25f, vibratoHz: 9f, vibratoCents: 35f, seed: 11);
        var bleat2 = Voice(0.45f, [(0f, 400f), (0.1f, 460f), (0.45f, 360f)], maa, new Adsr(0.02f, 0.1f, 0.7f, 0.15f),
            breath: 0.25f, vibratoHz: 10f, vibratoCents: 30f, seed: 12);
        // Alarm: the blow, a sharp snort through the nose, then the hoarse bark that follows.
        var blow = Breath(0.35f, [new(1800f, 2f), new(3500f, 3f, 0.5f)], 0.01f, 13);
        var bark = Voice(0.22f, [(0f, 280f), (0.22f, 200f)], [new(500f, 4f), new(1100f, 5f, 0.7f)], new Adsr(0.005f, 0.08f, 0.5f, 0.1f),
            breath: 0.5f, jitterCents: 40f, seed: 14);
        // Pain: a high strained bleat.
        var pain = Voice(0.4f, [(0f, 620f), (0.08f, 760f), (0.4f, 480f)], [new(900f, 4f), new(2000f, 6f, 0.6f), new(3200f, 7f, 0.3f)],
            new Adsr(0.01f, 0.08f, 0.8f, 0.12f), breath: 0.3f, vibratoHz: 13f, vibratoCents: 60f, jitterCents: 50f, seed: 15).Saturate(1.8f);
        // Death: a long bleat sinking away into breath.
        var death = Voice(1.3f, [(0f, 460f), (0.2f, 500f), (1.3f, 190f)], [new(700f, 4f, 1f, 450f), new(1500f, 6f, 0.5f, 1100f)],
            new Adsr(0.03f, 0.3f, 0.6f, 0.7f), breath: 0.45f, vibratoHz: 7f, vibratoCents: 40f, jitterCents: 30f, seed: 16);
        return new AnimalSounds
        {
            Call = [Finish(bleat, "deer bleat"), Finish(bleat2, "deer bleat 2")],
            Alarm = [Finish(blow.Add(bark, 0.9f, 0.3f), "deer alarm")],
            Pain = [Finish(pain, "deer pain")],
            Death = [Finish(death, "deer death")],
            Footsteps = Steps("deer", 420f, 2400f, 0.09f, 0.5f, 17),
        };
    }

    private static AnimalSounds MakeBoar()
    {
        // Grunts: short, low and rasping, a few in a row.
        Formant[] ugh = [new(380f, 4f), new(900f, 5f, 0.6f), new(2200f, 6f, 0.2f)];
        SynthSignal Grunt(float hz, int seed) =>
            Voice(0.16f, [(0f, hz), (0.05f, hz * 1.15f), (0.16f, hz * 0.8f)], ugh, new Adsr(0.01f, 0.05f, 0.6f, 0.07f),
                breath: 0.35f, jitterCents: 60f, seed: seed).Tremolo(34f, 0.7f);
        var grunts = ClipSynth.Silence(0.1f).Add(Grunt(105f, 21), 1f, 0f).Add(Grunt(95f, 22), 0.9f, 0.3f).Add(Grunt(112f, 23), 1f, 0.55f);
        var grunts2 = ClipSynth.Silence(0.1f).Add(Grunt(98f, 24), 1f, 0f).Add(Grunt(108f, 25), 0.8f, 0.24f);
        // Alarm: a loud huff through the snout and a bark of a grunt.
        var huff = Breath(0.3f, [new(700f, 2f), new(1600f, 3f, 0.6f)], 0.012f, 26).Add(Grunt(130f, 27), 0.8f, 0.05f);
        // Pain: the squeal, high, harsh and wavering.
        var squeal = Voice(0.7f, [(0f, 900f), (0.1f, 1300f), (0.5f, 1150f), (0.7f, 800f)], [new(1400f, 3f), new(2900f, 5f, 0.6f), new(4200f, 6f, 0.3f)],
            new Adsr(0.02f, 0.1f, 0.8f, 0.2f), breath: 0.2f, vibratoHz: 17f, vibratoCents: 80f, jitterCents: 80f, seed: 28).Saturate(2.4f);
        // Death: a squeal that breaks down into a long groan.
        var groan = Voice(1.1f, [(0f, 140f), (1.1f, 70f)], ugh, new Adsr(0.05f, 0.3f, 0.6f, 0.6f), breath: 0.4f, jitterCents: 70f, seed: 29).Tremolo(26f, 0.6f);
        var death = Voice(0.4f, [(0f, 1100f), (0.4f, 600f)], [new(1400f, 3f), new(2900f, 5f, 0.6f)], new Adsr(0.01f, 0.1f, 0.7f, 0.15f),
            breath: 0.2f, vibratoHz: 15f, vibratoCents: 70f, jitterCents: 60f, seed: 30).Saturate(2f).Add(groan, 0.9f, 0.3f);
        return new AnimalSounds
        {
            Call = [Finish(grunts, "boar grunts"), Finish(grunts2, "boar grunts 2")],
            Alarm = [Finish(huff, "boar alarm")],
            Pain = [Finish(squeal, "boar squeal")],
            Death = [Finish(death, "boar death")],
            Footsteps = Steps("boar", 360f, 2000f, 0.08f, 0.45f, 31),
        };
    }

    private static AnimalSounds MakeWolf()
    {
        // The howl: a slow rise to a long held note with a gentle vibrato, falling away at the end;
        // a round "oo" of a vowel that leaves little but the note itself, and a little breath.
        Formant[] oo = [new(450f, 2.5f, 1f, 560f), new(1000f, 5f, 0.25f, 1100f), new(2400f, 8f, 0.05f)];
        var howl = Voice(2.8f, [(0f, 320f), (0.6f, 520f), (2.0f, 540f), (2.8f, 390f)], oo, new Adsr(0.35f, 0.3f, 0.85f, 0.7f),
            breath: 0.1f, vibratoHz: 5f, vibratoCents: 22f, jitterCents: 12f, seed: 41);
        var howl2 = Voice(2.2f, [(0f, 360f), (0.4f, 600f), (1.6f, 580f), (2.2f, 430f)], oo, new Adsr(0.3f, 0.3f, 0.85f, 0.6f),
            breath: 0.1f, vibratoHz: 5.5f, vibratoCents: 25f, jitterCents: 12f, seed: 42);
        // Alarm: a short gruff bark-huff.
        var woof = Voice(0.2f, [(0f, 300f), (0.2f, 190f)], [new(550f, 3f, 1f, 750f), new(1300f, 4f, 0.6f)], new Adsr(0.012f, 0.06f, 0.5f, 0.1f),
            breath: 0.55f, jitterCents: 50f, seed: 43).Saturate(1.6f);
        // Pain: a yelp.
        var yelp = Voice(0.28f, [(0f, 950f), (0.05f, 1150f), (0.28f, 600f)], [new(1100f, 3f), new(2500f, 5f, 0.5f)],
            new Adsr(0.004f, 0.06f, 0.7f, 0.12f), breath: 0.2f, jitterCents: 40f, seed: 44).Saturate(1.5f);
        // Death: whimpers sinking lower.
        var whimper = ClipSynth.Silence(0.1f);
        for (var i = 0; i < 3; i++)
            whimper.Add(Voice(0.35f, [(0f, 760f - 90f * i), (0.35f, 520f - 80f * i)], [new(900f, 4f), new(2000f, 6f, 0.4f)],
                new Adsr(0.03f, 0.1f, 0.6f, 0.15f), breath: 0.35f, vibratoHz: 8f, vibratoCents: 40f, seed: 45 + i), 1f - 0.2f * i, 0.45f * i);
        return new AnimalSounds
        {
            Call = [Finish(howl, "wolf howl"), Finish(howl2, "wolf howl 2")],
            Alarm = [Finish(woof, "wolf alarm")],
            Pain = [Finish(yelp, "wolf yelp")],
            Death = [Finish(whimper, "wolf death")],
            Footsteps = Steps("wolf", 300f, 3000f, 0.06f, 0.3f, 51),
        };
    }

    private static AnimalSounds MakeBear()
    {
        // The growl: a very low rough voice, rattling at about 25 times a second, through a big throat.
        Formant[] throat = [new(300f, 3f), new(700f, 4f, 0.7f), new(1500f, 5f, 0.35f)];
        var growl = Voice(1.6f, [(0f, 75f), (0.5f, 88f), (1.6f, 68f)], throat, new Adsr(0.15f, 0.3f, 0.8f, 0.4f),
            breath: 0.35f, jitterCents: 90f, seed: 61).Tremolo(24f, 0.85f).Saturate(1.6f);
        var growl2 = Voice(1.2f, [(0f, 82f), (0.4f, 95f), (1.2f, 72f)], throat, new Adsr(0.1f, 0.2f, 0.8f, 0.35f),
            breath: 0.35f, jitterCents: 90f, seed: 62).Tremolo(21f, 0.85f).Saturate(1.6f);
        // Alarm: the huff and the clack of the jaw.
        var huff = Breath(0.4f, [new(450f, 2f), new(1100f, 3f, 0.5f)], 0.01f, 63);
        var clack = ClipSynth.NoiseBurst(0.05f, 2500f, q: 2f, seed: 64);
        var alarm = huff.Add(clack, 0.7f, 0.45f).Add(clack, 0.6f, 0.6f);
        // Pain: a roar, open-mouthed, harsh and loud.
        var roar = Voice(1.0f, [(0f, 150f), (0.25f, 230f), (1.0f, 120f)], [new(500f, 3f, 1f, 650f), new(1100f, 4f, 0.7f, 1300f), new(2400f, 5f, 0.3f)],
            new Adsr(0.04f, 0.2f, 0.8f, 0.3f), breath: 0.4f, jitterCents: 100f, seed: 65).Tremolo(30f, 0.5f).Saturate(2.5f);
        // Death: a long groan sinking to a breath.
        var groan = Voice(1.8f, [(0f, 120f), (1.8f, 55f)], throat, new Adsr(0.1f, 0.4f, 0.6f, 1.0f), breath: 0.45f, jitterCents: 80f, seed: 66)
            .Tremolo(18f, 0.7f).Saturate(1.4f);
        return new AnimalSounds
        {
            Call = [Finish(growl, "bear growl"), Finish(growl2, "bear growl 2")],
            Alarm = [Finish(alarm, "bear alarm")],
            Pain = [Finish(roar, "bear roar")],
            Death = [Finish(groan, "bear death")],
            Footsteps = Steps("bear", 160f, 1200f, 0.16f, 0.3f, 67),
        };
    }

    private static AnimalSounds MakeDog()
    {
        // The bark: a sharp "wuff" whose mouth opens as the pitch drops.
        Formant[] wuff = [new(500f, 3f, 1f, 850f), new(1400f, 4f, 0.6f, 1700f), new(2800f, 6f, 0.25f)];
        SynthSignal Bark(float hz, int seed) =>
            Voice(0.2f, [(0f, hz), (0.03f, hz * 1.2f), (0.2f, hz * 0.7f)], wuff, new Adsr(0.01f, 0.05f, 0.55f, 0.1f),
                breath: 0.4f, jitterCents: 45f, seed: seed).Saturate(1.8f);
        // Alarm: the hound's bay, a drawn-out "aroo".
        var bay = Voice(1.0f, [(0f, 420f), (0.15f, 540f), (0.8f, 520f), (1.0f, 380f)], [new(550f, 3f, 1f, 420f), new(1200f, 4f, 0.5f, 900f), new(2600f, 6f, 0.2f)],
            new Adsr(0.05f, 0.15f, 0.8f, 0.3f), breath: 0.15f, vibratoHz: 6f, vibratoCents: 30f, jitterCents: 20f, seed: 73).Saturate(1.3f);
        var yelp = Voice(0.25f, [(0f, 1050f), (0.05f, 1250f), (0.25f, 700f)], [new(1200f, 3f), new(2600f, 5f, 0.5f)],
            new Adsr(0.004f, 0.05f, 0.7f, 0.1f), breath: 0.2f, jitterCents: 40f, seed: 74).Saturate(1.5f);
        var whine = Voice(1.0f, [(0f, 700f), (0.3f, 850f), (1.0f, 500f)], [new(900f, 4f), new(2100f, 6f, 0.4f)], new Adsr(0.05f, 0.2f, 0.6f, 0.4f),
            breath: 0.3f, vibratoHz: 7f, vibratoCents: 40f, seed: 75);
        return new AnimalSounds
        {
            Call = [Finish(Bark(420f, 71), "dog bark"), Finish(Bark(470f, 72), "dog bark 2")],
            Alarm = [Finish(bay, "dog bay")],
            Pain = [Finish(yelp, "dog yelp")],
            Death = [Finish(whine, "dog death")],
            Footsteps = Steps("dog", 380f, 3200f, 0.05f, 0.35f, 77),
        };
    }
}
