/*
 * Covers the query that lists which playing positional sources can be heard at a point, and at
 * what level. Sources share a linear roll-off from 1 m to 101 m, so the level is (101 − distance)
 * / 100. A world step runs after each change before CollectAudible is asked.
 */
using System.Numerics;
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

/// <summary>Which positional sounds reach a point, and how loud.</summary>
public class HearingTests
{
    private static AudioSource Positional(AudioWorld w, Vector3 at, float max = 101f) =>
        w.Source(TestClips.Constant(48_000, 0.5f), at, s =>
        {
            s.SpatialBlend = 1f;
            s.RollOff = AudioRollOff.Linear;
            s.MinDistance = 1f;
            s.MaxDistance = max;
        });

    [Fact]
    public void Sounding_positional_sources_within_reach_are_heard_by_distance()
    {
        var w = new AudioWorld();
        var near = Positional(w, new Vector3(0, 0, -11));
        var far = Positional(w, new Vector3(0, 0, -150));
        var flat = w.Source(TestClips.Constant(48_000, 0.5f), new Vector3(5, 0, 0), s => s.SpatialBlend = 0f);
        var silent = Positional(w, new Vector3(3, 0, 0));
        // One source is left unplayed, one is beyond its 101 m reach and one is not positional, so
        // just the near one qualifies.
        foreach (var s in new[] { near, far, flat }) s.Play();
        w.World.Step();

        var heard = new List<AudibleSound>();
        w.Audio.CollectAudible(Vector3.Zero, 0.01f, heard);

        var one = Assert.Single(heard);
        Assert.Same(near, one.Source);
        Assert.Equal(new Vector3(0, 0, -11), one.Position);
        // (101 − 11) / 100 = 0.9; the clip's own 0.5 amplitude plays no part.
        Assert.Equal(0.9f, one.Level, 3);

        near.Stop();
        w.World.Step();
        // The list still holds the earlier entry, yet the count returned is for this query.
        Assert.Equal(0, w.Audio.CollectAudible(Vector3.Zero, 0.01f, heard));
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void A_source_with_several_voices_is_listed_once_at_its_loudest()
    {
        var w = new AudioWorld();
        var s = Positional(w, new Vector3(0, 0, -51));
        s.Play();
        s.PlayOneShot(TestClips.Constant(48_000, 0.5f), 0.5f);
        w.World.Step();
        var heard = new List<AudibleSound>();
        w.Audio.CollectAudible(Vector3.Zero, 0.1f, heard);
        // The main voice gives (101 − 51) / 100 = 0.5, and the half-scale one-shot must neither
        // add to it nor appear separately.
        Assert.Equal(0.5f, Assert.Single(heard).Level, 3);
    }
}
