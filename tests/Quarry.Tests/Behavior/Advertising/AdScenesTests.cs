/*
 * Runs the game's menu and gameplay scenes on a headless host and checks what the ad manager
 * leaves behind: log lines, the shared AdManager._Instance, panels and stored progress. Start
 * builds a configured runtime and loads one scene; DeadInALevel builds on it to bring a level to
 * its revive offer, which the two video tests then accept with a fail rate of 0 or 1. Game time
 * moves as a test steps the host, so the frame and second counts decide which requests and timers
 * have had time to finish.
 */
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Advertising;

/// <summary>The ad manager in the game's own scenes: made in the menu, kept for the run, and the revive by video.</summary>
public class AdScenesTests
{
    private static (Runtime rt, HeadlessHost host) Start(int scene, Action<Runtime>? before = null)
    {
        var rt = Runtime.CreateForTests(seed: 7);
        Game.Configure(rt);
        // The hook runs after Game.Configure and before the scene loads, so stored progress and ad
        // settings are already in place when the scene's objects start.
        before?.Invoke(rt);
        rt.Scenes.LoadNow(scene);
        return (rt, new HeadlessHost(rt));
    }

    [Fact]
    public void Ten_seconds_of_the_menu_headless_start_the_network_and_load_an_interstitial_and_a_video()
    {
        var (rt, host) = Start(Game.MenuScene);
        host.Step(600);
        var ads = rt.Log.Lines.Where(l => l.StartsWith("ads: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(ads, l => l.StartsWith("ads: initialised with ad unit ", StringComparison.Ordinal));
        Assert.Contains(ads, l => l.StartsWith("ads: interstitial loaded: ", StringComparison.Ordinal));
        Assert.Contains(ads, l => l.StartsWith("ads: rewarded video loaded: ", StringComparison.Ordinal));
        // The menu's native strip shows the next level.
        Assert.True(rt.HouseAds!.IsBannerVisible(AdSettings.Default.NativeAdUnitAndroid));
    }

    [Fact]
    public void The_manager_made_in_the_menu_lives_through_the_level_and_back_and_the_menus_later_ones_remove_themselves()
    {
        var (rt, host) = Start(Game.MenuScene);
        host.Step(10);
        var first = AdManager._Instance!;
        rt.Scenes.Load(Game.GameplayScene);
        host.Step(10);
        Assert.Same(first, AdManager._Instance);
        Assert.True(first.IsActiveAndEnabled);
        rt.Scenes.Load(Game.MenuScene);
        host.Step(10);
        Assert.Same(first, AdManager._Instance);
        var managers = new List<AdManager>();
        // Inactive objects are included, so a second manager that was only switched off would fail
        // the test too.
        rt.FindComponents(managers, includeInactive: true);
        Assert.Equal([first], managers);
        // Its native strip is back with the menu's panel, and it still does its job.
        Assert.True(first.isshownative);
        host.Step(300);
        Assert.True(first.intestetialloaded);
        // The instance is held in a static field, so shutting the runtime down has to clear it or
        // a dead manager would outlive its game.
        rt.Shutdown();
        Assert.Null(AdManager._Instance);
    }

    [Fact]
    public void A_level_run_on_its_own_makes_its_manager()
    {
        var (rt, host) = Start(Game.GameplayScene);
        host.Step();
        Assert.True(AdManager._Instance.Alive());
        // Being static, the instance could belong to another runtime; this ties it to the one just
        // started.
        Assert.Same(rt, AdManager._Instance!.Runtime);
    }

    private static GameController Level(Runtime rt) => rt.FindComponent<GameController>()!;

    /// <summary>A level 3 hunt with two kills, the player just dead and the revive offer up.</summary>
    private static (Runtime rt, HeadlessHost host, GameController level) DeadInALevel(float failRate)
    {
        var (rt, host) = Start(Game.GameplayScene, r =>
        {
            // The stored level counts from zero, so 2 is the third level.
            r.Store.SetInt(ProgressKeys.Level, 2);
            r.HouseAds!.Settings.RewardedVideoSeconds = 3;
            r.HouseAds.Settings.FailRate = failRate;
        });
        host.Step(5);
        var level = Level(rt);
        host.StepSeconds(2.5);
        level.StartGame();
        // The ad manager's first requests wait on the game clock, which the start panel froze.
        host.StepSeconds(4);
        // The kills and the death are written straight into the controller instead of being played
        // out; the 2.1 seconds let its own update carry it to Reviving.
        level.Enemieskilled = 2;
        level.failbool = true;
        host.StepSeconds(2.1);
        Assert.Equal(LevelState.Reviving, level.State);
        Assert.True(level.Panel(GameController.RevivePanel)!.ActiveSelf);
        return (rt, host, level);
    }

    [Fact]
    public void A_revive_video_watched_to_the_end_reloads_the_level_with_the_kills_carried_over()
    {
        var (rt, host, level) = DeadInALevel(failRate: 0);
        var loads = rt.Scenes.LoadCount;
        level.WatchVideo();
        host.Step(5);
        // The video lasts 3 seconds, so after five frames neither the reload nor the reward may
        // have happened.
        Assert.Equal(loads, rt.Scenes.LoadCount);
        Assert.Equal(0, rt.Store.GetInt(ProgressKeys.Reward, 0));
        // Stepping singly stops on the frame of the reload; 400 frames, over six seconds, bound
        // the wait if the reward never comes.
        for (var i = 0; i < 400 && rt.Scenes.LoadCount == loads; i++) host.Step();
        Assert.Equal(loads + 1, rt.Scenes.LoadCount);
        host.Step(2);
        var revived = Level(rt);
        Assert.NotSame(level, revived);
        Assert.Equal(2, revived.Enemieskilled);
        // The default of -1 tells a stored 0 from a missing key: both values must have been
        // written back to 0.
        Assert.Equal(0, rt.Store.GetInt(ProgressKeys.Enemykilled, -1));
        Assert.Equal(0, rt.Store.GetInt(ProgressKeys.Reward, -1));
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("ads: reward received: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_revive_video_that_fails_shows_the_error_and_leaves_the_offer_up()
    {
        var (rt, host, level) = DeadInALevel(failRate: 1);
        var loads = rt.Scenes.LoadCount;
        level.WatchVideo();
        host.Step(5);
        Assert.True(level.videoerror!.ActiveSelf);
        Assert.False(level.videobool);
        Assert.Equal(0, rt.Store.GetInt(ProgressKeys.Reward, -1));
        Assert.True(level.Panel(GameController.RevivePanel)!.ActiveSelf);
        Assert.Equal(loads, rt.Scenes.LoadCount);
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("ads: rewarded video failed to play: ", StringComparison.Ordinal));
    }
}
