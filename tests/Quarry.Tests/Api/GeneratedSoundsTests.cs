/*
 * Checks the generated rifle shot's length, peak and decay from its raw samples.
 */
using Quarry.Content;

namespace Quarry.Tests.Api;

public class GeneratedSoundsTests
{
    [Fact]
    public void The_rifle_shot_is_loud_at_once_then_dies_away_without_clipping()
    {
        var clip = GeneratedSounds.RifleShot();
        var s = clip.Samples.ToArray();
        Assert.InRange(clip.Length, 0.3f, 0.6f);
        float Peak(int from, int to) { var p = 0f; for (var i = from; i < to; i++) p = MathF.Max(p, MathF.Abs(s[i])); return p; }
        var n = s.Length;
        Assert.InRange(Peak(0, n), 0.5f, 1f);
        // The first tenth must peak at over four times the last fifth, so a peak of 0.8 needs a
        // tail under 0.2.
        Assert.True(Peak(0, n / 10) > 4 * Peak(n * 8 / 10, n), "the report must fall away into a quiet tail");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
    }
}
