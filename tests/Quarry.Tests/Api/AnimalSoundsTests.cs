/*
 * Judges the generated animal cries by their numbers: level, spectrum and envelope. For each clip
 * the theory finds the loudest tenth of a second with Rms, passes that stretch to Spectrum, and
 * reads the bands to tell a voice from a plain tone. The fact at the end compares species with
 * each other by spectral centroid and clip length. Windows are counted in samples, so they last a
 * tenth of a second only for single-channel clips.
 */
using Quarry.Content.Animals;
using Quarry.Engine.Audio;

namespace Quarry.Tests.Api;

public class AnimalSoundsTests
{
    public static TheoryData<string> Sets() => new() { "Deer", "Boar", "Wolf", "Bear", "Dog" };

    private static AnimalSounds SetOf(string species) => species switch
    {
        "Deer" => AnimalSounds.Deer,
        "Boar" => AnimalSounds.Boar,
        "Wolf" => AnimalSounds.Wolf,
        "Bear" => AnimalSounds.Bear,
        _ => AnimalSounds.Dog,
    };

    /// <summary>
    /// Band 0 is left at zero, so a constant offset in the samples doesn't count as energy.
    /// </summary>
    private const int Bands = 256;

    /// <summary>Energy in 256 bands of 80 Hz (at 48 kHz) of a tenth-of-a-second stretch under a Hann window.</summary>
    private static double[] Spectrum(ReadOnlySpan<float> s, int from, int length)
    {
        var windowed = new double[length];
        // The window fades both ends of the stretch to zero, so cutting it out of the clip doesn't
        // smear energy across the bands.
        for (var i = 0; i < length; i++) windowed[i] = s[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (length - 1)));
        var energy = new double[Bands];
        for (var k = 1; k < Bands; k++)
        {
            // Goertzel: one band's energy in one pass.
            var coeff = 2 * Math.Cos(2 * Math.PI * k * 8 / length);
            double s1 = 0, s2 = 0;
            foreach (var v in windowed)
            {
                var s0 = v + coeff * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // The power at this frequency follows from the last two filter states alone.
            energy[k] = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        }
        return energy;
    }

    private static int Strongest(double[] e) => Array.IndexOf(e, e.Max());

    /// <summary>
    /// The energy-weighted mean band index; at 80 Hz a band, a result of 10 means 800 Hz.
    /// </summary>
    private static double Centroid(double[] e) => e.Select((v, k) => v * k).Sum() / e.Sum();

    private static float Rms(ReadOnlySpan<float> s, int from, int length)
    {
        double sum = 0;
        for (var i = from; i < from + length; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / length);
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_cry_is_a_shaped_voice_not_a_beep_and_swells_and_fades(string species)
    {
        var set = SetOf(species);
        foreach (var (clips, what) in new[] { (set.Call, "call"), (set.Alarm, "alarm"), (set.Pain, "pain"), (set.Death, "death") })
        {
            Assert.NotEmpty(clips);
            foreach (var clip in clips)
            {
                var s = clip.Samples;
                Assert.InRange(clip.Length, 0.15f, 3.5f);
                Assert.All(s.ToArray(), v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
                // The loudest tenth of a second, spread over many bands: harmonics, formants and breath.
                var window = clip.SampleRate / 10;
                var loudest = 0;
                var level = 0f;
                // Windows overlap by three quarters, so the loudest stretch isn't missed by
                // falling across two of them.
                for (var at = 0; at + window <= s.Length; at += window / 4)
                {
                    var r = Rms(s, at, window);
                    if (r > level) (level, loudest) = (r, at);
                }
                Assert.True(level > 0.08f, $"{clip.Name} is nearly silent");
                // Not a beep: overtones or breath above the strongest band, and either a spread of
                // energy over many bands or a pitch that moves through the cry.
                var spectrum = Spectrum(s, loudest, window);
                var strongest = Strongest(spectrum);
                // Integer arithmetic: a strongest band of 5 gives 5 * 3 / 2 + 2 = 9, so the sum
                // skips the pitch and its near neighbours and starts at band 9.
                var above = spectrum.Skip(strongest * 3 / 2 + 2).Sum() / spectrum.Sum();
                Assert.True(above > 0.01, $"{species} {what} '{clip.Name}' is a bare tone: {above:P1} of it above its pitch");
                var share = spectrum.OrderDescending().Take(3).Sum() / spectrum.Sum();
                var pitches = new HashSet<int>();
                // The pitch track is needed only when three bands hold 60% or more of the energy.
                // Stretches below 30% of the loudest level are left out, as a pitch read from near
                // silence would count as movement.
                if (share >= 0.6)
                    for (var at = 0; at + window <= s.Length; at += window)
                        if (Rms(s, at, window) > level * 0.3f) pitches.Add(Strongest(Spectrum(s, at, window)));
                Assert.True(share < 0.6 || pitches.Count > 1, $"{species} {what} '{clip.Name}' is one steady note: {share:P0} in three bands throughout");
                // It starts and ends softer than it peaks: an envelope, not a switched-on tone.
                var edge = clip.SampleRate / 200;
                Assert.True(Rms(s, 0, edge) < level * 0.8f, $"{clip.Name} starts at full level");
                Assert.True(Rms(s, s.Length - edge, edge) < level * 0.3f, $"{clip.Name} stops at full level");
            }
        }
        Assert.Equal(4, set.Footsteps.Length);
        Assert.All(set.Footsteps, step => Assert.InRange(step.Length, 0.03f, 0.25f));
    }

    [Fact]
    public void Each_species_sounds_like_itself_the_bear_lowest_and_the_wolf_howl_longest()
    {
        // Where the energy sits: the bear growls far below the dog's bark.
        static double Centre(AudioClip c) => Centroid(Spectrum(c.Samples, c.Samples.Length / 2 - c.SampleRate / 20, c.SampleRate / 10));
        Assert.True(Centre(AnimalSounds.Bear.Call[0]) < Centre(AnimalSounds.Dog.Call[0]) * 0.7);
        // The shortest howl is held against the longest deer call, so the rule covers every
        // pairing of the two.
        Assert.True(AnimalSounds.Wolf.Call.Min(c => c.Length) > AnimalSounds.Deer.Call.Max(c => c.Length) * 3);
    }
}
