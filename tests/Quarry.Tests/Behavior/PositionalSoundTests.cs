/*
 * Checks that PlayAudioAtPos.PlayClipAt lends a pooled emitter to a sound, sets it up and gives it
 * back when the clip's time is up. Each test makes a PoolScene, then its pool, and only then plays
 * clips, since the static play call is handed no pool. An emitter counts as lent while its Owner
 * is active. Stepping the host moves the game time that the return timers run on.
 */
using System.Numerics;
using Quarry.Engine.Audio;
using Quarry.Tests.Fixtures;
using Quarry.WorldSupport;

namespace Quarry.Tests.Behavior;

public class PositionalSoundTests
{
    [Fact]
    public void Two_sounds_in_one_frame_borrow_two_emitters_set_up_as_asked_and_each_is_handed_back_after_its_clip()
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Emitter(), 4, false));
        var shortClip = PoolScene.Clip(0.5f, "short");
        var longClip = PoolScene.Clip(1.0f, "long");

        var a = PlayAudioAtPos.PlayClipAt(shortClip, new Vector3(1, 2, 3), 0.8f, 1f, 1.1f, 2f, 40f);
        var b = PlayAudioAtPos.PlayClipAt(longClip, new Vector3(-5, 0, 9), 0.5f, 0.3f, 0.9f, 1f, 25f);

        Assert.NotSame(a.Owner, b.Owner);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(-5, 0, 9), b.Transform.Position);
        Assert.Same(shortClip, a.Clip);
        Assert.Equal((1f, 2f, 40f, 0.8f, 1.1f), (a.SpatialBlend, a.MinDistance, a.MaxDistance, a.Volume, a.Pitch));
        Assert.Equal((0.3f, 1f, 25f, 0.5f, 0.9f), (b.SpatialBlend, b.MinDistance, b.MaxDistance, b.Volume, b.Pitch));
        Assert.True(a.IsPlaying && b.IsPlaying);

        // The steps add up to 0.45, 0.55 and 1.05 s, which fall before the short clip's end at 0.5
        // s, between the two ends, and after the long clip's end at 1.0 s.
        s.World.Host.StepSeconds(0.45);
        Assert.True(a.Owner.ActiveSelf && b.Owner.ActiveSelf);
        s.World.Host.StepSeconds(0.1);
        Assert.False(a.Owner.ActiveSelf);
        Assert.True(b.Owner.ActiveSelf);
        s.World.Host.StepSeconds(0.5);
        Assert.False(b.Owner.ActiveSelf);
        // Being inactive is not enough: a returned emitter must also hang under the pool's owner
        // again.
        Assert.All(pool.objRegistry[0].pooledObjs, o => Assert.Same(pool.Owner, o.Parent));
    }

    [Fact]
    public void A_clip_of_no_length_frees_its_emitter_on_the_next_frame()
    {
        var s = new PoolScene();
        s.MakePool((s.Emitter(), 2, false));
        var source = PlayAudioAtPos.PlayClipAt(PoolScene.Clip(0f), Vector3.Zero, 1f, 1f, 1f, 1f, 10f);
        Assert.True(source.Owner.ActiveSelf);
        s.Step();
        Assert.False(source.Owner.ActiveSelf);
    }

    [Fact]
    public void A_taken_over_emitter_plays_the_new_clip_but_the_earlier_timer_still_ends_it_at_the_old_length()
    {
        var s = new PoolScene();
        // With a pool of one, the second play call can only get the emitter that is still
        // sounding.
        s.MakePool((s.Emitter(), 1, false));
        var first = PlayAudioAtPos.PlayClipAt(PoolScene.Clip(1f, "first"), Vector3.Zero, 1f, 1f, 1f, 1f, 10f);
        s.World.Host.StepSeconds(0.5);
        var second = PlayAudioAtPos.PlayClipAt(PoolScene.Clip(1f, "second"), Vector3.One, 1f, 1f, 1f, 1f, 10f);

        Assert.Same(first, second);
        Assert.Equal("second", second.Clip!.Name);
        Assert.Equal(Vector3.One, second.Transform.Position);
        // The first clip's timer is due at 1.0 s. The checks fall at 0.95 and 1.05 s, so the
        // emitter ends there although the second clip, begun at 0.5 s, would last until 1.5 s.
        s.World.Host.StepSeconds(0.45);
        Assert.True(second.Owner.ActiveSelf);
        s.World.Host.StepSeconds(0.1);
        Assert.False(second.Owner.ActiveSelf);
    }

    [Fact]
    public void While_the_game_is_frozen_a_finished_sound_keeps_its_emitter_until_time_runs_again()
    {
        var s = new PoolScene();
        s.MakePool((s.Emitter(), 2, false));
        s.Runtime.Time.Scale = 0f;
        var source = PlayAudioAtPos.PlayClipAt(PoolScene.Clip(0.2f), Vector3.Zero, 1f, 1f, 1f, 1f, 10f);
        // Sixty frames pass but no game time, so the 0.2 s timer cannot run out. Once the scale is
        // 1 again, 0.25 s is enough.
        s.Step(60);
        Assert.True(source.Owner.ActiveSelf);
        s.Runtime.Time.Scale = 1f;
        s.World.Host.StepSeconds(0.25);
        Assert.False(source.Owner.ActiveSelf);
    }
}
