using Quarry.Ads;
using Quarry.Engine;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.Advertising;

/// <summary>
/// Faults the ad manager once had: a duplicate that listened to the network before removing itself,
/// a disable that left the start-up handler listening, a video that failed to load while a screen
/// waited for it (the screen waited for good), and banners asked for before the start that went out
/// with a blank ad unit and no placement.
/// </summary>
public class AdManagerFaultTests
{
    [Fact]
    public void A_second_manager_never_listens_to_the_network_and_the_first_keeps_working()
    {
        var g = new AdGame(recording: true);
        var first = g.StartedManager();
        var fake = g.Fake!;
        var second = g.Manager();
        Assert.True(second.IsDuplicate);
        Assert.False(second.IsActiveAndEnabled);
        g.Step();
        Assert.False(second.Alive());
        Assert.Same(first, AdManager._Instance);
        // The four names filtered out are not held to the count of one.
        foreach (var name in RecordingAdNetwork.EventNames.Where(n => n != "InterstitialShown" && n != "InterstitialDismissed" && n != "RewardedVideoLoaded" && n != "ConsentStatusChanged"))
        {
            // Both counts matter: a duplicate that subscribed and then let go would leave one
            // listener but two subscriptions.
            Assert.Equal(1, fake.Subscriptions[name]);
            Assert.Equal(1, fake.Listeners[name]);
        }
        // It started the network only once, and the first still hears it.
        Assert.Equal(1, fake.Count("Initialize"));
        fake.RaiseInterstitialLoaded(AdGame.Units.InterstitialAdUnitAndroid);
        g.Step();
        Assert.True(first.intestetialloaded);
    }

    [Fact]
    public void Switching_the_manager_off_takes_every_handler_off_the_network_and_on_again_once()
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        var fake = g.Fake!;
        // Clearing the stored flag first means a start-up handler still attached would show itself
        // by changing it.
        g.Runtime.Store.SetInt(ProgressKeys.AdsdkInitialized, 0);
        m.Enabled = false;
        Assert.All(fake.Listeners.Values, n => Assert.Equal(0, n));
        fake.RaiseInitialized("again");
        g.Step();
        Assert.Equal(0, g.Runtime.Store.GetInt(ProgressKeys.AdsdkInitialized, 0));
        m.Enabled = true;
        // The sum and the range work together: ten handlers with at most one per event means ten
        // different events, so a doubled handler cannot hide a missing one.
        Assert.Equal(10, fake.Listeners.Values.Sum());
        Assert.All(fake.Listeners.Values, n => Assert.InRange(n, 0, 1));
        m.Owner.Destroy();
        g.Step();
        Assert.All(fake.Listeners.Values, n => Assert.Equal(0, n));
        Assert.Null(AdManager._Instance);
    }

    [Theory]
    [InlineData(true, ProgressKeys.RewardFailed)]
    [InlineData(false, 0)]
    public void A_video_that_fails_to_load_while_a_screen_waits_tells_that_screen(bool asked, int reward)
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        if (asked) m.showRewardedVideo();
        g.Fake!.RaiseRewardedVideoFailed(AdGame.Units.RewardedVideoAdUnitAndroid);
        g.Step();
        Assert.Equal(reward, g.Reward);
        Assert.False(m.RewardAwaited);
    }

    [Fact]
    public void On_the_house_network_a_video_asked_for_while_its_load_fails_reports_the_failure()
    {
        var g = new AdGame();
        g.House!.Settings.LoadSeconds = 2;
        var m = g.StartedManager();
        g.StepGame(3.1);
        g.House.Settings.FailRate = 1;
        m.showRewardedVideo();
        // One second into a two-second load nothing is reported yet; the next 1.1 s make 2.1 s,
        // past its end, and the failure arrives.
        g.StepReal(1);
        Assert.Equal(0, g.Reward);
        g.StepReal(1.1);
        Assert.Equal(ProgressKeys.RewardFailed, g.Reward);
        Assert.Contains("ads: rewarded video failed to load: " + AdGame.Units.RewardedVideoAdUnitAndroid + " (no fill)", g.Runtime.Log.Lines);
    }

    [Fact]
    public void A_native_slot_shown_as_the_scene_opens_goes_out_with_its_ad_unit_and_placement()
    {
        var g = new AdGame(recording: true);
        using (g.Runtime.BeginBuild())
        {
            Quarry.Content.AdPrefabs.Manager(g.Runtime);
            g.Runtime.Create("Panel").Add<AdsdkNativeBannerEnableDisable>();
        }
        // No step comes before this check, so both calls must be out once the build scope closes,
        // in this order and with no others.
        Assert.Equal(["ShowBanner " + AdGame.Units.NativeAdUnitAndroid + " True", "RequestBanner " + AdGame.Units.NativeAdUnitAndroid + " 6 5"], g.Fake!.Calls);
    }
}
