/*
 * Checks that AudioClip refuses impossible sample layouts and takes its length from frames.
 */
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Api;

public class AudioClipTests
{
    [Theory]
    [InlineData(3, 48_000, 6)]   // three channels
    [InlineData(1, 100, 6)]      // rate too low
    [InlineData(2, 48_000, 5)]   // stereo with half a frame
    public void Impossible_clips_are_refused(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("x", new float[samples], channels, rate));
    }

    [Fact]
    public void Length_counts_frames_not_samples()
    {
        // 24,000 frames at 48,000 per second last 0.5 s; counting the samples of both channels
        // would give 1 s.
        var clip = AudioClip.Stereo("s", new float[24_000], new float[24_000], 48_000);
        Assert.Equal(24_000, clip.Frames);
        Assert.Equal(0.5f, clip.Length);
        Assert.True(AudioClip.Silent("gone").Length > 0f);
    }
}
