/*
 * Exercises audio sources end to end by reading the samples the mixer produces, with no sound
 * device. Tests build an AudioWorld, create sources on it, then advance the mix in one of two
 * ways: World.Step mixes silently, 800 frames per step at 48 kHz, while Pull mixes and returns the
 * next frames. Both move the same audio clock, so they can be combined to land on exact frames.
 * Expected values follow from constant clips, whose output shows gain, and from ramp clips, whose
 * sample i is (i + 1) / 1000 and so shows which frame is playing.
 */
using System.Numerics;
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One second at a constant 0.5, so an output sample divided by 0.5 is the gain. It outlasts
    /// the pulls in these tests, so silence can't come from the clip running out.
    /// </summary>
    private static readonly AudioClip Long = TestClips.Constant(48_000, 0.5f, "long");

    /// <summary>
    /// The expected level is 0.5 times the distance gain. Logarithmic gain is min / distance, held
    /// at 1 inside min and at min / max beyond max: 10 / 200 × 0.5 = 0.025. Linear gain is (max −
    /// distance) / (max − min): (10 − 6) / 8 × 0.5 = 0.25. A centred sound reaches both channels at
    /// full gain, not split between them.
    /// </summary>
    [Theory]
    // source position, roll-off, min, max, expected left, expected right (clip level 0.5 included)
    [InlineData(4f, 0f, 0f, AudioRollOff.Logarithmic, 1f, 100f, 0f, 0.125f)]        // right, 1/4 level
    [InlineData(-2f, 0f, 0f, AudioRollOff.Logarithmic, 1f, 100f, 0.25f, 0f)]        // left, 1/2 level
    [InlineData(0f, 0f, -0.5f, AudioRollOff.Logarithmic, 1f, 100f, 0.5f, 0.5f)]     // ahead, inside min
    [InlineData(0f, 0f, -300f, AudioRollOff.Logarithmic, 10f, 200f, 0.025f, 0.025f)] // past max: held at min/max
    [InlineData(0f, 0f, 6f, AudioRollOff.Linear, 2f, 10f, 0.25f, 0.25f)]            // behind, halfway down the line
    [InlineData(0f, 0f, 12f, AudioRollOff.Linear, 2f, 10f, 0f, 0f)]                 // past max: silent
    public void Positional_sound_is_attenuated_and_panned_from_the_listener(float x, float y, float z,
        AudioRollOff rollOff, float min, float max, float left, float right)
    {
        var w = new AudioWorld();
        var s = w.Source(Long, new Vector3(x, y, z), a =>
        {
            a.SpatialBlend = 1f;
            a.RollOff = rollOff;
            a.MinDistance = min;
            a.MaxDistance = max;
        });
        s.Play();
        var (l, r) = w.Pull(64);
        Assert.Equal(left, l[10], 4);
        Assert.Equal(right, r[10], 4);
    }

    [Fact]
    public void Pan_follows_the_listener_as_it_turns_and_moves()
    {
        var w = new AudioWorld();
        var s = w.Source(Long, new Vector3(0, 0, -10), a => a.SpatialBlend = 1f);
        s.Play();
        // Gains glide across a block, so the checks that follow read the last sample, where the
        // new value has been reached.
        var (l, r) = w.Pull(480);
        Assert.Equal(l[^1], r[^1], 5); // straight ahead

        // Turn the listener 90° left: the source, still at −Z, is now on its right.
        w.Listener!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        (l, r) = w.Pull(480);
        Assert.Equal(0f, l[^1], 4);
        // At 10 m with the default roll-off the gain is 1/10, and 0.5 × 0.1 = 0.05.
        Assert.Equal(0.05f, r[^1], 4);
        // The change is ramped over the block, not a step: no click.
        Assert.InRange(l[0], 0.04f, 0.06f);

        // Step past it: 1 m away (minimum distance) and now behind-left of the turned listener.
        w.Listener.Transform.Position = new Vector3(0, 0, -11);
        (l, r) = w.Pull(480);
        Assert.Equal(0.5f, l[^1], 4);
        Assert.Equal(0f, r[^1], 4);
    }

    /// <summary>
    /// SpatialBlend is left at its default, so the 100 m offset to the right neither weakens the
    /// sound nor pulls it right; StereoPan alone sends it fully left.
    /// </summary>
    [Fact]
    public void Flat_sound_uses_its_own_pan_and_ignores_position()
    {
        var w = new AudioWorld();
        var s = w.Source(Long, new Vector3(100, 0, 0), a => a.StereoPan = -1f);
        s.Play();
        var (l, r) = w.Pull(16);
        Assert.Equal(0.5f, l[5]);
        Assert.Equal(0f, r[5], 5);
    }

    [Fact]
    public void Scheduled_play_starts_on_the_frame_of_its_audio_time()
    {
        var w = new AudioWorld();
        w.World.Step(5); // 4000 frames: the clock is no longer at zero
        var ramp = TestClips.Ramp(100);
        var s = w.Source(ramp);
        // 0.0125 s × 48,000 = 600 frames. The ramp's first sample is already non-zero (0.001), so
        // the first non-zero output marks the exact start, and its 100 samples end at index 699.
        var at = w.Audio.Now + 0.0125; // 600 frames ahead
        s.PlayScheduled(at);
        Assert.True(s.IsPlaying); // scheduled counts as playing

        var (l, _) = w.Pull(1000);
        Assert.Equal(600, TestClips.FirstNonZero(l));
        Assert.Equal(0.001f, l[600]);
        Assert.Equal(0.1f, l[699]);
        Assert.Equal(0f, l[700]);
    }

    [Fact]
    public void Scheduled_play_across_silent_frames_lands_on_the_same_frame()
    {
        var w = new AudioWorld();
        var s = w.Source(TestClips.Ramp(100));
        // The three steps use up 2400 of the 2523 frames, so the start falls at index 123 of the
        // following pull. The schedule must therefore survive blocks that are mixed before it is
        // due.
        var target = w.Frame + 800 * 3 + 123; // three headless frames, then 123 frames into the next block
        s.PlayScheduled((double)target / w.Audio.SampleRate);
        w.World.Step(3);
        var (l, _) = w.Pull(400);
        Assert.Equal(123, TestClips.FirstNonZero(l));
    }

    [Fact]
    public void The_silent_clock_runs_on_real_time_with_the_game_frozen()
    {
        var w = new AudioWorld();
        w.Runtime.Time.Scale = 0f;
        var s = w.Source(TestClips.Constant(24_000, 0.5f)); // half a second
        s.Play();
        var gameBefore = w.Runtime.Time.Now;

        // 60 steps are 48,000 frames, one second of audio time, which is twice the length of the
        // clip. Game time stays put because its scale is zero.
        w.World.Step(60);

        Assert.Equal(1.0, w.Audio.Now, 9);
        Assert.Equal(w.Audio.Now, w.Runtime.Time.AudioNow);
        Assert.Equal(gameBefore, w.Runtime.Time.Now);
        Assert.False(s.IsPlaying); // the clip ended although the game did not move
        Assert.False(w.Audio.HasDevice);
        Assert.Single(w.World.Log, line => line.Contains("mixing silently"));
    }

    [Fact]
    public void A_suspended_mix_holds_the_clock_and_its_voices_and_carries_on_when_resumed()
    {
        var w = new AudioWorld();
        var s = w.Source(TestClips.Constant(24_000, 0.5f)); // half a second
        s.Play();
        w.World.Step(6); // 0.1 s
        var held = w.Audio.Now;

        w.Audio.Suspended = true;
        w.World.Step(60);
        Assert.Equal(held, w.Audio.Now);
        Assert.Equal(held, w.Runtime.Time.AudioNow);
        Assert.True(s.IsPlaying); // a second of frames, yet the clip has not moved on

        w.Audio.Suspended = false;
        w.World.Step(6);
        Assert.Equal(held + 0.1, w.Audio.Now, 9);
        Assert.True(s.IsPlaying);
        // The clip has used 0.2 s by now, 0.1 s on each side of the suspension. Another 0.5 s
        // takes it past its 0.5 s end, which shows that the suspended second did not count.
        w.World.Step(30);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Swapping_the_clip_mid_play_stops_the_old_one_and_play_starts_the_new_one()
    {
        var w = new AudioWorld();
        var a = TestClips.Constant(48_000, 0.5f, "a");
        var b = TestClips.Ramp(1000, "b");
        var s = w.Source(a);
        s.Play();
        // The one-shot gives a steady 0.25 floor under the later checks. Its 2000 frames must
        // outlast the pulls below, including the release, or those sums would change.
        s.PlayOneShot(TestClips.Constant(2000, 0.25f, "tail"));
        w.Pull(100);

        s.Clip = b;
        Assert.True(s.IsPlaying); // the one-shot rings on
        // The replaced voice fades over ReleaseFrames, so it is still audible at index 0 and gone
        // by release + 5.
        var release = w.Audio.Mixer.ReleaseFrames;
        var (l, _) = w.Pull(release + 10);
        Assert.InRange(l[0], 0.5f, 0.75f);       // the old clip fades out instead of cutting
        Assert.Equal(0.25f, l[release + 5], 5);  // only the one-shot remains

        s.Play();
        Assert.Equal(0f, s.PlaybackTime);
        (l, _) = w.Pull(10);
        // The new clip starts at its first sample with no fade-in, so its ramp values 0.001 and
        // 0.010 sit directly on the one-shot's 0.25.
        Assert.Equal(0.25f + 0.001f, l[0], 5);
        Assert.Equal(0.25f + 0.010f, l[9], 5);
    }

    [Fact]
    public void One_shots_overlap_each_at_its_scale_and_playing_lasts_until_the_last_ends()
    {
        var w = new AudioWorld();
        var shot = TestClips.Constant(1000, 0.4f, "shot");
        var s = w.Source(null, init: a => a.Volume = 0.5f);
        s.PlayOneShot(shot);
        w.Pull(500);
        s.PlayOneShot(shot, 0.5f);

        // Levels are clip × source volume × shot scale: 0.4 × 0.5 = 0.2 for the first and 0.4 ×
        // 0.5 × 0.5 = 0.1 for the second. The first has 500 frames left when this pull begins.
        var (l, _) = w.Pull(1000);
        Assert.Equal(0.2f + 0.1f, l[0], 5);   // both
        Assert.Equal(0.1f, l[500], 5);         // the first ended after its 1000 frames
        // The second shot's last frame has just been mixed, yet the source still reports playing;
        // the end shows after a further pull.
        Assert.True(s.IsPlaying);
        w.Pull(100);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_source_wraps_without_a_gap_across_frames()
    {
        var w = new AudioWorld();
        var clip = TestClips.Ramp(333);
        var s = w.Source(clip, init: a => a.Loop = true);
        s.Play();
        w.World.Step(7); // 5600 frames mixed silently
        Assert.True(s.IsPlaying);
        // 5600 frames are 16 whole loops of 333 plus 272, so the position reported is within the
        // loop, not the total time played.
        Assert.Equal((5600 % 333) / 48_000f, s.PlaybackTime, 6);
        var (l, _) = w.Pull(1000);
        // Exact equality is intended: at unit gain and pitch the samples come through unaltered,
        // also over the seam between silent and pulled blocks.
        for (int i = 0; i < l.Length; i++) Assert.Equal(clip.Samples[(5600 + i) % 333], l[i]);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues_from_it()
    {
        var w = new AudioWorld();
        var s = w.Source(TestClips.Ramp(1000));
        s.Play();
        w.Pull(100);
        s.Pause();
        Assert.False(s.IsPlaying);
        var (l, _) = w.Pull(200);
        // Silence starts at the very first frame after the pause, without a release fade.
        Assert.All(l, v => Assert.Equal(0f, v));
        s.UnPause();
        (l, _) = w.Pull(10);
        // 100 frames were heard before the pause, so the next one is the 101st, at 0.101.
        Assert.Equal(0.101f, l[0], 5);
    }

    [Fact]
    public void Double_pitch_plays_twice_as_fast()
    {
        var w = new AudioWorld();
        var s = w.Source(TestClips.Ramp(100), init: a => a.Pitch = 2f);
        s.Play();
        var (l, _) = w.Pull(100);
        // Output frame i reads clip frame 2i: frame 1 gives sample 2 (0.003), frame 49 gives
        // sample 98 (0.099), and the 100-sample clip is over at frame 50.
        Assert.Equal(0.003f, l[1], 5);
        Assert.Equal(0.099f, l[49], 5);
        Assert.Equal(0f, l[50]);
    }

    [Fact]
    public void Master_group_source_volume_and_mutes_multiply()
    {
        var w = new AudioWorld();
        var sfx = w.Source(Long, init: a => a.Volume = 0.5f);
        var music = w.Source(Long, init: a => a.Group = w.Audio.Music);
        w.Audio.MasterVolume = 0.5f;
        w.Audio.Effects.Volume = 0.5f;
        sfx.Play();
        music.Play();
        var (l, _) = w.Pull(480);
        // The first term is sfx: clip × source × Effects × master = 0.0625. Its group was never
        // set, so it plays through Effects. Music has only the master on it, 0.25, which makes
        // 0.3125 in total.
        Assert.Equal(0.5f * (0.5f * 0.5f * 0.5f) + 0.5f * 0.5f, l[^1], 5);

        w.Audio.Music.Muted = true;
        sfx.Mute = true;
        (l, _) = w.Pull(480);
        Assert.Equal(0f, l[^1], 6);
        Assert.True(sfx.IsPlaying && music.IsPlaying); // muted sounds keep running

        w.Audio.Muted = true;
        // Music is unmuted again while the master is muted, so the silence here has to come from
        // the master; sfx is still muted on its own.
        w.Audio.Music.Muted = false;
        (l, _) = w.Pull(480);
        Assert.Equal(0f, l[^1], 6);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate parent")]
    public void A_source_that_leaves_the_scene_stops(string how)
    {
        var w = new AudioWorld();
        var parent = w.Runtime.Create("Parent");
        var s = w.Source(Long);
        // The parent lets the last case switch the source off from above, without touching the
        // source's own object.
        s.Owner.SetParent(parent);
        s.Play();
        s.PlayOneShot(Long);
        w.Pull(100);

        switch (how)
        {
            case "deactivate": s.Owner.SetActive(false); break;
            case "disable": s.Enabled = false; break;
            // Destroying is followed by a world step before the checks, unlike the other cases,
            // which must stop the source at once.
            case "destroy": s.Owner.Destroy(); w.World.Step(); break;
            default: parent.SetActive(false); break;
        }

        Assert.False(s.IsPlaying);
        // Stopped voices may still be fading, so the release is pulled and discarded before
        // silence and the voice count are checked.
        w.Pull(w.Audio.Mixer.ReleaseFrames);
        var (l, _) = w.Pull(100);
        Assert.All(l, v => Assert.Equal(0f, v));
        Assert.Equal(0, w.Audio.PlayingVoices);
    }

    [Fact]
    public void Play_on_an_inactive_object_does_nothing_and_says_so_once()
    {
        var w = new AudioWorld();
        var s = w.Source(Long);
        s.Owner.SetActive(false);
        s.Play();
        s.PlayOneShot(Long);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, w.Audio.PlayingVoices);
        // Two calls were refused, Play and PlayOneShot, but a single line is logged.
        Assert.Single(w.World.Log, line => line.Contains("cannot play"));
    }

    [Fact]
    public void Play_on_enable_starts_when_the_object_is_activated()
    {
        var w = new AudioWorld();
        var s = w.Source(Long, init: a => a.PlayOnEnable = true);
        // The Source helper assigns the clip after adding the component, so switching the object
        // off and on gives it an activation with the clip in place.
        s.Owner.SetActive(false);
        s.Owner.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// The copy must not share the original's voices: it reports not playing, and stopping it
    /// leaves the original running.
    /// </summary>
    [Fact]
    public void A_copy_of_a_playing_object_owns_none_of_its_voices()
    {
        var w = new AudioWorld();
        var s = w.Source(Long);
        s.Play();
        w.Pull(100);
        var copy = w.Runtime.Instantiate(s.Owner, Vector3.Zero, Quaternion.Identity).Get<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Stop();
        Assert.True(s.IsPlaying);

        // Also before the copy ever goes live (under an inactive parent it is not yet created).
        var shelf = w.Runtime.Create("Shelf");
        shelf.SetActive(false);
        var dormant = w.Runtime.Instantiate(s.Owner, shelf).Get<AudioSource>()!;
        Assert.False(dormant.IsPlaying);
        dormant.Stop();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Without_a_listener_positional_sound_is_heard_from_the_origin_and_logged_once()
    {
        var w = new AudioWorld(withListener: false);
        var s = w.Source(Long, new Vector3(2, 0, 0), a => a.SpatialBlend = 1f);
        s.Play();
        var (l, r) = w.Pull(48);
        // The second pull gives the warning a chance to repeat, so the single log line means
        // something.
        w.Pull(48);
        Assert.Equal(0.25f, r[10], 4);
        Assert.Equal(0f, l[10], 4);
        Assert.Single(w.World.Log, line => line.Contains("no listener"));
    }

    [Fact]
    public void Playback_time_can_be_set_before_play_and_while_playing()
    {
        var w = new AudioWorld();
        var s = w.Source(TestClips.Ramp(48_000));
        s.PlaybackTime = 0.5f;
        s.Play();
        var (l, _) = w.Pull(1);
        // 0.5 s is frame 24,000, whose ramp value is 24.001. Samples far above 1 arrive unclipped,
        // so the ramp can be read as a position.
        Assert.Equal(24_001 / 1000f, l[0], 2);
        s.PlaybackTime = 0.25f;
        Assert.Equal(0.25f, s.PlaybackTime, 5);
    }
}
