/*
 * Runs levels in a LevelScene and checks what the player sees and what reaches the store on
 * completion, failure, revive, pause and exit. The usual path is to seed the store, call
 * StartHunt, clear Writes, act, then step frames until a panel shows and compare panels, texts,
 * stored values and time scale. Writes keeps growing in order, so it has to be cleared just before
 * the action whose bookings are compared. Time scale ties the tests together: it is 0 on the
 * pause, revive, completion and failed panels and must be back at 1 when play or a scene change
 * follows.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Tests.Fixtures;
using static Quarry.Flow.GameController;

namespace Quarry.Tests.Behavior;

/// <summary>One level from loading to its end, driven frame by frame as a player would.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// The goal is level + 1 kills, so level 0 ends with a single one. Booking waits for the
    /// completion panel, not for the kill.
    /// </summary>
    [Fact]
    public void Level_0_completes_three_seconds_of_game_time_after_its_one_kill()
    {
        var s = new LevelScene(store => store.SetInt("Ammo0", 7));
        s.StepUntil(() => s.Shown(StartPanel), what: "the start panel");
        Assert.False(s.Shown(LoadingPanel));
        s.StartHunt();
        Assert.Equal(" 0 / 1", s.Level.Enemytextfield!.Text);
        Assert.True(s.Shown(HudPanel) && s.Shown(OverlayPanel) && s.Level.Map!.ActiveInHierarchy);

        // Taken before the kill, because the request for a full-screen ad comes with reaching the
        // goal, within the next frame, and not with the panel three seconds later.
        var adsBefore = s.Ads.interstitialRequests;
        s.Writes.Clear();
        s.Kill();
        Assert.Equal("1 / 1", s.Level.Enemytextfield.Text);
        s.Step();
        Assert.Equal(adsBefore + 1, s.Ads.interstitialRequests);
        var reachedAt = s.Runtime.Time.Now;

        s.StepUntil(() => s.Shown(CompletePanel), what: "the completion panel");
        var waited = s.Runtime.Time.Now - reachedAt;
        // The delay is only noticed on a frame, so it may overshoot by one: at 60 frames a second
        // the panel shows between 3.0 and about 3.017 seconds. The 1e-6 absorbs rounding in the
        // summed clock.
        Assert.InRange(waited, 3.0 - 1e-6, 3.0 + 1.0 / 60 + 1e-6);
        Assert.Equal(0f, s.Runtime.Time.Scale);
        Assert.False(s.Shown(HudPanel) || s.Shown(OverlayPanel) || s.Level.Map!.ActiveInHierarchy);
        // Compares the whole list, so an extra write or another order fails too. Ammo0 goes from 7
        // to 12 because completing adds 5 rounds, and the one kill pays 50 coins.
        Assert.Equal([("Ammo0", 12), ("Level", 1), ("Coins", 50), ("TotalKills", 1)], s.Writes);
        Assert.Equal("Enemies Killed : 1\nTotal Coins : 50 \nTotal Enemies Killed : 1\nTotal Coins : 50", s.Level.GameOverText[0].Text);
    }

    /// <summary>
    /// Each row makes exactly level + 1 kills. The third row, for example, is level 2 with gun 3: 4
    /// rounds become 9 under "Ammo3", the level becomes 3, coins go from 120 to 270 and total kills
    /// from 6 to 9.
    /// </summary>
    [Theory]
    // level, gun, reserve rounds, coins and kills before, kills made; expected stored rounds
    [InlineData(0, 0, 7, 0, 0, 1, 12)]
    [InlineData(2, 0, 4, 0, 0, 3, 9)]
    [InlineData(2, 3, 4, 120, 6, 3, 9)]
    [InlineData(4, 1, 0, 35, 10, 5, 5)]
    public void Completing_books_ammunition_level_coins_and_kills_in_that_order(int level, int gun, int rounds, int coins, int total, int kills, int storedRounds)
    {
        var s = new LevelScene(store =>
        {
            store.SetInt("Level", level);
            store.SetInt("weapon", gun);
            // Rounds are stored per gun, so the key is built from the gun's index and must match
            // the "weapon" value set above.
            store.SetInt("Ammo" + gun, rounds);
            store.SetInt("Coins", coins);
            store.SetInt("TotalKills", total);
        });
        s.StartHunt();
        Assert.Equal(" 0 / " + (level + 1), s.Level.Enemytextfield!.Text);
        s.Writes.Clear();
        s.Kill(kills);
        s.StepUntil(() => s.Shown(CompletePanel));

        var earned = 50 * kills;
        Assert.Equal([("Ammo" + gun, storedRounds), ("Level", level + 1), ("Coins", coins + earned), ("TotalKills", total + kills)], s.Writes);
        // "Total Coins" appears twice with different meanings: first the coins earned in this
        // hunt, then the balance after adding them.
        Assert.Equal($"Enemies Killed : {kills}\nTotal Coins : {earned} \nTotal Enemies Killed : {total + kills}\nTotal Coins : {coins + earned}",
            s.Level.GameOverText[0].Text);
    }

    /// <summary>
    /// The kills stay below the goal of level + 1, or the level would complete instead of fail: the
    /// last row makes 2 of the 4 that level 3 asks for.
    /// </summary>
    [Theory]
    // level, kills before dying, coins and kills before
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 300, 9)]
    [InlineData(3, 2, 40, 1)]
    public void Failing_books_ammunition_coins_and_kills_but_never_the_level(int level, int kills, int coins, int total)
    {
        var s = new LevelScene(store =>
        {
            store.SetInt("Level", level);
            store.SetInt("Ammo0", 5);
            store.SetInt("Coins", coins);
            store.SetInt("TotalKills", total);
        });
        s.StartHunt();
        s.Kill(kills);
        s.DieToReviveOffer();
        Assert.Equal(0f, s.Runtime.Time.Scale);
        Assert.False(s.Shown(HudPanel) || s.Shown(OverlayPanel));

        // Cleared once the revive offer is up, so that the first entry checked below is the first
        // one written after the offer is declined.
        s.Writes.Clear();
        var adsBefore = s.Ads.interstitialRequests;
        s.Press("Skip Button");
        Assert.Equal(adsBefore + 1, s.Ads.interstitialRequests);
        // Declining sets time running again. The failed panel comes some frames later and freezes
        // it once more, which is why the scale is checked both here and after the wait.
        Assert.Equal(1f, s.Runtime.Time.Scale);
        s.StepUntil(() => s.Shown(FailedPanel), what: "the failed panel");

        Assert.False(s.Shown(RevivePanel) || s.Level.Map!.ActiveInHierarchy);
        Assert.Equal(0f, s.Runtime.Time.Scale);
        // Failing adds 2 rounds, 5 to 7, where completing adds 5.
        Assert.Equal(7, s.Store("Ammo0"));
        Assert.Equal(level, s.Store("Level"));
        Assert.Equal(coins + 50 * kills, s.Store("Coins"));
        Assert.Equal(total + kills, s.Store("TotalKills"));
        Assert.Equal("Ammo0", s.Writes[0].Key);
        Assert.DoesNotContain(s.Writes, w => w.Key == "Level");
        // Here the kill counts are followed by a space before the line break, unlike in the
        // completion text. The last row gives 2 kills, 100 coins earned, 3 kills in total and a
        // balance of 140.
        Assert.Equal($"Enemies Killed : {kills} \nTotal Coins : {50 * kills} \nTotal Enemies Killed : {total + kills} \nTotal Coins : {coins + 50 * kills}",
            s.Level.GameOverText[1].Text);
    }

    /// <summary>
    /// Follows the kill count across a scene reload: the old level stores it under "Enemykilled",
    /// the new one takes it over and sets the key back to 0, so that it is not counted again on a
    /// later start.
    /// </summary>
    [Fact]
    public void A_revive_reloads_the_level_with_the_kills_carried_over_and_the_counter_starts_again()
    {
        var s = new LevelScene(store => { store.SetInt("Level", 2); store.SetInt("Ammo0", 6); });
        s.StartHunt();
        // The ad manager asks for its first video three seconds of play after the network started.
        s.StepSeconds(4);
        s.Kill(2);
        s.DieToReviveOffer();
        // Read before the video, so that the single reload caused by the reward can be told from
        // the loads that set up the scene.
        var loads = s.Runtime.Scenes.LoadCount;

        s.Press("Watch Video Button");
        Assert.True(s.Level.videobool);
        Assert.Equal(1f, s.Runtime.Time.Scale);
        // The video plays to its end and earns its reward.
        s.StepUntil(() => s.Store("reward") == 1, what: "the reward");
        // The reward is already stored but the level has yet to act on it. Clearing now makes the
        // carried kills the first write, ahead of the reload.
        s.Writes.Clear();
        s.Step(2);

        Assert.Equal(loads + 1, s.Runtime.Scenes.LoadCount);
        Assert.Equal(("Enemykilled", 2), s.Writes[0]);
        Assert.Equal(0, s.Store("reward"));
        Assert.Equal(0, s.Store("Enemykilled"));
        // A revive books no ammunition: the 6 rounds are neither raised by 2 as on failing nor by
        // 5 as on completing.
        Assert.Equal(6, s.Store("Ammo0"));
        Assert.Equal(2, s.Level.Enemieskilled);
        Assert.Equal(LevelState.Loading, s.Level.State);
        Assert.True(s.Shown(LoadingPanel));

        s.StartHunt();
        // The text starts at 0 although Enemieskilled is already 2. It catches up with the next
        // kill, which jumps it to "3 / 3" and meets the goal.
        Assert.Equal(" 0 / 3", s.Level.Enemytextfield!.Text);
        s.Kill();
        Assert.Equal("3 / 3", s.Level.Enemytextfield.Text);
        s.StepUntil(() => s.Shown(CompletePanel));
        // All three kills are paid at the end, the two from before the revive included: 3 × 50 =
        // 150.
        Assert.Equal(150, s.Store("Coins"));
        Assert.Equal(3, s.Store("TotalKills"));
    }

    [Fact]
    public void A_failed_revive_video_shows_its_message_and_leaves_the_offer_up()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.DieToReviveOffer();
        Assert.False(s.Level.videoerror!.ActiveInHierarchy);
        // A rate of 1 makes the video fail for certain, so the outcome does not hang on a random
        // draw.
        s.Runtime.HouseAds!.Settings.FailRate = 1;
        s.Press("Watch Video Button");
        // The failure reaches the store at the network's delivery point, and the level a frame later.
        s.Step(2);
        Assert.True(s.Level.videoerror.ActiveInHierarchy);
        Assert.True(s.Shown(RevivePanel));
        // With the flag down and "reward" at 0 the offer is as it was before the attempt, so no
        // stale result is left to be acted on.
        Assert.False(s.Level.videobool);
        Assert.Equal(0, s.Store("reward"));
    }

    /// <summary>
    /// Pause is not a toggle: a second Escape runs the whole pause again, with another "Done" line
    /// and another ad request, and only Resume leads back to play.
    /// </summary>
    [Fact]
    public void Releasing_pause_while_paused_pauses_again_and_resume_brings_the_hunt_back()
    {
        var s = new LevelScene();
        s.StartHunt();
        var map = s.Level.Map!.Get<UiRect>()!;
        var playSpot = s.Level.Mapmovepos!.Get<UiRect>()!;
        var pauseSpot = s.Level.Mapmovepos1!.Get<UiRect>()!;
        var ads = s.Ads.interstitialRequests;

        s.Tap(Key.Escape);
        Assert.True(s.Shown(PausePanel));
        Assert.False(s.Shown(HudPanel));
        Assert.Equal(0f, s.Runtime.Time.Scale);
        Assert.Equal(1, s.Lines("Done"));
        Assert.Equal(ads + 1, s.Ads.interstitialRequests);
        // Pausing moves the map to another anchor spot. The layout is run by hand so that both
        // rectangles hold current positions before they are compared, and again after resuming.
        s.Runtime.Ui.LayOut();
        Assert.Equal(pauseSpot.PivotPoint, map.PivotPoint);

        s.Tap(Key.Escape);
        Assert.True(s.Shown(PausePanel));
        Assert.Equal(2, s.Lines("Done"));
        Assert.Equal(ads + 2, s.Ads.interstitialRequests);

        s.Tap(Key.Enter); // Resume has focus
        Assert.Equal(LevelState.Playing, s.Level.State);
        Assert.False(s.Shown(PausePanel));
        Assert.True(s.Shown(HudPanel));
        Assert.Equal(1f, s.Runtime.Time.Scale);
        s.Runtime.Ui.LayOut();
        Assert.Equal(playSpot.PivotPoint, map.PivotPoint);
    }

    [Fact]
    public void The_pointer_is_locked_for_the_hunt_and_free_on_every_other_screen()
    {
        var s = new LevelScene();
        // The UI decides in one frame and the device takes it at the start of the next.
        bool Locked()
        {
            s.Step(2);
            return s.Input.CursorLocked;
        }
        s.ToStartButton();
        Assert.False(Locked());
        s.Tap(Key.Enter);
        Assert.True(Locked());
        s.Tap(Key.Escape);
        Assert.False(Locked());
        s.Tap(Key.Enter);
        Assert.True(Locked());
        s.DieToReviveOffer();
        Assert.False(Locked());
        s.Press("Skip Button");
        s.StepUntil(() => s.Shown(FailedPanel));
        Assert.False(Locked());
    }

    /// <summary>
    /// The input a test row uses to press buttons. Activate treats Mouse as its default case.
    /// </summary>
    public enum Device { Keyboard, Gamepad, Mouse }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    [InlineData(Device.Mouse)]
    public void The_start_button_and_the_pause_screen_answer_keyboard_gamepad_and_mouse(Device device)
    {
        var s = new LevelScene();
        // The pad is connected in every row, so keyboard and mouse have to work with a gamepad
        // plugged in as well.
        s.Input.PadConnected = true;
        s.ToStartButton();
        Activate(s, "Start Button", device);
        Assert.Equal(LevelState.Playing, s.Level.State);

        // Only the gamepad has its own pause button here. The keyboard and mouse rows both pause
        // with P, since the mouse row is about clicking the on-screen buttons.
        if (device == Device.Gamepad)
        {
            s.Input.Press(PadButton.Start);
            s.Step();
            s.Input.Release(PadButton.Start);
            s.Step(2);
        }
        else
        {
            s.Tap(Key.P);
        }
        Assert.Equal(LevelState.Paused, s.Level.State);
        Activate(s, "Resume Button", device);
        Assert.Equal(LevelState.Playing, s.Level.State);
    }

    /// <summary>
    /// Presses a button the way the device does. Keyboard and gamepad confirm whatever has focus
    /// and ignore the name, so they also prove that the start and resume buttons are focused when
    /// their screens open; only the mouse looks the button up.
    /// </summary>
    private static void Activate(LevelScene s, string button, Device device)
    {
        switch (device)
        {
            case Device.Keyboard:
                s.Tap(Key.Enter);
                break;
            case Device.Gamepad:
                s.Input.Press(PadButton.South);
                // The press is held for one whole frame, so the game sees it down before it sees
                // it released.
                s.Step();
                s.Input.Release(PadButton.South);
                s.Step(2);
                break;
            default:
                // ScreenBounds comes from the layout, so the layout has to run before the centre
                // is read. The pointer then rests on the button for a frame before the click,
                // which lets the UI register the hover first.
                s.Runtime.Ui.LayOut();
                s.Input.Pointer = s.Button(button).Owner.Get<UiRect>()!.ScreenBounds.Center;
                s.Step();
                s.Input.Press(MouseButton.Left);
                s.Step();
                s.Input.Release(MouseButton.Left);
                s.Step(2);
                break;
        }
    }

    [Theory]
    [InlineData("Restart Button", 1)]
    [InlineData("Main Menu Button", 0)]
    public void Leaving_a_paused_level_unfreezes_time_and_loads_the_scene_asked_for(string button, int scene)
    {
        var s = new LevelScene();
        s.StartHunt();
        s.Tap(Key.Escape);
        var loads = s.Runtime.Scenes.LoadCount;
        s.Press(button);
        // Checked before the step that loads the scene: pausing set the scale to 0, and the next
        // scene must not begin frozen.
        Assert.Equal(1f, s.Runtime.Time.Scale);
        s.Step();
        Assert.Equal(loads + 1, s.Runtime.Scenes.LoadCount);
        Assert.Equal(scene, s.Runtime.Scenes.Current);
    }

    /// <summary>
    /// Six seeds all start from a stored previous environment of 1, so none may draw 1, and
    /// together they must give at least two results. That rules out a draw that always lands on the
    /// same replacement.
    /// </summary>
    [Fact]
    public void The_start_draws_another_environment_than_the_last_one_and_stores_it()
    {
        var drawnAny = new HashSet<int>();
        for (var seed = 1; seed <= 6; seed++)
        {
            var s = new LevelScene(store => store.SetInt("PreviousEnvironment", 1), seed: seed);
            s.Step();
            var drawn = s.Level.CurrentEnvironment;
            Assert.InRange(drawn, 0, s.Level.Environments.Count - 1);
            Assert.NotEqual(1, drawn);
            drawnAny.Add(drawn);
            Assert.Equal(drawn, s.Store("PreviousEnvironment"));
            for (var i = 0; i < s.Level.Environments.Count; i++)
            {
                Assert.Equal(i == drawn, s.Level.Environments[i].ActiveInHierarchy);
                Assert.Equal(i == drawn, s.Level.EnvironmentEffect[i].ActiveInHierarchy);
            }
            Assert.Same(s.Level.EnvironmentSkybox[drawn], s.Runtime.Rendering.Settings.Sky);
        }
        Assert.True(drawnAny.Count > 1, "every seed drew the same environment");
        var fresh = new LevelScene();
        fresh.Step();
        Assert.NotEqual(0, fresh.Level.CurrentEnvironment); // a fresh store never starts in environment 0
    }

    [Fact]
    public void The_player_starts_on_a_pose_of_the_drawn_environment_and_carries_only_the_chosen_gun()
    {
        var s = new LevelScene(store => { store.SetInt("weapon", 2); store.SetInt("Ammo2", 11); });
        s.StartHunt();
        var level = s.Level;
        var poses = level.Environments[level.CurrentEnvironment].Get<EnvironmentPoses>()!.StartPoses;
        Assert.InRange(level.randomno, 0, level.playerpos.Count - 1);
        // Entry 0 of playerpos is the player's own object and the poses follow from 1, so entry i
        // has to be pose i - 1.
        for (var i = 1; i < level.playerpos.Count; i++) Assert.Same(poses[i - 1], level.playerpos[i]);
        // The body stands where the pose is (physics has had a frame to settle it on the ground).
        if (level.randomno > 0)
            Assert.InRange(Vector3.Distance(level.playerpos[level.randomno].Transform.Position, level.playerpos[0].Transform.Position), 0f, 0.05f);
        var carried = level.Weapons.Select(w => w.Get<Weapons.WeaponBehavior>()!).ToList();
        // One flag per gun, in weapon order: stored gun 2 sets the third alone. Its 11 rounds come
        // from "Ammo2", and the spawner must hand out the ammunition with the same index.
        Assert.Equal([false, false, true, false, false], carried.Select(w => w.haveWeapon));
        Assert.Equal(11, carried[2].ammo);
        Assert.Same(level.Ammo[2], level.ammospawner!.Get<Wildlife.ItemsSpawner>()!.NPCPrefab);
        Assert.Equal(0, s.Store("Enemykilled"));
    }

    [Fact]
    public void Health_reports_move_the_bar_and_write_the_value_line()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.Level.UpdateHealth(0.25f);
        Assert.Equal(0.25f, s.Level.PlayerHealth!.Value);
        Assert.Contains("value 0.25", s.Log);
    }

    [Fact]
    public void The_minimap_shows_the_drawn_environment_and_where_the_player_is_heading()
    {
        var s = new LevelScene();
        s.StartHunt();
        var map = s.Level.Map!.Get<Minimap>()!;
        var player = s.Level.playerpos[0];
        // Turn to face east (+X) the way the player does, with the mouse: the view leads, the body follows.
        var look = s.Runtime.FindComponent<Quarry.Player.SmoothMouseLook>()!;
        // Works out how far the view, recoil included, still has to turn to reach 90 degrees: from
        // 30 it would be 60. Dividing by the look scale and sensitivity turns those degrees into
        // the mouse travel that produces them.
        var east = Quarry.Engine.Angles.Difference(look.rotationX + look.recoilX, 90f);
        s.Input.MoveMouse(east / (Quarry.Content.DefaultControls.MouseLookScale * look.sensitivityAmt), 0f);
        s.Step(2);
        Assert.Equal(s.Level.CurrentEnvironment, map.ShownEnvironment);
        Assert.NotNull(map.Picture);
        Assert.Same(map.Picture, map.MapImage!.Sprite);
        // Arrow sprites are numbered by heading over a full circle, so a quarter of Headings is
        // the one for east.
        Assert.Same(MinimapSprites.Arrow(Minimap.Headings / 4), map.MarkerImage!.Sprite);
        var ground = map.Grounds[map.ShownEnvironment];
        // The marker is where the view is (it trails the body a little as it follows).
        var expected = Minimap.MapPoint(ground, map.Player!.Position);
        Assert.Equal(expected, map.Marker!.AnchorMin);
        Assert.Equal(s.Level.Environments[s.Level.CurrentEnvironment].Name, map.Title!.Text);

        // A bare object is enough, because the map only needs the transform in Spotted. One entry
        // must light the first dot and leave the second off.
        var deer = s.Runtime.Create("Deer");
        deer.Transform.Position = player.Transform.Position + new Vector3(20, 0, -10);
        map.Spotted.Add(deer.Transform);
        s.Step();
        Assert.True(map.SpotDots[0].Owner.ActiveSelf);
        Assert.False(map.SpotDots[1].Owner.ActiveSelf);
        Assert.Equal(Minimap.MapPoint(ground, deer.Transform.Position), map.SpotDots[0].AnchorMin);
        // The deer stays in Spotted, so its dot can only vanish because of the switch.
        map.ShowSpotted = false;
        s.Step();
        Assert.False(map.SpotDots[0].Owner.ActiveSelf);
    }
}
