using Quarry.Content.Sounds;
using Quarry.Engine.Audio;
using static Quarry.Content.Sounds.SoundKit;

namespace Quarry.Content.Guns;

/// <summary>
/// A gun's sounds, as its weapon component plays them: the report (<c>fireSnd</c>), the dry click
/// (<c>noammoSnd</c>), the raise (<c>readySnd</c>), the reload (<c>reloadSnd</c>) and the closing step
/// after the last shell (<c>reloadLastSnd</c>), plus the mechanical steps its animations call by name.
/// </summary>
public sealed record GunSoundSet(AudioClip Shot, AudioClip DryClick, AudioClip Ready, AudioClip Reload, AudioClip? ReloadLast,
    IReadOnlyList<GunStepSound> Steps);

/// <summary>The weapons' sounds, made in code. Every report is a broad burst with body and a tail that rolls away.</summary>
public static class GunSounds
{
    /// <summary>The scoped rifle: a hard supersonic crack over a deep body, and a long echo off the hills.</summary>
    public static AudioClip RifleShot()
    {
        var s = Crack(2.2f, 1800f, 0.035f, 101)
            .Add(Band(2.2f, 520f, 0.7f, 0.2f, 102), 0.9f)
            .Add(Thump(2.2f, 95f, 38f, 0.16f), 0.55f)
            .Add(Rumble(2.2f, 700f, 1.5f, 103), 0.22f, 0.03f)
            .Saturate(1.8f)
            .Reverb(1.4f, wet: 0.35f, damping: 0.55f, predelay: 0.03f);
        s.Add(Rumble(1.5f, 500f, 1f, 104), 0.12f, 0.42f); // the echo from the far tree line
        return Finish(s, "rifle shot");
    }

    /// <summary>The shotgun: less crack, a wide low boom and a heavy tail.</summary>
    public static AudioClip ShotgunShot()
    {
        var s = Crack(2.4f, 1100f, 0.025f, 111).Gain(0.6f)
            .Add(Band(2.4f, 300f, 0.55f, 0.38f, 112), 1.3f)
            .Add(Thump(2.4f, 75f, 30f, 0.3f), 0.6f)
            .Add(Rumble(2.4f, 450f, 1.8f, 113), 0.3f, 0.02f)
            .Saturate(2.4f)
            .Reverb(1.6f, wet: 0.4f, damping: 0.6f, predelay: 0.025f);
        s.Add(Rumble(1.6f, 380f, 1.1f, 114), 0.14f, 0.5f);
        return Finish(s, "shotgun shot");
    }

    /// <summary>The lever rifle: a bright, barking report, shorter than the scoped rifle's.</summary>
    public static AudioClip LeverShot()
    {
        var s = Crack(1.8f, 1300f, 0.05f, 121)
            .Add(Band(1.8f, 950f, 1.3f, 0.12f, 122), 1f)
            .Add(Band(1.8f, 400f, 0.8f, 0.16f, 123), 0.6f)
            .Add(Thump(1.8f, 140f, 55f, 0.1f), 0.8f)
            .Add(Rumble(1.8f, 800f, 1.1f, 124), 0.2f, 0.02f)
            .Saturate(2f)
            .Reverb(1.1f, wet: 0.3f, damping: 0.45f, predelay: 0.02f);
        return Finish(s, "lever shot");
    }

    /// <summary>The select-fire carbine: a tight snap with a short tail, so shots in a string stay apart.</summary>
    public static AudioClip CarbineShot()
    {
        var s = Crack(0.9f, 2200f, 0.028f, 131)
            .Add(Band(0.9f, 720f, 0.9f, 0.075f, 132), 0.9f)
            .Add(Thump(0.9f, 160f, 70f, 0.06f), 0.8f)
            .Add(Rumble(0.9f, 900f, 0.5f, 133), 0.3f, 0.015f)
            .Saturate(1.7f)
            .Reverb(0.55f, wet: 0.22f, damping: 0.4f, predelay: 0.015f);
        return Finish(s, "carbine shot");
    }

    /// <summary>The bow: the string's twang and the limbs' thump, then the arrow's whoosh.</summary>
    public static AudioClip BowShot()
    {
        var twang = SynthVoices.Pluck(98f, 0.6f, brightness: 0.8f, sustain: 0.985f, seed: 141).Decay(0.45f);
        var s = twang.Copy().Gain(0.7f)
            .Add(SynthVoices.Pluck(196.5f, 0.4f, 0.6f, 0.98f, 142).Decay(0.3f), 0.35f)
            .Add(Thump(0.6f, 80f, 45f, 0.07f), 0.8f)
            .Add(Crack(0.6f, 3000f, 0.01f, 143), 0.35f)
            .Add(Whoosh(0.42f, 500f, 2400f, 144), 0.55f, 0.03f)
            .Reverb(0.4f, wet: 0.15f, damping: 0.5f);
        return Finish(s, "bow release");
    }

    /// <summary>The hammer falling on nothing: a small double click.</summary>
    public static AudioClip DryClick(int seed = 150) =>
        Finish(Clack(3100f, 0.02f, seed, 0.09f).Gain(0.8f).Add(Crack(0.05f, 4000f, 0.008f, seed + 1), 0.4f, 0.035f), "dry click", 0.6f);

    /// <summary>Raising the gun: the rustle of a sleeve and a light knock of metal.</summary>
    public static AudioClip Ready(int seed = 160)
    {
        var rustle = ClipSynth.Noise(0.35f, seed, NoiseColor.Pink).BandPass(900f, 0.8f, 1800f).Normalize(1f).Envelope(new Adsr(0.1f, 0.2f, 0.2f, 0.05f));
        return Finish(rustle.Gain(0.5f).Add(Clack(1900f, 0.04f, seed + 1), 0.6f, 0.22f), "ready", 0.6f);
    }

    public static AudioClip BoltOpen() => Finish(Clack(2300f, 0.03f, 170).Add(Slide(0.12f, 1600f, 3200f, 171), 0.5f, 0.03f), "bolt open", 0.75f);
    public static AudioClip BoltClose() => Finish(Slide(0.1f, 3000f, 1700f, 172).Gain(0.45f).Add(Clack(2000f, 0.045f, 173), 1f, 0.07f), "bolt close", 0.8f);
    public static AudioClip PumpBack() => Finish(Slide(0.12f, 900f, 2000f, 180).Gain(0.6f).Add(Clack(1500f, 0.04f, 181), 0.9f, 0.08f), "pump back", 0.8f);
    public static AudioClip PumpForward() => Finish(Slide(0.1f, 1800f, 1000f, 182).Gain(0.5f).Add(Clack(1300f, 0.055f, 183), 1f, 0.065f), "pump forward", 0.85f);
    public static AudioClip LeverOpen() => Finish(Clack(1800f, 0.04f, 190).Add(Slide(0.09f, 1200f, 2400f, 191), 0.4f, 0.02f), "lever open", 0.75f);
    public static AudioClip LeverClose() => Finish(Slide(0.08f, 2200f, 1300f, 192).Gain(0.4f).Add(Clack(1650f, 0.05f, 193), 1f, 0.05f), "lever close", 0.8f);

    /// <summary>A round pushed home: a soft thud of the hull and the click of the gate.</summary>
    public static AudioClip ShellInsert(int seed = 200) =>
        Finish(Band(0.12f, 520f, 1.5f, 0.04f, seed).Add(Clack(2600f, 0.02f, seed + 1, 0.08f), 0.5f, 0.03f), "shell insert", 0.7f);

    public static AudioClip MagazineOut() => Finish(Clack(2100f, 0.025f, 210).Add(Grains(0.16f, 5, 1500f, 0.012f, 211), 0.35f, 0.02f), "magazine out", 0.7f);
    public static AudioClip MagazineIn() => Finish(Band(0.15f, 380f, 1.2f, 0.05f, 212).Add(Clack(2400f, 0.035f, 213), 0.9f, 0.045f), "magazine in", 0.85f);

    /// <summary>The charging handle: a ratchet drawn back and the bolt slamming forward.</summary>
    public static AudioClip ChargeHandle()
    {
        var s = Grains(0.12f, 6, 2800f, 0.006f, 220).Gain(0.45f).Add(Clack(1700f, 0.06f, 221), 1f, 0.16f);
        return Finish(s, "charging handle", 0.85f);
    }

    /// <summary>Drawing the bow: the string creaks and the cams turn.</summary>
    public static AudioClip BowDraw()
    {
        var creak = ClipSynth.Tone(Waveform.Saw, 70f, 0.6f, 95f).BandPass(1200f, 3f).Normalize(1f).Envelope(new Adsr(0.15f, 0.3f, 0.3f, 0.15f));
        return Finish(creak.Gain(0.4f).Add(ClipSynth.Noise(0.6f, 230, NoiseColor.Pink).BandPass(2500f, 1.5f).Normalize(1f).Envelope(new Adsr(0.2f, 0.3f, 0.2f, 0.1f)), 0.25f),
            "bow draw", 0.5f);
    }

    /// <summary>An arrow set on the string: a light wooden click.</summary>
    public static AudioClip Nock() => Finish(Band(0.08f, 1400f, 3f, 0.02f, 240).Add(Crack(0.05f, 3500f, 0.006f, 241), 0.4f), "nock", 0.55f);

    /// <summary>The knife cutting the air.</summary>
    public static AudioClip KnifeSwing() => Finish(Whoosh(0.3f, 700f, 3000f, 250), "knife swing", 0.7f);

    /// <summary>The knife striking: a dull blow, a slice and a wet slap.</summary>
    public static AudioClip KnifeHit()
    {
        var s = Band(0.3f, 230f, 1f, 0.09f, 260)
            .Add(Crack(0.3f, 2600f, 0.05f, 261), 0.45f)
            .Add(Band(0.3f, 750f, 2.5f, 0.06f, 262), 0.5f, 0.01f);
        return Finish(s, "knife hit");
    }

    public static GunSoundSet ForBoltRifle() => new(RifleShot(), DryClick(150), Ready(160), MagazineIn(), null, new GunStepSound[]
    {
        new("BoltOpen", BoltOpen()), new("BoltClose", BoltClose()), new("MagazineOut", MagazineOut()), new("MagazineIn", MagazineIn()),
    });

    public static GunSoundSet ForPumpShotgun() => new(ShotgunShot(), DryClick(151), Ready(161), ShellInsert(200), PumpForward(), new GunStepSound[]
    {
        new("PumpBack", PumpBack()), new("PumpForward", PumpForward()), new("InsertShell", ShellInsert(201)),
    });

    public static GunSoundSet ForLeverRifle() => new(LeverShot(), DryClick(152), Ready(162), ShellInsert(202), LeverClose(), new GunStepSound[]
    {
        new("LeverOpen", LeverOpen()), new("LeverClose", LeverClose()), new("InsertShell", ShellInsert(203)),
    });

    public static GunSoundSet ForCarbine() => new(CarbineShot(), DryClick(153), Ready(163), MagazineIn(), null, new GunStepSound[]
    {
        new("MagazineOut", MagazineOut()), new("MagazineIn", MagazineIn()), new("ChargeHandle", ChargeHandle()),
    });

    public static GunSoundSet ForBow() => new(BowShot(), Nock(), Ready(164), Nock(), null, new GunStepSound[]
    {
        new("Draw", BowDraw()), new("NockArrow", Nock()),
    });

    public static GunSoundSet ForKnife() => new(KnifeSwing(), DryClick(154), Ready(165), KnifeHit(), null, Array.Empty<GunStepSound>());
}
