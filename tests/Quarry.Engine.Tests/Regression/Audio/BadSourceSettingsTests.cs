/*
 * Mixes a healthy source with a spoilt one and checks the samples that come out. Each test builds
 * an AudioWorld, starts both sources, pulls a block of frames and reads the left and right
 * channels. The healthy source plays a constant 0.25, so whatever differs from that level was
 * added or lost through the other one.
 */
using System.Numerics;
using Quarry.Engine.Audio;
using Quarry.Engine.Tests.Behavior.Audio;

namespace Quarry.Engine.Tests.Regression.Audio;

/// <summary>One source with a broken setting or clip must not silence, poison or stop the rest of the mix.</summary>
public class BadSourceSettingsTests
{
    /// <summary>
    /// Each row pairs a label, used as the assertion message, with an action that spoils the source
    /// as it is set up. The distance rows also set SpatialBlend to 1, so the source is fully
    /// spatial when its broken distance is used.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> BadSettings => new()
    {
        { "pitch NaN", s => s.Pitch = float.NaN },
        { "pitch infinite", s => s.Pitch = float.PositiveInfinity },
        { "min distance NaN", s => { s.SpatialBlend = 1; s.MinDistance = float.NaN; } },
        { "max distance NaN", s => { s.SpatialBlend = 1; s.MaxDistance = float.NaN; } },
        { "spatial blend with NaN pan", s => { s.SpatialBlend = 0.5f; s.StereoPan = float.NaN; } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_source_with_a_setting_that_is_not_a_number_leaves_the_mix_finite(string name, Action<AudioSource> spoil)
    {
        var w = new AudioWorld();
        var good = w.Source(TestClips.Constant(4000, 0.25f, "good"));
        var bad = w.Source(TestClips.Ramp(4000, "bad"), new Vector3(3, 0, 0), spoil);
        good.Play();
        bad.Play();

        var (l, r) = w.Pull(1200);

        Assert.All(l, s => Assert.True(float.IsFinite(s), name));
        Assert.All(r, s => Assert.True(float.IsFinite(s), name));
        // A lower bound, since the spoilt source may still add sound of its own; the small
        // tolerance allows for float rounding.
        Assert.True(l[600] >= 0.25f - 1e-4f, name);
    }

    [Fact]
    public void A_looping_empty_clip_plays_nothing_and_the_mix_goes_on()
    {
        var w = new AudioWorld();
        var good = w.Source(TestClips.Constant(4000, 0.25f, "good"));
        var empty = w.Source(new AudioClip("empty", [], 1, TestClips.Rate), init: s => s.Loop = true);
        good.Play();
        empty.Play();
        empty.PlayOneShot(new AudioClip("empty2", [], 2, TestClips.Rate));

        var (l, _) = w.Pull(480);

        Assert.Equal(0.25f, l[100], 4);
        // Loop is on, yet a clip with no samples must end rather than wrap forever. The good clip
        // has 4000 frames and only 480 were pulled, so it must still be playing.
        Assert.False(empty.IsPlaying);
        Assert.True(good.IsPlaying);
    }

    [Fact]
    public void Samples_that_are_not_numbers_play_as_silence_and_the_rest_of_the_mix_is_heard()
    {
        var w = new AudioWorld();
        var good = w.Source(TestClips.Constant(4000, 0.25f, "good"));
        // A synthesis slip (a filter tuned with NaN, a gain overflow) gives such samples.
        var spoilt = ClipSynth.Sine(440, 0.1f).LowPass(float.NaN).ToClip("spoilt");
        var broken = w.Source(new AudioClip("broken", [0.5f, float.NaN, float.PositiveInfinity, -0.5f], 1, TestClips.Rate));
        good.Play();
        broken.Play();
        good.PlayOneShot(spoilt);

        var (l, r) = w.Pull(480);

        Assert.All(l, s => Assert.True(float.IsFinite(s)));
        Assert.All(r, s => Assert.True(float.IsFinite(s)));
        // Frame 0 is 0.25 from the good clip plus 0.5 from the broken one. Frame 1 meets the NaN,
        // which counts as 0 and leaves 0.25. Frame 200 is past the broken clip's four samples. The
        // spoilt one-shot must add nothing to any of them.
        Assert.Equal(0.75f, l[0], 4);
        Assert.Equal(0.25f, l[1], 4);
        Assert.Equal(0.25f, l[200], 4);
    }
}
