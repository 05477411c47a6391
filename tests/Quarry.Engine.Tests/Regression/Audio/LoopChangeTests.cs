using Quarry.Engine.Tests.Behavior.Audio;

namespace Quarry.Engine.Tests.Regression.Audio;

/// <summary>Loop is read while the clip plays, like the other settings: turning it off lets the sound finish its pass.</summary>
public class LoopChangeTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Changing_loop_mid_play_is_heard_at_the_clip_end(bool before, bool after)
    {
        var w = new AudioWorld();
        var clip = TestClips.Ramp(300);
        var s = w.Source(clip, init: a => a.Loop = before);
        s.Play();
        w.Pull(100);

        s.Loop = after;
        var (l, _) = w.Pull(400);

        // Frames 100..299 finish the pass; the next 200 either wrap to the start or are silent.
        Assert.Equal(clip.Samples[299], l[199]);
        Assert.Equal(after ? clip.Samples[0] : 0f, l[200]);
        Assert.Equal(after ? clip.Samples[199] : 0f, l[399]);
        Assert.Equal(after, s.IsPlaying);
    }
}
