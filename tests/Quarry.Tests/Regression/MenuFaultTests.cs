/*
 * Runs the main menu in a MenuScene and checks how it treats stored values, the Back key, video
 * rewards and store links. Most state goes in through the store or settings before the menu
 * starts, and results are read from panels, the log, the store and a recording URL opener. The
 * video tests depend on order: the reward value is shared through the store, so a result from
 * before the request must be told apart from its answer.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression;

/// <summary>Faults the menu mends: a stored gun outside the list, Back on the exit question, a stale video result, store links.</summary>
public class MenuFaultTests
{
    /// <summary>
    /// The last gun has index 4, so 5 is the first value past the end; anything below zero goes to
    /// gun 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(5, 4)]
    [InlineData(-3, 0)]
    public void A_stored_weapon_outside_the_gun_list_is_clamped_into_it(int stored, int shown)
    {
        var s = new MenuScene(store => { store.SetInt("weapon", stored); store.SetInt("privacypolicy", 1); });
        Assert.Equal(shown, s.Menu.Gunindex);
        Assert.Contains(s.Log, l => l.Contains("Stored weapon is not in the menu's gun list", StringComparison.Ordinal));
        s.ToShop();
        Assert.True(s.Menu.Guns[shown].ActiveSelf);
        Assert.Equal("2", s.Menu.magstext!.Text);
        // Only the row that clamps to gun 0 finds weapon0 set to 1; a clamp to 4 leaves it at 0.
        Assert.Equal(shown == 0 ? 1 : 0, s.Store("weapon0"));
    }

    [Fact]
    public void Back_on_the_exit_question_closes_it_and_does_not_open_it_again()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.Tap(Key.Escape);
        Assert.True(s.Shown(MenuManager.ExitPanel));
        s.Tap(Key.Escape);
        Assert.False(s.Shown(MenuManager.ExitPanel));
        Assert.True(s.Shown(MenuManager.MainPanel));
        // One ad for two presses shows that the exit question was opened once. Had the second
        // press closed and reopened it, the panel would be up again.
        Assert.Equal(1, s.Ads.interstitialRequests);
        Assert.False(s.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_closes_the_settings_panel_before_anything_under_it()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.Menu.Setting();
        // A single press must close the settings and go no further, so the exit question stays
        // shut.
        s.Tap(Key.Escape);
        Assert.False(s.Shown(MenuManager.SettingsPanel));
        Assert.False(s.Shown(MenuManager.ExitPanel));
    }

    [Fact]
    public void A_result_left_by_an_earlier_video_never_pays_without_a_video()
    {
        // "rewarded" left in the store by a video the level asked for.
        var s = new MenuScene(store => { store.SetInt("reward", 1); store.SetInt("privacypolicy", 1); });
        s.Step(3);
        Assert.Equal(0, s.Store("Coins")); // nobody in the menu asked
        var m = s.Menu;
        s.Ads.Destroy(); // a manager that never answers
        // The destruction has gone through after this frame, which the null instance below
        // confirms.
        s.Step();
        Assert.Null(Ads.AdManager._Instance);
        // Set again just before the request, so that Rewards meets a leftover result with no
        // manager to answer it.
        s.Runtime.Store.SetInt("reward", 1);
        m.Rewards(0);
        s.Step(3);
        Assert.Equal(0, s.Store("Coins"));
        Assert.True(m.videoerror!.ActiveSelf); // no manager: the video cannot be shown
        Assert.False(m.Video);
    }

    [Fact]
    public void A_stale_result_is_cleared_before_the_video_is_asked_for()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.Runtime.Store.SetInt("reward", 1);
        var writes = new List<(string, int)>();
        // Subscribed after the stale 1 is stored, so the first recorded write is the first one
        // Rewards makes.
        s.Runtime.Store.ValueChanged += (k, v) => writes.Add((k, v));
        s.Menu.Rewards(0);
        Assert.Equal(("reward", 0), writes[0]); // before the manager answers
        s.Step();
        Assert.Equal(0, s.Store("Coins"));
    }

    [Theory]
    [InlineData(null, null, GameSettings.DefaultRateUsUrl, GameSettings.DefaultMoreUrl)]
    [InlineData("https://store.example/apps/quarry-hd", "https://store.example/dev/q", "https://store.example/apps/quarry-hd", "https://store.example/dev/q")]
    [InlineData("http://store.example/apps/quarry", "file:///etc/passwd", null, null)]
    [InlineData("javascript:alert(1)", "https://evil.example/$(id);reboot", null, "https://evil.example/$(id);reboot")]
    [InlineData("https://store.example/a b", "  ", null, null)]
    public void The_store_links_open_only_the_configured_https_addresses(string? rate, string? more, string? openedRate, string? openedMore)
    {
        // A null row leaves its key unset, which brings in the default address. Plain http, file
        // and javascript addresses, one with a space and a blank one are refused, while an https
        // address holding shell characters reaches the opener unaltered.
        var file = SettingsFile.InMemory();
        if (rate is not null) file.Document.SetText("links.rateUs", rate);
        if (more is not null) file.Document.SetText("links.more", more);
        var opener = new RecordingUrlOpener();
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1), settings: file, opener: opener);
        s.Menu.RateUs();
        Assert.Equal(openedRate is null ? Array.Empty<string>() : new[] { openedRate }, opener.Opened);
        // Emptied so that the second check sees only what More opened.
        opener.Opened.Clear();
        s.Menu.More();
        Assert.Equal(openedMore is null ? Array.Empty<string>() : new[] { openedMore }, opener.Opened);
        // Each refusal logs one line: the http and file row expects 2, the javascript row 1, and
        // the default row 0.
        var refused = (openedRate is null ? 1 : 0) + (openedMore is null ? 1 : 0);
        Assert.Equal(refused, s.Log.Count(l => l.Contains("Address not opened", StringComparison.Ordinal)));
    }
}
