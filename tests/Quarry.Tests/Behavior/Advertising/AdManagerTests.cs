/*
 * Drives the ad manager through its whole cycle: start-up requests, retries, the ad break, rewards
 * and consent. Most tests use AdGame's recording network, raise its events by hand and compare the
 * calls it received; those that need real loading and playback use the house network instead.
 * StepGame advances game time and StepReal real time, and the difference matters because the
 * start-up and retry delays are tested in game time while the ad break has to run with the game
 * frozen. Events are followed by a step before their effects are checked. Rewards travel through a
 * value in the store, which starts at zero.
 */
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Ads;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Advertising;

/// <summary>The ad manager's timing, retries, ad break and reward protocol.</summary>
public class AdManagerTests
{
    private static readonly string Interstitial = AdGame.Units.InterstitialAdUnitAndroid;
    private static readonly string Video = AdGame.Units.RewardedVideoAdUnitAndroid;
    private static readonly string Banner = AdGame.Units.BannerAdUnitAndroid;
    private static readonly string Native = AdGame.Units.NativeAdUnitAndroid;

    [Fact]
    public void Three_seconds_after_the_network_starts_an_interstitial_and_a_rewarded_video_are_asked_for_and_load()
    {
        var g = new AdGame();
        var m = g.StartedManager();
        Assert.Contains("ads: initialised with ad unit " + Banner, g.Runtime.Log.Lines);
        Assert.Equal(1, g.Runtime.Store.GetInt(ProgressKeys.AdsdkInitialized, 0));
        // Remembers the log length, so LinesSince leaves out what initialisation wrote.
        var from = g.LineCount;
        g.StepGame(2.9);
        Assert.DoesNotContain(g.LinesSince(from), l => l.StartsWith("requesting", StringComparison.Ordinal));
        // Total game time is now about 3.05 s, so the two requests fall between the two checks.
        g.StepGame(0.15);
        // The order counts: the interstitial is asked for before the video.
        Assert.Equal(["requesting interstitial with AdUnit: " + Interstitial, "requesting rewarded video with AdUnit: " + Video],
            g.LinesSince(from).Where(l => l.StartsWith("requesting", StringComparison.Ordinal)));
        // The house network needs some time to answer, so the loaded lines can't be expected in
        // the frame of the request.
        g.StepReal(0.65);
        Assert.Contains("ads: interstitial loaded: " + Interstitial, g.LinesSince(from));
        Assert.Contains("ads: rewarded video loaded: " + Video, g.LinesSince(from));
        Assert.True(m.intestetialloaded);
        // Banners and the native slot wait to be asked for unless the manager is set to load them at start.
        Assert.DoesNotContain(g.LinesSince(from), l => l.Contains("requesting banner", StringComparison.Ordinal));
    }

    [Fact]
    public void Banners_and_the_native_slot_load_at_start_when_set_to_and_take_the_placement_then()
    {
        var g = new AdGame(recording: true);
        // The callback changes the manager's settings before its start-up requests go out, which
        // is when they are read.
        g.StartedManager(m =>
        {
            m.AutoLoadBannerOnStart = true;
            m.AutoLoadNativeOnStart = true;
            m.adsdkBannerPosition = BannerPosition.BottomRight;
            m.adsdkBannerSize = BannerSize.Width320Height50;
        });
        g.StepGame(3.05);
        // The two numbers are the position and the size. The banner takes both from the manager's
        // settings, while the native slot below keeps its own size.
        Assert.Contains($"RequestBanner {Banner} 6 2", g.Fake!.Calls);
        Assert.Contains($"RequestBanner {Native} 6 5", g.Fake.Calls); // the menu's native strip: bottom right, 728x90
    }

    /// <summary>
    /// A video that fails to play shares the delay and request of one that fails to load, and the
    /// native slot shares the banner's delay. Banner rows hold only the start of the call, since
    /// position and size follow the unit id.
    /// </summary>
    public static TheoryData<string, float, string> Retries => new()
    {
        { "interstitial", AdManager.InterstitialRetryDelay, "RequestInterstitial " + Interstitial },
        { "rewarded", AdManager.RewardedRetryDelay, "RequestRewardedVideo " + Video },
        { "rewarded play", AdManager.RewardedRetryDelay, "RequestRewardedVideo " + Video },
        { "banner", AdManager.BannerRetryDelay, "RequestBanner " + Banner },
        { "native", AdManager.BannerRetryDelay, "RequestBanner " + Native },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void A_failed_load_is_asked_for_again_after_its_delay(string what, float delay, string request)
    {
        var g = new AdGame(recording: true);
        g.StartedManager();
        // Gets past the requests made three seconds after start, which would otherwise be counted
        // as retries.
        g.StepGame(4);
        var fake = g.Fake!;
        fake.Calls.Clear();
        switch (what)
        {
            case "interstitial": fake.RaiseInterstitialFailed(Interstitial); break;
            case "rewarded": fake.RaiseRewardedVideoFailed(Video); break;
            case "rewarded play": fake.RaiseRewardedVideoFailedToPlay(Video); break;
            case "banner": fake.RaiseBannerFailed(Banner); break;
            default: fake.RaiseBannerFailed(Native); break;
        }
        // The failure is taken up on this step, and the delay runs from there.
        g.Step();
        g.StepGame(delay - 0.1);
        Assert.DoesNotContain(fake.Calls, c => c.StartsWith(request, StringComparison.Ordinal));
        // Crosses the delay by 0.05 s. Assert.Single also fails if the retry is sent twice.
        g.StepGame(0.15);
        Assert.Single(fake.Calls, c => c.StartsWith(request, StringComparison.Ordinal));
    }

    [Fact]
    public void The_ad_break_counts_real_time_while_the_game_is_frozen()
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        var fake = g.Fake!;
        // The ad break opens only with an interstitial loaded; the test on showing too early
        // covers the other case.
        fake.RaiseInterstitialLoaded(Interstitial);
        g.Step();
        g.Runtime.Time.Scale = 0;
        var frozenAt = g.Runtime.Time.Now;
        fake.Calls.Clear();
        m.ShowInterstitial();
        Assert.True(m.AdBreakOverlay!.ActiveSelf);
        Assert.True(m.ShowIntestetial);
        // The loaded flag is given up as the break begins, so the same ad can't be shown twice.
        Assert.False(m.intestetialloaded);
        g.StepReal(0.95);
        Assert.Empty(fake.Calls);
        // The break lasts one real second: nothing at 0.95 s, the ad at 1.05 s.
        g.StepReal(0.1);
        // The next interstitial is requested right after this one is shown, so another can be
        // ready for the next break.
        Assert.Equal(["ShowInterstitial " + Interstitial, "RequestInterstitial " + Interstitial], fake.Calls);
        Assert.False(m.AdBreakOverlay.ActiveSelf);
        Assert.False(m.ShowIntestetial);
        Assert.Equal(frozenAt, g.Runtime.Time.Now);
    }

    [Fact]
    public void Showing_an_interstitial_before_one_has_loaded_logs_and_shows_nothing()
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        var from = g.LineCount;
        m.ShowInterstitial();
        // Twice the length of an ad break, so a break that had started by mistake would have ended
        // in a show call.
        g.StepReal(2);
        Assert.Equal(["showing interstitial with AdUnit: " + Interstitial], g.LinesSince(from));
        Assert.False(m.AdBreakOverlay!.ActiveSelf);
        Assert.DoesNotContain(g.Fake!.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names each operation with the list it depends on and the exact log lines it must write, in
    /// order and with repeats. RequestRewarded is expected to write none.
    /// </summary>
    public static TheoryData<string, string, string[], bool> EmptyLists()
    {
        var data = new TheoryData<string, string, string[], bool>();
        var cases = new (string op, string list, string[] lines)[]
        {
            ("RequestBanner", "banner", ["No banner AdUnits available"]),
            ("ShowBanner", "banner", ["No banner AdUnits available", "No banner AdUnits available"]),
            ("HideBanner", "banner", ["No banner AdUnits available"]),
            ("DestroyBanner", "banner", ["No banner AdUnits available"]),
            ("RequestNative", "native", ["No native AdUnits available"]),
            ("ShowNative", "native", ["No banner AdUnits available", "No native AdUnits available"]),
            ("HideNative", "native", ["No banner AdUnits available"]),
            ("DestroyNative", "native", ["No banner AdUnits available"]),
            ("RequestInterstitial", "interstitial", ["No Interstitial AdUnits available"]),
            ("ShowInterstitial", "interstitial", ["No Interstitial AdUnits available", "No Interstitial AdUnits available"]),
            ("RequestRewarded", "rewarded", []),
            ("showRewardedVideo", "rewarded", ["No rewarded video AdUnits available"]),
        };
        // Each case is added twice, with the list null and with it empty, so 12 operations give 24
        // rows.
        foreach (var (op, list, lines) in cases)
        {
            data.Add(op, list, lines, true);
            data.Add(op, list, lines, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void Operations_on_a_missing_or_empty_ad_unit_list_log_and_do_nothing_else(string operation, string list, string[] lines, bool missing)
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager(x =>
        {
            // Both the general and the Android list are emptied, so no ad unit is left to fall
            // back on.
            List<string>? Empty() => missing ? null : [];
            switch (list)
            {
                case "banner": x._bannerAdUnits = Empty(); x._bannerAdUnitsAndroid = Empty(); break;
                case "native": x._nativeAdUnits = Empty(); x._nativeAdUnitsAndroid = Empty(); break;
                case "interstitial": x._interstitialAdUnits = Empty(); x._interstitialAdUnitsAndroid = Empty(); break;
                default: x._rewardedVideoAdUnits = Empty(); x._rewardedVideoAdUnitsAndroid = Empty(); break;
            }
        });
        var fake = g.Fake!;
        fake.Calls.Clear();
        var from = g.LineCount;
        // Operations are invoked by name, as a button would do it; the result only says that the
        // name was found.
        Assert.True(g.Runtime.InvokeOperation(m, operation, null));
        g.Step();
        Assert.Equal(lines, g.LinesSince(from));
        Assert.Empty(fake.Calls);
        Assert.False(m.isshownative);
        Assert.False(m.ShowIntestetial);
        // A screen that asked for a video that cannot exist is told so at once, rather than left waiting.
        Assert.Equal(operation == "showRewardedVideo" ? ProgressKeys.RewardFailed : 0, g.Reward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reward_is_earned_only_by_watching_the_video_to_the_end(bool watchToTheEnd)
    {
        var g = new AdGame();
        // The ad stays open after it ends, so the test decides when it closes and can tell
        // finishing from closing.
        g.House!.Settings.CloseWhenFinished = false;
        var m = g.StartedManager();
        g.StepGame(3.7);
        m.showRewardedVideo();
        g.Step();
        Assert.Equal(AdFormat.RewardedVideo, g.House.ShowingFormat);
        Assert.Contains("ads: rewarded video shown: " + Video, g.Runtime.Log.Lines);
        Assert.Equal(0, g.Reward);
        // The video is still running at 2.8 s and over by 3.1 s, so closing it at this point means
        // leaving early.
        g.StepReal(2.8);
        Assert.Equal(0, g.Reward);
        if (!watchToTheEnd) g.House.CloseAd();
        g.StepReal(0.3);
        // In the watched case the reward is written while the ad is still open: it comes from
        // reaching the end, not from closing.
        Assert.Equal(watchToTheEnd ? ProgressKeys.RewardEarned : 0, g.Reward);
        if (watchToTheEnd) g.House.CloseAd();
        g.Step();
        // Closing ends the wait in both cases, so a video left early doesn't leave the manager
        // expecting a reward.
        Assert.False(m.RewardAwaited);
    }

    [Fact]
    public void Nothing_wrote_the_reward_while_the_video_played_only_its_reward_event_did()
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        var writes = new List<int>();
        // Records each write instead of the final value, so a reward written and then overwritten
        // would still show.
        g.Runtime.Store.ValueChanged += (k, v) => { if (k == ProgressKeys.Reward) writes.Add(v); };
        m.showRewardedVideo();
        g.Fake!.RaiseRewardedVideoShown(Video);
        g.Step();
        Assert.Empty(writes);
        g.Fake.RaiseReward(Video);
        // Closing comes after the reward and must not write a second value.
        g.Fake.RaiseRewardedVideoClosed(Video);
        g.Step();
        Assert.Equal([ProgressKeys.RewardEarned], writes);
    }

    [Theory]
    [InlineData(AdConsentStatus.Unknown, false)]
    [InlineData(AdConsentStatus.Denied, false)]
    [InlineData(AdConsentStatus.Granted, true)]
    public void A_rewarded_request_carries_the_location_and_customer_id_only_with_consent(AdConsentStatus consent, bool personal)
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        // Consent is set after start-up, so the request must read the status when it is made and
        // not keep an earlier one.
        g.Fake!.ConsentStatus = consent;
        m.RequestRewarded();
        var request = g.Fake.RewardedRequests[^1];
        Assert.Equal("rewarded, video, adsdk", request.Keywords);
        // Null even when consent is granted; consent adds only the location and the customer id.
        Assert.Null(request.UserDataKeywords);
        Assert.Equal(personal, request.HasPersonalData);
        if (!personal) return;
        Assert.Equal(37.7833, request.Latitude);
        Assert.Equal(122.4167, request.Longitude);
        Assert.Equal("kaaagduh757", request.CustomerId);
    }

    /// <summary>
    /// The dialog appears only when both hold: the rules apply and no answer has been given. Denied
    /// counts as an answer, so that player isn't asked again.
    /// </summary>
    [Theory]
    [InlineData(true, AdConsentStatus.Unknown, true)]
    [InlineData(true, AdConsentStatus.Denied, false)]
    [InlineData(true, AdConsentStatus.Granted, false)]
    [InlineData(false, AdConsentStatus.Unknown, false)]
    public void A_player_the_rules_cover_is_asked_once_through_the_networks_dialog(bool applies, AdConsentStatus status, bool asked)
    {
        var g = new AdGame(recording: true);
        // Both values are set before the manager starts, because it decides on the dialog during
        // start-up.
        g.Fake!.ConsentApplies = applies;
        g.Fake.ConsentStatus = status;
        g.StartedManager();
        Assert.Equal(asked ? 1 : 0, g.Fake.Count("ShowConsentDialog"));
        Assert.Equal(asked ? 1 : 0, g.Fake.Count("LoadConsentDialog"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_native_ad_that_loads_while_it_should_be_hidden_is_hidden_at_once(bool shown, int hides)
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        // Either call records whether the native ad is wanted, and that is what the manager
        // consults when the ad arrives later.
        if (shown) m.ShowNative();
        else m.HideNative();
        // HideNative sends a hide call of its own, which must not be counted below.
        g.Fake!.Calls.Clear();
        g.Fake.RaiseBannerLoaded(Native);
        g.Step(3);
        // An exact count, so a hide repeated on each of the three frames would fail too.
        Assert.Equal(hides, g.Fake.Count($"ShowBanner {Native} False"));
    }
}
