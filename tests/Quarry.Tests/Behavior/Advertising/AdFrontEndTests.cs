/*
 * Runs the ad components that sit on screens and buttons inside a test runtime and checks what
 * they ask of the ad manager or show to the player. With recording on, AdGame supplies Fake, which
 * lists the calls that reach the network; without it the tests use House, which really loads and
 * plays ads. Components act on frames, so a test sets up its objects, steps the game and then
 * reads calls, texts or active flags. The reward value in the store links the manager to
 * ShowReward: one writes the outcome, the other shows it and sets it back to zero.
 */
using System.Numerics;
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Advertising;

/// <summary>The small components that connect screens and buttons to the ad manager.</summary>
public class AdFrontEndTests
{
    /// <summary>
    /// Result is set in the Add callback, so the component has its text before the first step.
    /// </summary>
    private static UiText ResultText(Runtime rt, out ShowReward show)
    {
        var o = rt.Create("Result");
        var text = o.Add<UiText>();
        show = o.Add<ShowReward>(s => s.Result = text);
        return text;
    }

    [Fact]
    public void The_button_facade_forces_consent_rules_and_asks_for_a_banner_an_interstitial_and_a_video_at_start()
    {
        var g = new AdGame(recording: true);
        g.Manager();
        g.Runtime.Create("Buttons").Add<TW_AdsManager>();
        g.Step();
        // Initialize calls come from the manager's own start-up, so they are dropped to leave what
        // the facade caused.
        var calls = g.Fake!.Calls.Where(c => !c.StartsWith("Initialize", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["ForceConsentApplies", "RequestBanner " + AdGame.Units.BannerAdUnitAndroid + " 1 3", "RequestInterstitial " + AdGame.Units.InterstitialAdUnitAndroid, "RequestRewardedVideo " + AdGame.Units.RewardedVideoAdUnitAndroid],
            calls);
    }

    [Theory]
    [InlineData("ShowBanner", "ShowBanner " + "eebe5fba7d7cacc8a9ec23262ca0a685" + " True")]
    [InlineData("HideNative", "ShowBanner " + "6465f2ca2665c4e8b1f928523c9adb3c" + " False")]
    [InlineData("ShowRewardedVideo", "ShowRewardedVideo " + "7a1da059de978819b747a91404b893eb")]
    [InlineData("RevokeConsent", "RevokeConsent")]
    [InlineData("DestroyBanner", "DestroyBanner " + "eebe5fba7d7cacc8a9ec23262ca0a685")]
    public void Each_facade_button_reaches_the_managers_operation(string button, string call)
    {
        var g = new AdGame(recording: true);
        g.StartedManager();
        var facade = g.Runtime.Create("Buttons").Add<TW_AdsManager>();
        g.Step();
        // The facade makes requests of its own at start; without this clear, Calls[0] would be one
        // of those.
        g.Fake!.Calls.Clear();
        Assert.True(g.Runtime.InvokeOperation(facade, button, null));
        Assert.Equal(call, g.Fake.Calls[0]);
    }

    [Fact]
    public void A_failed_video_and_then_a_watched_one_show_the_failure_then_the_congratulation()
    {
        var g = new AdGame();
        var house = g.House!;
        // A rate of 1 makes each load fail, so no video is ready when the player asks.
        house.Settings.FailRate = 1;
        var m = g.StartedManager();
        var text = ResultText(g.Runtime, out _);
        var shown = new List<string>();
        // Steps one frame at a time and notes the text only when it changes, so a message that
        // stays for many frames appears once and a brief one isn't missed.
        void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                g.Step();
                if (shown.Count == 0 || shown[^1] != text.Text) shown.Add(text.Text);
            }
        }
        Watch(1);
        // Long enough for the request three seconds after start and for its answer.
        g.StepGame(3.7);
        m.showRewardedVideo();
        Watch(3);
        // The failure was written and already consumed: ShowReward has put the value back to zero.
        Assert.Equal(0, g.Reward);
        house.Settings.FailRate = 0;
        // The retry waits its full delay, and the extra 0.8 s gives the new video time to load.
        g.StepGame(AdManager.RewardedRetryDelay + 0.8);
        Assert.True(house.IsLoaded(Engine.Ads.AdFormat.RewardedVideo, AdGame.Units.RewardedVideoAdUnitAndroid));
        m.showRewardedVideo();
        Watch(200);
        Assert.Equal([ShowReward.InitializedText, ShowReward.FailedText, ShowReward.RewardText], shown);
        Assert.Equal(0, g.Reward);
    }

    [Fact]
    public void A_result_text_made_after_the_network_started_says_so_on_its_first_frame()
    {
        var g = new AdGame(recording: true);
        // Stored before the text exists, so the component can't rely on seeing the value change
        // and has to read it at start.
        g.Runtime.Store.SetInt(ProgressKeys.AdsdkInitialized, 1);
        var text = ResultText(g.Runtime, out var show);
        g.Step();
        Assert.Equal(ShowReward.InitializedText, text.Text);
        Assert.True(show.sdkinitialize);
    }

    [Fact]
    public void The_native_ad_shows_exactly_while_its_panel_does()
    {
        var g = new AdGame(recording: true);
        var m = g.StartedManager();
        var panel = g.Runtime.Create("Panel");
        // The panel is off before the component is added, so the first enable is the SetActive
        // below and not the Add.
        panel.SetActive(false);
        panel.Add<AdsdkNativeBannerEnableDisable>();
        var native = AdGame.Units.NativeAdUnitAndroid;
        panel.SetActive(true);
        Assert.True(m.isshownative);
        Assert.Contains($"ShowBanner {native} True", g.Fake!.Calls);
        panel.SetActive(false);
        Assert.False(m.isshownative);
        Assert.Equal($"ShowBanner {native} False", g.Fake.Calls[^1]);
    }

    [Theory]
    [InlineData(720, 1280, 0)]
    [InlineData(1280, 720, 1)]
    public void The_oriented_panel_shows_the_layout_for_how_the_screen_is_held(float width, float height, int shown)
    {
        var rt = Runtime.CreateForTests();
        rt.Ui.ScreenSize = new Vector2(width, height);
        var panel = rt.Create("Panel");
        // Kept off until both children exist, because the checker picks a child when it is
        // enabled.
        panel.SetActive(false);
        var portrait = rt.Create("Portrait", panel);
        var landscape = rt.Create("Landscape", panel);
        portrait.SetActive(false);
        landscape.SetActive(false);
        panel.Add<OrientationChecker>();
        panel.SetActive(true);
        Assert.Equal(shown == 0, portrait.ActiveSelf);
        Assert.Equal(shown == 1, landscape.ActiveSelf);
        // Turned while it shows: nothing changes until it is switched off, and then the new orientation's child goes off.
        rt.Ui.ScreenSize = new Vector2(height, width);
        Assert.Equal(shown == 0, portrait.ActiveSelf);
        panel.SetActive(false);
        // With 720x1280, portrait was on. After the turn, switching off hides landscape, which was
        // off already, so portrait keeps its flag.
        Assert.Equal(shown == 0, portrait.ActiveSelf);
        Assert.Equal(shown == 1, landscape.ActiveSelf);
    }

    [Fact]
    public void The_start_up_pause_loads_the_gameplay_scene_after_three_seconds_of_game_time()
    {
        var g = new AdGame(recording: true);
        Game.Configure(g.Runtime);
        // The menu scene is registered with nothing but the pause component, so only that can
        // cause the load.
        g.Runtime.Scenes.Register(Game.MenuScene, rt => rt.Create("Sample").Add<GotoSampleScene>());
        g.Runtime.Scenes.LoadNow(Game.MenuScene);
        g.Step();
        // At scale zero, five real seconds add no game time, so the pause must not run out.
        g.Runtime.Time.Scale = 0;
        g.StepReal(5);
        Assert.Equal(Game.MenuScene, g.Runtime.Scenes.Current);
        g.Runtime.Time.Scale = 1;
        g.StepGame(2.9);
        Assert.Equal(Game.MenuScene, g.Runtime.Scenes.Current);
        // This brings game time to about 3.1 s, just past the limit.
        g.StepGame(0.2);
        Assert.Equal(Game.GameplayScene, g.Runtime.Scenes.Current);
    }
}
