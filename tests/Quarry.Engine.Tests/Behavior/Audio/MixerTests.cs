/*
 * Drives AudioMixer by pulling stereo blocks and checking the left channel frame by frame. Each
 * test builds its own mixer, so no state passes between tests. Pull moves the mixer on, and Start
 * and Stop act relative to the frames already pulled, so the order of calls sets the timing. Clips
 * with known sample values show which source frame is heard at a given output frame.
 */
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

public class MixerTests
{
    /// <summary>
    /// Samples are interleaved left and right, so n frames need 2n floats. Each call advances the
    /// mixer, so two calls return consecutive stretches of sound.
    /// </summary>
    private static float[] Pull(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(0, 480)]        // inside the first block
    [InlineData(1000, 480)]     // a later block, not on a block edge
    [InlineData(960, 480)]      // exactly on a block edge
    [InlineData(1234, 7)]       // tiny blocks
    public void Scheduled_voice_starts_on_its_exact_frame(int startFrame, int blockFrames)
    {
        var mixer = new AudioMixer(TestClips.Rate);
        mixer.Start(TestClips.Ramp(100), startFrame, owner: null);
        var heard = new List<float>();
        while (heard.Count < startFrame + 200) heard.AddRange(TestClips.Left(Pull(mixer, blockFrames)));

        Assert.Equal(startFrame, TestClips.FirstNonZero(heard.ToArray()));
        // Ramp sample i is (i + 1) / 1000, so the 100-frame clip runs from 0.001 to 0.100 and the
        // frame after it must be silent.
        Assert.Equal(0.001f, heard[startFrame]);
        Assert.Equal(0.100f, heard[startFrame + 99]);
        Assert.Equal(0f, heard[startFrame + 100]);
        Assert.Equal(0, mixer.LiveVoices);
    }

    [Fact]
    public void Start_in_the_past_begins_on_the_next_mixed_frame()
    {
        var mixer = new AudioMixer(TestClips.Rate);
        // With 500 frames mixed, start frame 100 has passed. The clip must still play from its
        // first sample, not from 400 frames in.
        Pull(mixer, 500);
        mixer.Start(TestClips.Ramp(10), startFrame: 100, owner: null);
        var left = TestClips.Left(Pull(mixer, 20));
        Assert.Equal(0.001f, left[0]);
    }

    [Theory]
    [InlineData(100, 64)]
    [InlineData(100, 100)]
    [InlineData(37, 480)]   // several wraps inside one block
    public void Loop_wraps_without_a_gap(int clipFrames, int blockFrames)
    {
        var mixer = new AudioMixer(TestClips.Rate);
        var clip = TestClips.Ramp(clipFrames);
        mixer.Start(clip, 0, null, loop: true);
        var heard = new List<float>();
        while (heard.Count < clipFrames * 5) heard.AddRange(TestClips.Left(Pull(mixer, blockFrames)));
        // A 37-frame clip wraps 12 times in a 480-frame block; one repeated or dropped frame would
        // shift the samples after it and fail here.
        for (int i = 0; i < heard.Count; i++) Assert.Equal(clip.Samples[i % clipFrames], heard[i]);
        Assert.Equal(1, mixer.LiveVoices);
    }

    [Fact]
    public void Overlapping_voices_add_and_each_plays_to_its_end()
    {
        var mixer = new AudioMixer(TestClips.Rate);
        mixer.Start(TestClips.Constant(100, 0.25f), 0, null, oneShot: true);
        mixer.Start(TestClips.Constant(100, 0.5f), 50, null, oneShot: true);
        // The voices cover frames 0 to 99 and 50 to 149, so they overlap on 50 to 99, where 0.25 +
        // 0.5 gives 0.75.
        var left = TestClips.Left(Pull(mixer, 200));
        Assert.Equal(0.25f, left[49]);
        Assert.Equal(0.75f, left[50]);
        Assert.Equal(0.75f, left[99]);
        Assert.Equal(0.5f, left[100]);
        Assert.Equal(0.5f, left[149]);
        Assert.Equal(0f, left[150]);
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_is_stretched_with_interpolation()
    {
        var mixer = new AudioMixer(TestClips.Rate);
        mixer.Start(TestClips.Ramp(10, rate: TestClips.Rate / 2), 0, null);
        // One source sample lasts two output frames: frame 1 lies halfway between 0.001 and 0.002,
        // frame 18 is the tenth sample, and by frame 20 the clip is over.
        var left = TestClips.Left(Pull(mixer, 24));
        Assert.Equal(0.001f, left[0], 6);
        Assert.Equal(0.0015f, left[1], 6);
        Assert.Equal(0.002f, left[2], 6);
        Assert.Equal(0.010f, left[18], 6);
        Assert.Equal(0f, left[20]);
    }

    [Fact]
    public void Stop_fades_out_within_the_release_and_frees_the_voice()
    {
        var mixer = new AudioMixer(TestClips.Rate);
        var voice = mixer.Start(TestClips.Constant(10_000, 1f), 0, null);
        Pull(mixer, 100);
        mixer.Stop(voice);
        var left = TestClips.Left(Pull(mixer, mixer.ReleaseFrames + 10));

        Assert.InRange(left[0], 0.9f, 1f);
        // The clip is a constant 1, so a falling level can only come from the release.
        for (int i = 1; i < mixer.ReleaseFrames; i++) Assert.True(left[i] < left[i - 1], $"not falling at {i}");
        Assert.Equal(0f, left[mixer.ReleaseFrames]);
        Assert.Equal(0, mixer.LiveVoices);
    }

    [Fact]
    public void A_full_pool_takes_the_least_important_voice_and_tells_its_owner()
    {
        var mixer = new AudioMixer(TestClips.Rate, maxVoices: 2);
        var owner = new CountingOwner();
        mixer.Start(TestClips.Constant(1000, 0.1f), 0, owner, priority: 10);
        var unimportant = mixer.Start(TestClips.Constant(1000, 0.1f), 0, owner, priority: 200);
        // Read before the steal, so that IsLive is asked about this play even if the voice object
        // is used again.
        var serial = unimportant.Serial;
        // Both places are taken, so one voice must go: a larger number means less important, and
        // 200 gives way to 10.
        mixer.Start(TestClips.Constant(1000, 0.1f), 0, owner, priority: 10);

        Assert.False(unimportant.IsLive(serial));
        Assert.Equal(1, owner.Ended);
        Assert.Equal(1, mixer.StolenVoices);
        Assert.Equal(2, mixer.LiveVoices);
    }

    [Fact]
    public void The_clock_counts_mixed_frames()
    {
        var mixer = new AudioMixer(44_100);
        // 100 blocks of 441 frames make 44,100, one second at this rate.
        for (int i = 0; i < 100; i++) Pull(mixer, 441);
        Assert.Equal(44_100, mixer.FramesMixed);
        Assert.Equal(1.0, mixer.Now);
        Assert.Equal(88_200, mixer.FrameAt(2.0));
    }

    private sealed class CountingOwner : IVoiceOwner
    {
        public int Ended;
        public float PlaybackPitch => 1f;
        public bool PlaybackLoops => false;

        public void ComputeGains(in ListenerPose listener, out float left, out float right) => left = right = 1f;

        public void OnVoiceEnded(Voice voice) => Ended++;
    }
}
