/*
 * Measures the generated ambience beds sample by sample, since a click or a bad loop seam shows up
 * as a jump between neighbouring samples. Each name in Beds is turned into a clip by Bed, and one
 * theory checks its length, level, steps, seam and stereo width.
 */
using Quarry.Content.Environments;
using Quarry.Engine.Audio;

namespace Quarry.Tests.Api;

public class AmbientBedsTests
{
    public static TheoryData<string> Beds => new() { "forest", "orchard", "snow", "savanna" };

    /// <summary>
    /// An unlisted name falls through to the savanna, so a new entry in Beds needs an arm here too.
    /// </summary>
    private static AudioClip Bed(string name) => name switch
    {
        "forest" => AmbientBeds.PineForest(),
        "orchard" => AmbientBeds.AutumnOrchard(),
        "snow" => AmbientBeds.SnowyValley(),
        _ => AmbientBeds.DrySavanna(),
    };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Each_sound_bed_is_a_wide_stereo_loop_without_clicks_seams_or_clipping(string name)
    {
        var clip = Bed(name);
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.Length >= 15f, $"{name}: {clip.Length} s is too short a loop");
        var s = clip.Samples;
        var frames = clip.Frames;
        for (var ch = 0; ch < 2; ch++)
        {
            double sumStep = 0;
            float peak = 0, worstStep = 0;
            for (var i = 0; i < frames; i++)
            {
                var v = s[i * 2 + ch];
                Assert.True(float.IsFinite(v));
                peak = MathF.Max(peak, MathF.Abs(v));
                // Frame 0 follows the last frame when the loop repeats, so the seam is measured like any other step.
                var step = MathF.Abs(v - s[((i + frames - 1) % frames) * 2 + ch]);
                sumStep += step * step;
                worstStep = MathF.Max(worstStep, step);
            }
            // The limits scale with the bed's usual step: at an RMS step of 0.01, a click is a
            // jump of 0.14 and a bad seam one of 0.06.
            var rmsStep = (float)Math.Sqrt(sumStep / frames);
            Assert.InRange(peak, 0.2f, 0.95f);
            Assert.True(worstStep < 14f * rmsStep, $"{name} channel {ch}: a jump of {worstStep:0.000} against a usual {rmsStep:0.0000} is a click");
            var seam = MathF.Abs(s[ch] - s[(frames - 1) * 2 + ch]);
            Assert.True(seam < 6f * rmsStep, $"{name} channel {ch}: the loop seam jumps {seam:0.000}");
        }
        // Two channels of their own, not one copied: the bed surrounds the listener.
        double diff = 0;
        // Identical channels would sum to zero here.
        for (var i = 0; i < frames; i++) diff += Math.Abs(s[i * 2] - s[i * 2 + 1]);
        Assert.True(diff / frames > 0.01, $"{name} is mono");
    }
}
