/*
 * Drives the main menu through MenuScene, by key taps, button presses and direct calls on the
 * menu, and checks three things: which panels show, what the store holds and what was asked of the
 * ad manager. The callback given to MenuScene fills the store before the menu reads it, so a
 * second scene with preset values stands for a later start of the game. Most tests preset
 * "privacypolicy" to 1, because the prompt would otherwise open over the main panel and hold the
 * keyboard focus.
 */
using Quarry.Engine.Input;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>The main menu as a player meets it: first start, the shop, the level select, rewards, sound and the back key.</summary>
public class MenuTests
{
    [Fact]
    public void A_fresh_install_shows_no_coins_or_kills_levels_one_and_two_gun_zero_owned_and_the_privacy_prompt()
    {
        var s = new MenuScene();
        var m = s.Menu;
        Assert.Equal("0", m.Coinstext!.Text);
        Assert.Equal("0", m.Killstext!.Text);
        Assert.Equal("1", s.LevelLabel(0));
        Assert.Equal("2", s.LevelLabel(1));
        Assert.Equal(1, s.Store("weapon0"));
        Assert.Equal(0, m.Gunindex);
        Assert.True(m.Soundobj!.ActiveSelf);
        Assert.True(m.Musicobj!.ActiveSelf);
        Assert.Same(m.SoundsImage[0], m.Soundbtn!.Get<Engine.UI.UiImage>()!.Sprite);
        Assert.True(s.Shown(MenuManager.PrivacyPanel));
        Assert.True(s.Shown(MenuManager.MainPanel));

        s.ToShop();
        Assert.True(m.Selectbtn!.ActiveSelf);
        Assert.False(m.Buybtn!.ActiveSelf);
        var mags = new List<string>();
        // One Nextveh for each gun goes right round the carousel, so the label is read once per
        // gun and the index ends at 0 again.
        for (var i = 0; i < m.Guns.Count; i++)
        {
            mags.Add(m.magstext!.Text);
            m.Nextveh();
        }
        Assert.Equal(new[] { "2", "2", "2", "2", "2" }, mags);
        Assert.Equal(0, m.Gunindex);
    }

    [Fact]
    public void Agreeing_to_the_privacy_policy_is_kept_and_the_prompt_does_not_return()
    {
        var s = new MenuScene();
        s.Tap(Key.Enter); // Agree has the focus
        Assert.False(s.Shown(MenuManager.PrivacyPanel));
        Assert.Equal(1, s.Store("privacypolicy"));
        var again = new MenuScene(store => store.SetInt("privacypolicy", 1));
        Assert.False(again.Shown(MenuManager.PrivacyPanel));

        // Declining closes the prompt just as agreeing does; the difference is in the store, where
        // the value still reads 0.
        var declined = new MenuScene();
        declined.Menu.DisAgreePrivacypolicy();
        Assert.False(declined.Shown(MenuManager.PrivacyPanel));
        Assert.Equal(0, declined.Store("privacypolicy"));
    }

    [Theory]
    [InlineData(1200, 2, 200, true)]   // priced 1000: 200 left, Select offered
    [InlineData(1000, 2, 0, true)]     // exactly enough
    [InlineData(999, 2, 999, false)]   // short by one: nothing changes
    [InlineData(0, 4, 0, false)]
    public void Buying_takes_the_price_only_when_the_coins_cover_it_and_never_selects_the_gun(int coins, int gun, int left, bool bought)
    {
        var s = new MenuScene(store => { store.SetInt("Coins", coins); store.SetInt("privacypolicy", 1); });
        var m = s.Menu;
        s.ToShop();
        while (m.Gunindex != gun) m.Nextveh();
        // The first three cases rest on this price: 1200 - 1000 leaves 200, 1000 leaves 0, and 999
        // falls short and stays whole. A change to gun 2's price has to be carried into the case
        // data.
        if (gun == 2) Assert.Equal(1000, m.Gunprice[gun]);
        m.Buyweapon();
        Assert.Equal(left, s.Store("Coins"));
        Assert.Equal(left.ToString(), m.Coinstext!.Text);
        Assert.Equal(bought ? 1 : 0, s.Store("weapon" + gun));
        Assert.Equal(bought, m.Selectbtn!.ActiveSelf);
        Assert.Equal(!bought, m.Buybtn!.ActiveSelf);
        // Owning and selecting are stored apart: "weapon2" turns 1 on purchase, while "weapon"
        // keeps the old choice until Selectweapon writes the new index.
        Assert.Equal(0, s.Store("weapon"));
        if (!bought) return;
        m.Selectweapon();
        Assert.Equal(gun, s.Store("weapon"));
        // A later start opens on the stored gun; the ownership key is preset beside it, as a
        // purchase would have left it.
        Assert.Equal(gun, new MenuScene(store => { store.SetInt("weapon", gun); store.SetInt("weapon" + gun, 1); }).Menu.Gunindex);
    }

    /// <summary>
    /// Request 0 pays coins, and requests 1, 3 and 5 pay five into the ammo of the gun one lower:
    /// request 5 goes to "Ammo4", so 2 + 5 = 7. Request 6 would mean a gun 5, which the list of
    /// five does not have.
    /// </summary>
    [Theory]
    [InlineData(0, "Coins", 100, 600)]   // 500 coins
    [InlineData(3, "Ammo2", null, 7)]    // a fresh gun 2: the default 2 and five more
    [InlineData(1, "Ammo0", 4, 9)]
    [InlineData(5, "Ammo4", 2, 7)]
    [InlineData(6, "Coins", 100, 100)]   // past the guns: pays nothing
    public void A_rewarded_video_pays_what_was_asked_for_once(int rew, string key, int? before, int after)
    {
        // A null amount leaves the key out of the store altogether, which is how the case for gun
        // 2 gets its default of 2.
        var s = new MenuScene(store => { if (before is { } b) store.SetInt(key, b); store.SetInt("privacypolicy", 1); });
        s.Runtime.HouseAds!.Settings.RewardedVideoSeconds = 1;
        s.Host.StepSeconds(4); // the ad manager's first video has loaded
        s.Menu.Rewards(rew);
        // Video stays true while the menu waits for its reward. The loop below runs until it
        // drops, with a limit of 200 steps so that a lost reward fails an assertion instead of
        // hanging the run.
        Assert.True(s.Menu.Video);
        Assert.Equal(1, s.Ads.rewardedVideoRequests);
        // The video plays to its end and the ad manager reports the reward.
        for (var i = 0; i < 200 && s.Menu.Video; i++) s.Step();
        Assert.Equal(after, s.Store(key, 2));
        // The menu puts the flag back to 0 as it pays; left at 1, it could be taken for the reward
        // of the next video.
        Assert.Equal(0, s.Store("reward"));
        Assert.False(s.Menu.Video);
        // A second "rewarded" arrives; nobody is waiting any more.
        s.Runtime.Store.SetInt("reward", 1);
        s.Step();
        Assert.Equal(after, s.Store(key, 2));
        if (key == "Coins") Assert.Equal(after.ToString(), s.Menu.Coinstext!.Text);
    }

    [Fact]
    public void A_failed_video_shows_the_video_error_and_pays_nothing()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        // A rate of 1 makes the failure certain, so the outcome does not hang on a random draw. It
        // must be set before Rewards asks for the video.
        s.Runtime.HouseAds!.Settings.FailRate = 1;
        s.Menu.Rewards(0);
        // The failure reaches the store at the network's delivery point, and the menu a frame later.
        s.Step(2);
        Assert.True(s.Menu.videoerror!.ActiveSelf);
        Assert.Equal(0, s.Store("Coins"));
        Assert.Equal(0, s.Store("reward"));
        Assert.False(s.Menu.Video);
    }

    [Fact]
    public void The_carousel_wraps_both_ways_and_fills_the_tier_bars_by_place_in_the_list()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        var m = s.Menu;
        s.ToShop();
        Assert.True(m.Weapons!.ActiveSelf);
        Assert.True(m.Guns[0].ActiveSelf);
        // The bars show the gun's place over the number of guns: gun 0 gives 1 / 5 = 0.2, and gun
        // 4 gives 5 / 5 = 1. They do not compare the guns' own figures.
        Assert.All(m.Weaponsspecs, b => Assert.Equal(0.2f, b.Value, 5));
        m.Previousveh();
        Assert.Equal(4, m.Gunindex);
        Assert.True(m.Guns[4].ActiveSelf);
        Assert.False(m.Guns[0].ActiveSelf);
        Assert.All(m.Weaponsspecs, b => Assert.Equal(1f, b.Value, 5));
        m.Nextveh();
        Assert.Equal(0, m.Gunindex);
        Assert.Single(m.Guns, g => g.ActiveSelf);
        // Logged for gun 4, reached by stepping back from 0: index 4, five guns, bar value 1. The
        // text is matched to the letter, so rewording the log line breaks this test.
        Assert.Contains("index : 4 guns 5 valu 1", s.Log);
        Assert.Contains("hello", s.Log);
    }

    [Fact]
    public void Starting_a_level_shows_the_loading_panel_asks_for_an_interstitial_and_loads_the_hunt_a_second_later()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.ToShop();
        s.Press("Continue Button");
        Assert.True(s.Shown(MenuManager.LevelPanel));
        Assert.False(s.Menu.Weapons!.ActiveSelf);
        s.Press("Level 1 Button");
        Assert.True(s.Shown(MenuManager.LoadingPanel));
        Assert.False(s.Shown(MenuManager.LevelPanel));
        Assert.Equal(1, s.Ads.interstitialRequests);
        // The two waits stand on either side of the one-second delay: after 0.9 s the menu is
        // still the current scene, after 1.1 s the hunt is.
        s.Host.StepSeconds(0.9);
        Assert.Equal(Game.MenuScene, s.Runtime.Scenes.Current);
        s.Host.StepSeconds(0.2);
        Assert.Equal(Game.GameplayScene, s.Runtime.Scenes.Current);
    }

    [Fact]
    public void The_back_key_walks_from_the_level_select_to_the_shop_to_the_main_panel_to_the_exit_question()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.ToShop();
        s.Menu.Playweapon();
        s.Tap(Key.Escape);
        Assert.True(s.Shown(MenuManager.ShopPanel));
        Assert.True(s.Menu.Weapons!.ActiveSelf);
        s.Tap(Key.Escape);
        Assert.True(s.Shown(MenuManager.MainPanel));
        Assert.False(s.Menu.Weapons.ActiveSelf);
        s.Tap(Key.Escape);
        Assert.True(s.Shown(MenuManager.ExitPanel));
        // Counted after all three Escape presses, so the whole walk back may ask for one
        // interstitial and no more.
        Assert.Equal(1, s.Ads.interstitialRequests);
        // Yes only raises a quit request on the runtime, which is why the test can go on to read
        // it.
        s.Press("Yes Button");
        Assert.True(s.Runtime.QuitRequested);
    }

    /// <summary>
    /// Enter presses whatever has the focus, so this holds only while each panel hands it on:
    /// Agree, then Play, then the next-gun button. A panel that opens without setting the focus
    /// stops the chain at the following tap.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_agrees_opens_the_shop_and_comes_back()
    {
        var s = new MenuScene();
        s.Tap(Key.Enter);              // Agree
        s.Tap(Key.Enter);              // Play has the focus again
        Assert.True(s.Shown(MenuManager.ShopPanel));
        s.Tap(Key.Enter);              // the next gun has the focus in the shop
        Assert.Equal(1, s.Menu.Gunindex);
        s.Tap(Key.Escape);
        Assert.True(s.Shown(MenuManager.MainPanel));
    }

    [Fact]
    public void Sound_and_music_switch_their_objects_and_pictures_and_are_kept()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        var m = s.Menu;
        m.Sound();
        Assert.Equal(0, s.Store("Sound"));
        Assert.False(m.Soundobj!.ActiveSelf);
        // Picture 0 stands for sound on and picture 1 for off, in step with the object's active
        // state.
        Assert.Same(m.SoundsImage[1], m.Soundbtn!.Get<Engine.UI.UiImage>()!.Sprite);
        m.Music();
        Assert.Equal(0, s.Store("Music"));
        Assert.False(m.Musicobj!.ActiveSelf);
        // Built from stored zeros, so both objects must already be off when the menu starts,
        // without any toggle being called.
        var later = new MenuScene(store => { store.SetInt("privacypolicy", 1); store.SetInt("Sound", 0); store.SetInt("Music", 0); });
        Assert.False(later.Menu.Soundobj!.ActiveSelf);
        Assert.False(later.Menu.Musicobj!.ActiveSelf);
        // With sound off a press makes no click: the click's source is inactive when it would play.
        later.Menu.Sound();
        Assert.Equal(1, later.Store("Sound"));
        Assert.True(later.Menu.Soundobj.ActiveSelf);
        Assert.DoesNotContain(later.Log, l => l.Contains("does nothing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The music is made on a background task, so the test waits for it before it steps the frames
    /// that start playback. A null Pending counts as nothing to wait for; a task still running
    /// after a minute makes Wait return false and fails the assertion.
    /// </summary>
    [Fact]
    public void Menu_music_plays_on_the_music_group_while_music_is_on()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        var source = s.Menu.Musicobj!.Get<Engine.Audio.AudioSource>()!;
        // Made in the background so it does not hold up the first frame; the menu runs meanwhile.
        Assert.True(s.Menu.Get<MusicLoader>()!.Pending?.Wait(TimeSpan.FromMinutes(1)) ?? true);
        s.Step(2);
        Assert.True(source.IsPlaying);
        Assert.Same(s.Runtime.Audio.Music, source.Group);
        s.Menu.Music();
        s.Step();
        Assert.False(source.IsPlaying);
    }
}
