/*
 * Checks when the house ad network does things and in which order it reports them. Requests and
 * shows only queue their outcome; events go out at one delivery point in the frame, after the
 * frame hooks and before the after-frame hooks. AdScene records each event as text in Events, with
 * the frame it arrived in at the same index of Frames. Its clock is moved by hand: Step runs
 * frames, and StepReal runs as many as the given seconds need. Started and Loaded bring the
 * network to a known state, leaving one event and then two more.
 */
using Quarry.Engine.Ads;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Ads;

/// <summary>The house network's timing, its events and where in the frame they arrive.</summary>
public class HouseAdNetworkTests
{
    /// <summary>Asks the network for an interstitial in its frame hook and notes what each hook has heard by then.</summary>
    private sealed class Asker : Component
    {
        /// <summary>
        /// The value -1 means not measured yet, so a real count of zero can be told from a hook
        /// that did not run.
        /// </summary>
        public int HeardAtFrame = -1, HeardAtAfterFrame = -1, HeardInsideCall = -1;
        public List<string> Heard = new();
        public bool Ask;

        protected override void OnCreate() => Runtime.Ads.InterstitialLoaded += u => Heard.Add(u);

        protected override void OnFrame()
        {
            if (!Ask) return;
            // Cleared first, so that one set of Ask makes one request.
            Ask = false;
            Runtime.Ads.RequestInterstitial(AdScene.Interstitial, "", "");
            HeardInsideCall = Heard.Count;
            HeardAtFrame = Heard.Count;
        }

        protected override void OnAfterFrame()
        {
            // Takes the first count after the request and keeps it, so later frames cannot
            // overwrite the measurement.
            if (HeardAtFrame >= 0 && HeardAtAfterFrame < 0) HeardAtAfterFrame = Heard.Count;
        }
    }

    [Fact]
    public void Events_arrive_after_the_timed_sequences_of_the_frame_never_inside_the_call()
    {
        var s = new AdScene().Started();
        s.Network.Settings.LoadSeconds = 0;
        var asker = s.Runtime.Create("Asker").Add<Asker>();
        // Lets the component run its create hook and subscribe before it is told to ask.
        s.Step();
        asker.Ask = true;
        s.Step();
        Assert.Equal(0, asker.HeardInsideCall);
        Assert.Equal(0, asker.HeardAtFrame);
        // A load of no length is over at the delivery point of the same frame, before the after-frame hooks.
        Assert.Equal(1, asker.HeardAtAfterFrame);
    }

    [Fact]
    public void An_event_raised_while_events_are_delivered_waits_for_the_next_frame()
    {
        var s = new AdScene();
        s.Network.Settings.LoadSeconds = 0;
        // The handler runs during delivery and starts a load of no length. Delivering its result
        // at once would let handlers that request again keep a single frame going without end.
        s.Network.InterstitialLoaded += _ => s.Network.RequestRewardedVideo(AdScene.Video, new RewardedVideoRequest());
        s.Started();
        s.Network.RequestInterstitial(AdScene.Interstitial, "", "");
        s.Step();
        var loadedAt = s.Frames[s.Events.IndexOf("interstitial loaded " + AdScene.Interstitial)];
        Assert.DoesNotContain("video loaded " + AdScene.Video, s.Events);
        s.Step();
        // Frames runs parallel to Events, so looking up both indexes shows the video arriving
        // exactly one frame after the interstitial.
        Assert.Equal(loadedAt + 1, s.Frames[s.Events.IndexOf("video loaded " + AdScene.Video)]);
    }

    [Fact]
    public void Starting_and_loading_take_real_time_and_requests_made_before_the_start_wait_for_it()
    {
        var s = new AdScene();
        s.Runtime.Time.Scale = 0; // a frozen game does not hold the network back
        // The request comes before the start on purpose: it must be kept and begin loading when
        // the network is ready, not fail or be lost.
        s.Network.RequestInterstitial(AdScene.Interstitial, "", "");
        s.Network.Initialize(AdScene.Banner);
        s.Step();
        Assert.Empty(s.Events);
        Assert.Null(s.Network.ConsentApplies);
        s.StepReal(0.1);
        Assert.Equal(["initialised " + AdScene.Banner], s.Events);
        Assert.True(s.Network.IsInitialized);
        // After 0.45 seconds the load is still running and 0.1 more completes it, so its half
        // second counts from the start of the network and not from the request.
        s.StepReal(0.45);
        Assert.Single(s.Events);
        s.StepReal(0.1);
        Assert.Equal("interstitial loaded " + AdScene.Interstitial, s.Events[^1]);
        // The headless host's manual clock moved real time on, frame by frame.
        Assert.Equal(s.Runtime.FrameIndex / 60.0, s.Runtime.Time.RealNow, 6);
    }

    [Fact]
    public void Loads_that_come_due_together_finish_one_a_frame_in_the_order_asked()
    {
        // Each load asks the game for a creative, which may paint a picture: one a frame keeps frames even.
        var s = new AdScene().Started();
        s.Network.RequestRewardedVideo(AdScene.Video, new RewardedVideoRequest());
        // The order differs from that of the formats elsewhere, so a network that finished loads
        // by format would be noticed.
        s.Network.RequestInterstitial(AdScene.Interstitial, "", "");
        s.Network.RequestBanner(AdScene.Banner, 1, 2, "", "");
        s.StepReal(0.6);
        Assert.Equal(["video loaded " + AdScene.Video, "interstitial loaded " + AdScene.Interstitial, "banner loaded " + AdScene.Banner], s.Events.Skip(1));
        // Index 0 is the initialised event. The three loads are due at the same moment but arrive
        // in three frames in a row.
        Assert.Equal([s.Frames[1], s.Frames[1] + 1, s.Frames[1] + 2], s.Frames.Skip(1));
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_watched_to_the_end_even_with_the_game_frozen()
    {
        var s = new AdScene().Started().Loaded();
        // The video must run on real time; on game time it would stand still here and never pay.
        s.Runtime.Time.Scale = 0;
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.Step();
        Assert.Equal(AdFormat.RewardedVideo, s.Network.ShowingFormat);
        Assert.Equal("video shown " + AdScene.Video, s.Events[^1]);
        // The video lasts three seconds. One step and 2.8 seconds leave just under 0.2, so no
        // reward may have come yet.
        s.StepReal(2.8);
        Assert.Equal(0, s.Count("reward"));
        Assert.InRange(s.Network.ShowingSecondsLeft, 0.01f, 0.3f);
        s.StepReal(0.25);
        // Headless nobody is there to close it: it closes itself once it has paid.
        Assert.Equal(["reward " + AdScene.Video, "video closed " + AdScene.Video], s.Events.TakeLast(2));
        Assert.Null(s.Network.ShowingFormat);
    }

    [Fact]
    public void A_video_closed_early_reports_closed_and_pays_nothing()
    {
        var s = new AdScene().Started().Loaded();
        s.Network.Settings.CloseWhenFinished = false;
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.StepReal(1);
        Assert.True(s.Network.CanClose);
        Assert.True(s.Network.CloseAd());
        // Waits past the point where the video would have ended, to show that closing it also
        // cancels the reward.
        s.StepReal(3);
        Assert.Equal(0, s.Count("reward"));
        Assert.Equal("video closed " + AdScene.Video, s.Events[^1]);
        Assert.Contains(s.AdLines, l => l.Contains("before the end, no reward", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        var s = new AdScene().Started().Loaded();
        s.Network.Settings.CloseWhenFinished = false;
        s.Network.ShowInterstitial(AdScene.Interstitial);
        s.StepReal(1.9);
        Assert.False(s.Network.CanClose);
        // A refused close returns false and leaves the ad up, as the format check after the
        // countdown confirms.
        Assert.False(s.Network.CloseAd());
        s.StepReal(0.15);
        Assert.True(s.Network.CanClose);
        Assert.Equal(AdFormat.Interstitial, s.Network.ShowingFormat);
        Assert.True(s.Network.CloseAd());
        s.Step();
        // The two prefixes pick out shown and closed and leave out the loaded event.
        Assert.Equal(["interstitial shown " + AdScene.Interstitial, "interstitial closed " + AdScene.Interstitial],
            s.Events.Where(e => e.StartsWith("interstitial s", StringComparison.Ordinal) || e.StartsWith("interstitial c", StringComparison.Ordinal)));
        // What was shown is used up: showing again needs a new load.
        s.Network.ShowInterstitial(AdScene.Interstitial);
        s.Step();
        Assert.Equal("interstitial failed " + AdScene.Interstitial, s.Events[^1]);
    }

    [Fact]
    public void A_video_asked_for_while_it_loads_plays_once_loaded()
    {
        var s = new AdScene().Started();
        s.Network.RequestRewardedVideo(AdScene.Video, new RewardedVideoRequest());
        s.Step();
        // The show is remembered while the load runs, so a single call is enough and no failure is
        // reported.
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.StepReal(0.6);
        Assert.Equal(["video loaded " + AdScene.Video, "video shown " + AdScene.Video], s.Events.Skip(1));
    }

    /// <summary>
    /// The first value picks the setup and is also the reason expected in the log; the second is
    /// the event. With an empty ad unit the event ends right after its prefix.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no video loaded", "video failed to play " + AdScene.Video },
        { "another ad is showing", "video failed to play " + AdScene.Video },
        { "no ad unit", "video failed to play " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_video_that_cannot_play_reports_failed_to_play(string why, string expected)
    {
        var s = new AdScene().Started();
        if (why == "another ad is showing")
        {
            // The video is loaded as well here, so the interstitial on screen is the one reason
            // left for refusing it.
            s.Loaded();
            s.Network.ShowInterstitial(AdScene.Interstitial);
        }
        s.Network.ShowRewardedVideo(why == "no ad unit" ? "" : AdScene.Video, null);
        s.Step();
        Assert.Equal(expected, s.Events[^1]);
        Assert.Contains(s.AdLines, l => l.Contains("(" + why + ")", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 40)]
    public void Loads_fail_at_the_configured_rate(float rate, int failures)
    {
        var s = new AdScene().Started();
        s.Network.Settings.FailRate = rate;
        for (var i = 0; i < 40; i++) s.Network.RequestInterstitial("unit " + i, "", "");
        // Loads finish one a frame, so 40 of them need 40 frames on top of the load time.
        s.StepReal(0.6 + 40 / 60.0);
        Assert.Equal(failures, s.Count("interstitial failed"));
        Assert.Equal(40 - failures, s.Count("interstitial loaded"));
    }

    [Fact]
    public void A_share_of_loads_and_plays_fail_and_the_same_seed_fails_the_same_ones()
    {
        // Plays 60 rounds of loading and showing with a failure rate of one half, and returns the
        // whole event list for comparison.
        static List<string> Run(int seed)
        {
            var s = new AdScene(seed).Started();
            s.Network.Settings.FailRate = 0.5f;
            // A video of no length is over at once, so it cannot make the next round fail because
            // an ad is still showing.
            s.Network.Settings.RewardedVideoSeconds = 0;
            for (var round = 0; round < 60; round++)
            {
                s.Network.RequestRewardedVideo(AdScene.Video, new RewardedVideoRequest());
                s.StepReal(0.55);
                s.Network.ShowRewardedVideo(AdScene.Video, null);
                s.Step(2);
            }
            return s.Events;
        }

        var first = Run(11);
        // A failed load and a failed play have different texts: an exact match counts the loads, a
        // prefix the plays.
        var loadFailures = first.Count(e => e == "video failed " + AdScene.Video);
        var playFailures = first.Count(e => e.StartsWith("video failed to play", StringComparison.Ordinal));
        // About 30 of 60 loads should fail, and about half of the 30 loaded videos should then
        // fail to play. The ranges are wide because the exact counts depend on the seed.
        Assert.InRange(loadFailures, 15, 45);
        Assert.InRange(playFailures - loadFailures, 5, 30); // every failed load also fails its show
        Assert.Equal(first, Run(11));
        // A different seed must give a different list, or the equality above could hold without
        // the seed being used at all.
        Assert.NotEqual(first, Run(12));
    }

    [Fact]
    public void Every_event_is_one_ads_log_line()
    {
        var s = new AdScene().Started().Loaded();
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.StepReal(3.1);
        s.Network.RequestBanner(AdScene.Banner, 1, 2, "", "");
        s.StepReal(0.6);
        // Lines about requests made before something else was ready are notes, not events, so they
        // are left out of the count.
        Assert.Equal(s.Events.Count, s.AdLines.Count(l => !l.Contains("asked for before", StringComparison.Ordinal)));
        Assert.Equal(7, s.Events.Count); // initialised, 2 loaded, shown, reward, closed, banner loaded
    }

    [Fact]
    public void Banners_show_on_load_hide_and_go_and_the_ad_canvas_is_up_only_while_something_shows()
    {
        var s = new AdScene().Started();
        s.Network.RequestBanner(AdScene.Banner, 5, 5, "", "");
        s.StepReal(0.6);
        Assert.True(s.Network.IsBannerVisible(AdScene.Banner));
        var banner = s.Network.BannerObject(AdScene.Banner)!;
        Assert.True(banner.ActiveInHierarchy);
        s.Network.ShowBanner(AdScene.Banner, false);
        Assert.False(banner.ActiveInHierarchy);
        // With no ad left to show, the root that holds the banners is switched off too, not just
        // the banner.
        Assert.False(banner.Root.ActiveSelf);
        // A banner that loads again shows again, whatever it was before.
        s.Network.RequestBanner(AdScene.Banner, 5, 5, "", "");
        s.StepReal(0.6);
        // The variable still refers to the first object, so this also shows that a repeated
        // request reuses the banner and does not build a second one.
        Assert.True(banner.ActiveInHierarchy);
        s.Network.DestroyBanner(AdScene.Banner);
        s.Step();
        Assert.False(banner.Alive());
        Assert.Null(s.Network.BannerObject(AdScene.Banner));
    }

    [Fact]
    public void Ads_stay_up_across_a_scene_load_and_stop_at_shutdown()
    {
        var s = new AdScene();
        s.Runtime.Scenes.Register(0, rt => rt.Create("Level"));
        // A scene is loaded first so that the later load really replaces one; the ad must not
        // belong to it.
        s.Runtime.Scenes.LoadNow(0);
        s.Started().Loaded();
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.Step();
        var video = s.Network.FullScreenObject!;
        s.Runtime.Scenes.Load(0);
        s.Step(2);
        Assert.True(video.Alive() && video.ActiveInHierarchy);
        s.Runtime.Shutdown();
        var heard = s.Events.Count;
        // No frames run after shutdown, so delivery is called by hand: once for what might still
        // be queued, and again after a new request. Neither may raise an event.
        s.Network.DeliverEvents();
        s.Network.RequestBanner(AdScene.Banner, 1, 2, "", "");
        s.Network.DeliverEvents();
        Assert.Equal(heard, s.Events.Count);
        Assert.False(video.Alive());
    }
}
