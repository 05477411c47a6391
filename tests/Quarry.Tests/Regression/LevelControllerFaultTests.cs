/*
 * Plays a level scene frame by frame and checks which panel shows, and what the store holds, when
 * kills, deaths, button presses and video results collide. Each test builds its own LevelScene,
 * seeding the store through the constructor where needed, and moves it to the start button, the
 * hunt or the revive offer. It then acts by key, button or stored value and steps frames, because
 * panels and bookings follow on later frames. Ad and scene load counts are compared with a number
 * taken just before the action under test, so earlier ones do not matter.
 */
using Quarry.Engine.Input;
using Quarry.Flow;
using Quarry.Tests.Fixtures;
using static Quarry.Flow.GameController;

namespace Quarry.Tests.Regression;

/// <summary>Faults of the level's flow as first described, each mended and held here.</summary>
public class LevelControllerFaultTests
{
    [Fact]
    public void Two_kills_in_one_frame_do_not_step_over_the_objective()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.Kill(2); // one more than the target of level 0, before the controller looks
        s.StepUntil(() => s.Shown(CompletePanel), maxFrames: 400, what: "the completion panel");
        Assert.Equal(1, s.Store("Level"));
        // Both kills are paid: one kill earns 50 in the tests below, so two make 100.
        Assert.Equal(100, s.Store("Coins"));
        Assert.Equal(2, s.Store("TotalKills"));
    }

    [Theory]
    // environments in the list, stored previous environment, stored gun; expected drawn environment and gun
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(1, 5, 0, 0, 0)]
    [InlineData(0, 0, 0, -1, 0)]
    [InlineData(0, 3, 2, -1, 2)]
    [InlineData(2, 7, 9, 0, 4)]
    [InlineData(2, -3, -1, 1, 0)]
    public void The_environment_draw_ends_and_stored_values_outside_the_lists_are_clamped(int environments, int previous, int gun, int drawn, int carried)
    {
        // The draw avoids the previous environment when it can: with two, a stored 7 clamps to 1
        // and leaves 0, and a stored -3 clamps to 0 and leaves 1. With one environment a repeat
        // must be accepted or the draw would not end, and with none the index is -1. The list is
        // cut before the first frame so that the draw sees the short one.
        var s = new LevelScene(
            store => { store.SetInt("PreviousEnvironment", previous); store.SetInt("weapon", gun); },
            beforeFirstFrame: level => level.Environments = level.Environments.Take(environments).ToList());
        s.ToStartButton();

        Assert.True(s.Shown(StartPanel));
        Assert.False(s.Shown(LoadingPanel));
        Assert.DoesNotContain(s.Log, l => l.Contains("failed in", StringComparison.Ordinal));
        Assert.Equal(drawn, s.Level.CurrentEnvironment);
        if (drawn >= 0) Assert.Equal(drawn, s.Store("PreviousEnvironment"));
        // The gun is clamped to the nearest end of the list: 9 becomes 4 and -1 becomes 0, while 2
        // is kept.
        Assert.Equal(carried, s.Level.Weaponselected);
        Assert.True(s.Level.Weapons[carried].Get<Weapons.WeaponBehavior>()!.haveWeapon);
        s.Tap(Key.Enter);
        Assert.Equal(LevelState.Playing, s.Level.State);
    }

    [Fact]
    public void A_second_skip_books_the_failure_once()
    {
        // Level 1 needs more than one kill, so the kill below is there to be booked without
        // completing the level.
        var s = new LevelScene(store => store.SetInt("Level", 1));
        s.StartHunt();
        s.Kill();
        s.DieToReviveOffer();
        var ads = s.Ads.interstitialRequests;
        s.Press("Skip Button");
        s.Press("Skip Button");
        s.StepSeconds(5);

        Assert.True(s.Shown(FailedPanel));
        Assert.Equal(ads + 1, s.Ads.interstitialRequests);
        Assert.Equal(50, s.Store("Coins"));
        Assert.Equal(1, s.Store("TotalKills"));
        // The number of writes is checked as well as the value, since a second write of the same
        // total would not show in the store.
        Assert.Equal(1, s.Writes.Count(w => w.Key == "TotalKills"));
    }

    [Fact]
    public void A_revive_reward_that_arrives_after_the_failure_is_booked_neither_revives_nor_books_again()
    {
        var s = new LevelScene(store => store.SetInt("Level", 1));
        s.StartHunt();
        s.Kill();
        s.DieToReviveOffer();
        s.Press("Watch Video Button");
        s.Runtime.Store.SetInt("reward", 0); // the video is still playing
        s.Press("Skip Button");
        s.StepUntil(() => s.Shown(FailedPanel));
        // Taken once the failure is on screen, so a load caused by the late reward would stand
        // out.
        var loads = s.Runtime.Scenes.LoadCount;

        s.Runtime.Store.SetInt("reward", 1);
        s.Step(3);

        Assert.Equal(loads, s.Runtime.Scenes.LoadCount);
        Assert.Null(s.Runtime.Scenes.Pending);
        Assert.True(s.Shown(FailedPanel));
        // The late reward is used up, not left at 1 for a later reader to take as its own.
        Assert.Equal(0, s.Store("reward"));
        Assert.Equal(0, s.Store("Enemykilled"));
        Assert.Equal(1, s.Store("TotalKills"));
        Assert.False(s.Level.videobool);
    }

    [Fact]
    public void A_death_with_the_last_kill_books_only_the_completion()
    {
        // On level 0 one kill meets the target, so the kill and the death both end the hunt.
        var s = new LevelScene();
        s.StartHunt();
        s.Kill();
        s.Die();
        s.StepUntil(() => s.Shown(RevivePanel), what: "the revive offer");
        Assert.False(s.Shown(CompletePanel));
        s.Press("Skip Button");
        // Skipping the offer leads to the completion here, where an unfinished level would lead to
        // the failure panel.
        s.StepUntil(() => s.Shown(CompletePanel), what: "the completion");
        Assert.False(s.Shown(RevivePanel));
        s.Runtime.Time.Scale = 1f; // even if time ran on, the failure must not be booked on top
        s.StepSeconds(3);
        Assert.False(s.Shown(FailedPanel));
        Assert.Equal(1, s.Store("Level"));
        Assert.Equal(1, s.Store("TotalKills"));
        Assert.Equal(50, s.Store("Coins"));
    }

    /// <summary>
    /// The screens that hold the world at time scale 0 while no hunt is running; ReachScreen brings
    /// a scene to each.
    /// </summary>
    public enum Screen { Start, Revive, Failed, Complete }

    [Theory]
    [InlineData(Screen.Start)]
    [InlineData(Screen.Revive)]
    [InlineData(Screen.Failed)]
    [InlineData(Screen.Complete)]
    public void Pause_is_not_honoured_outside_the_hunt_so_resume_cannot_unfreeze_a_screen(Screen screen)
    {
        var s = new LevelScene();
        var shown = ReachScreen(s, screen);
        var ads = s.Ads.interstitialRequests;

        // Pause is tried both by key and by direct call. Resume then has nothing to undo, and must
        // not set the time scale back to 1 under the open panel.
        s.Tap(Key.Escape);
        s.Level.Pause();
        s.Level.Resume();
        s.Step(2);

        Assert.Equal(0f, s.Runtime.Time.Scale);
        Assert.False(s.Shown(PausePanel));
        Assert.True(s.Shown(shown));
        Assert.Equal(0, s.Lines("Done"));
        Assert.Equal(ads, s.Ads.interstitialRequests);
    }

    /// <summary>
    /// Returns the panel that should be showing, for the caller to check again later. Start returns
    /// before StartHunt, which would leave that screen, and the default case reaches the completion
    /// with the single kill level 0 asks for.
    /// </summary>
    private static int ReachScreen(LevelScene s, Screen screen)
    {
        if (screen == Screen.Start)
        {
            s.ToStartButton();
            return StartPanel;
        }
        s.StartHunt();
        switch (screen)
        {
            case Screen.Revive:
                s.DieToReviveOffer();
                return RevivePanel;
            case Screen.Failed:
                s.DieToReviveOffer();
                s.Press("Skip Button");
                s.StepUntil(() => s.Shown(FailedPanel));
                return FailedPanel;
            default:
                s.Kill();
                s.StepUntil(() => s.Shown(CompletePanel));
                return CompletePanel;
        }
    }

    [Theory]
    [InlineData("Watch Video Button")]
    [InlineData("Skip Button")]
    public void A_death_flag_after_watching_or_skipping_does_not_bring_the_revive_offer_back(string choice)
    {
        var s = new LevelScene();
        s.StartHunt();
        s.DieToReviveOffer();
        s.Press(choice);
        // The choice gets a frame of its own before the new death flag is raised, so the flag
        // arrives after the offer has been answered.
        s.Step();
        s.Die();
        s.Step();
        Assert.False(s.Level.failbool);
        Assert.False(s.Level.IsCallPending(nameof(GameController.SaveLife)));
        // Long enough for an offer wrongly scheduled by the second death to appear.
        s.StepSeconds(2.5);

        if (choice == "Skip Button")
        {
            Assert.True(s.Shown(FailedPanel));
            Assert.False(s.Shown(RevivePanel));
        }
        else
        {
            // The video failed to play; the offer stays up with the world running, and is not put up again.
            Assert.True(s.Shown(RevivePanel));
            Assert.Equal(1f, s.Runtime.Time.Scale);
        }
    }
}
