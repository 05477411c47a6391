/*
 * Exercises the house ad network against faulty surroundings: listeners that throw, creative
 * sources that throw or return null, out-of-range settings and a destroyed canvas. Each network
 * test drives an AdScene through start, load, show and step in that order, then reads the
 * network's state and the runtime log. The two nested sources stand in for a game's own source of
 * pictures.
 */
using Quarry.Engine.Ads;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Ads;

/// <summary>What the house network does when the game around it misbehaves.</summary>
public class AdNetworkFaultTests
{
    private sealed class Throwing : IAdCreativeSource
    {
        /// <summary>
        /// Counts requests, so the test can tell "logged once" from "asked once".
        /// </summary>
        public int Calls;
        public AdCreative? Creative(AdFormat format, string adUnitId)
        {
            Calls++;
            throw new InvalidOperationException("no pictures today");
        }
    }

    private sealed class Empty : IAdCreativeSource
    {
        public AdCreative? Creative(AdFormat format, string adUnitId) => null;
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        var s = new AdScene();
        var after = 0;
        // The throwing listener subscribes first; the counter behind it is reached only if the
        // exception is contained.
        s.Network.Initialized += _ => throw new InvalidOperationException("broken listener");
        s.Network.Initialized += _ => after++;
        s.Started();
        Assert.Equal(1, after);
        Assert.Single(s.Events);
        Assert.Contains(s.Runtime.Log.Lines, l => l == "ads: a listener of 'initialised' failed: InvalidOperationException: broken listener");
    }

    [Fact]
    public void A_failing_creative_source_is_logged_once_and_plain_ads_show_instead()
    {
        var s = new AdScene().Started();
        var source = new Throwing();
        s.Network.Creatives = source;
        s.Loaded();
        s.Network.ShowInterstitial(AdScene.Interstitial);
        s.Step();
        // The source is asked twice and throws both times, yet the log below holds a single line
        // for it.
        Assert.Equal(2, source.Calls);
        Assert.Same(AdCreative.Fallback, s.Network.ShowingCreative);
        Assert.Single(s.Runtime.Log.Lines, l => l.StartsWith("ads: the creative source failed (InvalidOperationException: no pictures today)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_source_with_nothing_to_say_gets_the_plain_ad()
    {
        var s = new AdScene().Started();
        s.Network.Creatives = new Empty();
        s.Loaded();
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.Step();
        Assert.Same(AdCreative.Fallback, s.Network.ShowingCreative);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void A_fail_rate_outside_zero_to_one_is_kept_inside(float given, float kept)
    {
        var settings = new HouseAdSettings { FailRate = given };
        Assert.Equal(kept, settings.FailRate);
    }

    [Fact]
    public void Ads_draw_again_after_the_game_destroyed_their_canvas()
    {
        var s = new AdScene().Started().Loaded();
        s.Network.ShowInterstitial(AdScene.Interstitial);
        s.Step();
        // The canvas goes while the ad is still showing. After 2.1 seconds the ad must have ended
        // anyway, and the next ad needs a live object to draw on.
        s.Network.FullScreenObject!.Root.Destroy();
        s.StepReal(2.1);
        Assert.Null(s.Network.ShowingFormat);
        s.Loaded();
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.Step();
        var video = s.Network.FullScreenObject;
        Assert.NotNull(video);
        Assert.True(video!.ActiveInHierarchy);
        // Lines from the ad network itself are let through; a failure logged by another part of
        // the engine fails the test.
        Assert.DoesNotContain(s.Runtime.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal) && !l.StartsWith("ads: ", StringComparison.Ordinal));
    }
}
