/*
 * Measures synthesised clips by peak, level, spectrum and length to check that they are audible,
 * distinct and free of clicks. Clips come from SoundCatalogue by name through a shared cache, and
 * SoundMeasure turns their samples into the numbers compared here. The limits are deliberately
 * loose bounds on character, not exact expected values. The last test checks names only: the steps
 * of each gun's sound set against the methods of GunRig.
 */
using Quarry.Content.Guns;
using Quarry.Content.Sounds;
using Quarry.Engine.Audio;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Guns;

/// <summary>What the weapons, impacts and menu sound like, measured the way a listener would judge them.</summary>
public class GameSoundTests
{
    /// <summary>
    /// Static, so a clip is synthesised once and reused by the tests of this class, although xUnit
    /// creates a new instance for each.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Made = new();
    private static readonly Lock Gate = new();

    /// <summary>
    /// Makes the clip on first request and returns the same object afterwards, so callers must not
    /// alter it. A name missing from the catalogue makes First throw.
    /// </summary>
    private static AudioClip Clip(string name)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var c))
                Made[name] = c = SoundCatalogue.All().First(e => e.Name == name).Make();
            return c;
        }
    }

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        // Only the names are read; no clip is made while the cases are being listed.
        foreach (var (name, _) in SoundCatalogue.All()) d.Add(name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_finite_audible_unclipped_and_broadband(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples.ToArray();
        Assert.True(clip.Length is > 0.02f and < 45f, $"{name}: {clip.Length} s");
        // Comes before the level checks because comparisons with NaN are false, so the count of
        // pinned samples would pass over it.
        foreach (var v in s) Assert.True(float.IsFinite(v), $"{name} has a sample that is not a number");
        var peak = SoundMeasure.Peak(s);
        Assert.InRange(peak, 0.2f, 1f);
        var pinned = 0;
        foreach (var v in s) if (MathF.Abs(v) > 0.995f) pinned++;
        // The allowance grows with length: 48,000 samples may have at most 25 near full scale.
        Assert.True(pinned < s.Length / 2000 + 2, $"{name}: {pinned} samples at full scale (clipped)");
        // Mono view of the loudest stretch: not one thin line, and energy in several octaves.
        var mono = clip.Channels == 1 ? s.ToArray() : Enumerable.Range(0, clip.Frames).Select(i => (s[2 * i] + s[2 * i + 1]) * 0.5f).ToArray();
        var power = SoundMeasure.Spectrum(mono, SoundMeasure.LoudestWindow(mono));
        Assert.True(SoundMeasure.OffPeakShare(power) > 0.25, $"{name} is close to a bare tone ({SoundMeasure.OffPeakShare(power):0.00} off its peak)");
        Assert.True(SoundMeasure.BandsAbove(power, clip.SampleRate, 0.01) >= 3, $"{name} fills fewer than three octaves");
    }

    /// <summary>
    /// Shows that the two measures can fail: a pure sine lands on the wrong side of both limits
    /// used above.
    /// </summary>
    [Fact]
    public void The_broadband_measure_tells_a_bare_tone_from_a_burst()
    {
        var tone = ClipSynth.Sine(440f, 0.2f).Samples.ToArray();
        var power = SoundMeasure.Spectrum(tone, 0);
        Assert.True(SoundMeasure.OffPeakShare(power) < 0.05);
        Assert.True(SoundMeasure.BandsAbove(power, 48_000, 0.01) < 3);
    }

    [Theory]
    [InlineData("rifle shot")]
    [InlineData("shotgun shot")]
    [InlineData("lever shot")]
    [InlineData("carbine shot")]
    public void A_report_is_a_burst_whose_tail_rolls_on_and_dies_away(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        var rate = clip.SampleRate;
        // A twentieth of the rate is 50 ms, or 2,400 samples at 48,000 a second. Sample positions
        // match time this way only in a one-channel clip.
        var burst = SoundMeasure.Peak(s, 0, rate / 20);
        Assert.True(burst > 0.8f * SoundMeasure.Peak(s), "the loudest moment is the first 50 ms");
        var tail = SoundMeasure.Rms(s, (int)(0.25f * rate), (int)(0.5f * rate));
        Assert.True(tail > burst * 0.003f, $"no tail after the burst ({tail})");
        // The last 100 ms must have less than half the level of the stretch from 0.25 s to 0.5 s.
        Assert.True(SoundMeasure.Rms(s, s.Length - rate / 10, s.Length) < tail * 0.5f, "the tail does not die away");
        Assert.InRange(clip.Length, 0.5f, 4f);
    }

    [Fact]
    public void Each_gun_has_a_report_of_its_own()
    {
        // Spectral centroids and lengths: a boom is darker than a crack, a carbine's shot shorter than a rifle's.
        float Centroid(string n)
        {
            var s = Clip(n).Samples.ToArray();
            var p = SoundMeasure.Spectrum(s, 0, 8192);
            double w = 0, sum = 0;
            for (var i = 0; i < p.Length; i++) { w += p[i] * i; sum += p[i]; }
            return (float)(w / sum);
        }
        Assert.True(Centroid("shotgun shot") < Centroid("rifle shot"));
        Assert.True(Clip("carbine shot").Length < Clip("rifle shot").Length);
        var names = new[] { "rifle shot", "shotgun shot", "lever shot", "carbine shot", "bow shot" };
        // Dividing by 8 before rounding groups nearby centroids, so two guns only a bin or so
        // apart can count as the same and fail.
        Assert.Equal(names.Length, names.Select(n => Math.Round(Centroid(n) / 8)).Distinct().Count());
    }

    [Fact]
    public void The_menu_music_is_a_calm_stereo_loop_that_joins_without_a_click()
    {
        var clip = Clip("menu music");
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 20f, 40f);
        var s = clip.Samples.ToArray();
        // Across the seam the step is no bigger than steps inside the music.
        var seam = MathF.Abs(s[0] - s[^2]) + MathF.Abs(s[1] - s[^1]);
        var typical = 0f;
        // Despite its name this is the largest step between neighbouring frames, taken over the
        // first 10,000 frames.
        for (var i = 2; i < 20_000; i += 2) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 2]) + MathF.Abs(s[i + 1] - s[i - 1]));
        Assert.True(seam <= typical, $"the loop clicks where it joins ({seam} against {typical})");
        // It keeps going: no second of it is silent, and it never jumps to a shout.
        var rate = clip.SampleRate;
        // Covers whole seconds only, dropping a final fraction; the factor 2 is for the two
        // channels.
        var levels = Enumerable.Range(0, (int)clip.Length).Select(sec => SoundMeasure.Rms(s, sec * rate * 2, (sec + 1) * rate * 2)).ToArray();
        Assert.All(levels, l => Assert.True(l > 0.01f, "a silent second"));
        Assert.True(levels.Max() < 4 * levels.Min(), "the level swings too far for background music");
    }

    [Fact]
    public void Every_surface_tag_has_an_impact_and_they_differ()
    {
        var tags = ImpactSounds.Tags;
        Assert.Equal(new[] { "Dirt", "Wood", "Metal", "Stone", "Glass", "Sand", "Grass", "Gravel", "Flesh" }, tags);
        var lengths = tags.Select(t => Clip($"impact {t}").Frames).ToArray();
        Assert.True(lengths.Distinct().Count() >= 6, "impacts on different surfaces should not be copies");
        // A tag without an impact of its own falls back to dirt, recognised here by its frame
        // count.
        Assert.Equal(ImpactSounds.Dirt().Frames, ImpactSounds.For("Untagged").Frames);
    }

    [Fact]
    public void Every_step_an_animation_calls_has_a_sound()
    {
        var sets = new[] { GunSounds.ForBoltRifle(), GunSounds.ForPumpShotgun(), GunSounds.ForLeverRifle(), GunSounds.ForCarbine(), GunSounds.ForBow() };
        // Operations are matched by name to public methods of GunRig, so renaming one there
        // without its sound step fails here.
        var known = typeof(GunRig).GetMethods().Select(m => m.Name).ToHashSet();
        foreach (var set in sets)
            foreach (var step in set.Steps)
                Assert.Contains(step.Operation, known);
    }
}
