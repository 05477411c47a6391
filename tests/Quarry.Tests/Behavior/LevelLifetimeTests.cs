/*
 * Checks how long shared objects live and what the developer keys do. The level controller's
 * static reference follows its scene, while the ad manager's survives scene loads; both must be
 * null after Shutdown. Most tests start from a LevelScene, but the ad manager test configures a
 * bare runtime so that it can load the menu first.
 */
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Flow;
using Quarry.Tests.Fixtures;
using static Quarry.Flow.GameController;

namespace Quarry.Tests.Behavior;

/// <summary>Class-wide references, the ad manager's lifetime and the developer keys.</summary>
public class LevelLifetimeTests
{
    [Fact]
    public void The_level_controller_is_reachable_for_the_life_of_its_scene_and_a_reload_brings_a_new_one()
    {
        var s = new LevelScene();
        var first = s.Level;
        Assert.Same(first, _instance);
        s.StartHunt();
        s.Tap(Key.Escape);
        s.Press("Restart Button");
        // The button only asks for the reload. The step carries it out, after which the old
        // controller is destroyed and the static reference has to point to the new one.
        s.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, s.Level);
        Assert.Same(s.Level, _instance);
        s.Runtime.Shutdown();
        Assert.Null(_instance);
    }

    [Fact]
    public void The_ad_manager_is_made_by_the_menu_and_kept_for_the_whole_run()
    {
        var rt = Runtime.CreateForTests();
        Game.Configure(rt);
        rt.Scenes.LoadNow(Game.MenuScene);
        var manager = AdManager._Instance;
        Assert.NotNull(manager);
        Assert.Same(rt, manager!.Runtime);
        rt.Scenes.LoadNow(Game.GameplayScene);
        rt.Scenes.LoadNow(Game.MenuScene);
        // The menu has now been loaded twice, which is when a second manager could appear. The
        // search includes inactive objects so that a hidden duplicate would be found too.
        rt.Scenes.LoadNow(Game.GameplayScene);
        var managers = new List<AdManager>();
        rt.FindComponents(managers, includeInactive: true);
        Assert.Equal([manager], managers);
        Assert.Same(manager, AdManager._Instance);
        rt.Shutdown();
        Assert.Null(AdManager._Instance);
    }

    /// <summary>
    /// Stays before StartHunt on purpose, so no ad is ready. In the store "reward" is 0 while
    /// nothing is reported, 1 for an earned reward and 2 for a failed video.
    /// </summary>
    [Fact]
    public void Before_the_hunt_of_a_level_run_on_its_own_no_ad_has_loaded_and_a_video_reports_failure()
    {
        var s = new LevelScene();
        s.Step();
        s.Ads.ShowInterstitial();
        Assert.False(s.Ads.ShowIntestetial);
        Assert.Equal(0, s.Store("reward"));
        s.Ads.showRewardedVideo();
        // The network answers at its delivery point in the frame, never inside the call.
        s.Step();
        Assert.Equal(2, s.Store("reward"));
    }

    [Fact]
    public void Developer_keys_count_a_kill_and_kill_the_player_without_writing_progress()
    {
        var s = new LevelScene(dev: true);
        s.StartHunt();
        s.Writes.Clear();
        s.Tap(Key.K);
        Assert.Equal(1, s.Level.Enemieskilled);
        Assert.Equal("1 / 1", s.Level.Enemytextfield!.Text);
        // The kill meets the goal of level 0, yet nothing is stored at this point, because
        // progress is booked only when the completion panel comes up seconds later.
        Assert.Empty(s.Writes);

        var dying = new LevelScene(store => store.SetInt("Level", 3), dev: true);
        dying.StartHunt();
        dying.Writes.Clear();
        dying.Tap(Key.L);
        Assert.Equal(0f, dying.Level.PlayerHealth!.Value);
        Assert.Empty(dying.Writes);
        dying.StepUntil(() => dying.Shown(RevivePanel), what: "the revive offer");
    }

    [Fact]
    public void Without_the_developer_switch_the_keys_do_nothing()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.Tap(Key.K);
        s.Tap(Key.L);
        // Gives a delayed effect of either key time to show before the count and the state are
        // checked.
        s.StepSeconds(2.5);
        Assert.Equal(0, s.Level.Enemieskilled);
        Assert.Equal(LevelState.Playing, s.Level.State);
    }
}
