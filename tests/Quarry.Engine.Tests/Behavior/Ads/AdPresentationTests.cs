/*
 * Checks the side of house ads that the player meets: banner placement, closing with each input
 * device, the freed pointer, and the consent question with its stored answer. Most tests use an
 * AdScene, which is headless unless told otherwise, so a test that needs an ad to wait for the
 * player first turns CloseWhenFinished off. The consent dialog test builds runtimes directly,
 * because it needs two of them on one store.
 */
using System.Numerics;
using Quarry.Engine.Ads;
using Quarry.Engine.Input;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.Ads;

/// <summary>Where house ads sit, how the player closes them, and the consent question.</summary>
public class AdPresentationTests
{
    /// <summary>
    /// The screen is 1280 by 720 with a margin of 8. Position 2 with a width of 300 gives x = 1280
    /// - 300 - 8 = 972, and position 5 with a height of 90 gives y = 720 - 90 - 8 = 622. Size 9
    /// spans the full width, without side margins. Unknown codes fall back to the top centre at 320
    /// by 50.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 8, 8, 320, 50)]
    [InlineData(1, 3, 472, 8, 336, 280)]
    [InlineData(2, 0, 972, 8, 300, 50)]
    [InlineData(3, 1, 490, 235, 300, 250)]
    [InlineData(4, 4, 8, 652, 468, 60)]
    [InlineData(5, 5, 276, 622, 728, 90)]
    [InlineData(6, 7, 302, 462, 970, 250)]
    [InlineData(5, 9, 0, 622, 1280, 90)]
    [InlineData(42, 99, 480, 8, 320, 50)]
    public void A_banner_sits_at_the_anchor_and_size_its_codes_give(int position, int size, float x, float y, float width, float height)
    {
        var s = new AdScene().Started();
        s.Network.RequestBanner(AdScene.Banner, position, size, "", "");
        s.StepReal(0.6);
        // Lays the canvas out now, so that the bounds read next are current.
        s.Runtime.Ui.LayOut();
        var box = s.Network.BannerObject(AdScene.Banner)!.Get<UiRect>()!.ScreenBounds;
        Assert.Equal(new Vector4(x, y, width, height), new Vector4(box.X, box.Y, box.Width, box.Height));
        var unknown = !BannerLayout.IsKnownPosition(position);
        // The last row has both codes unknown, and each of them gets its own log line.
        Assert.Equal(unknown ? 2 : 0, s.AdLines.Count(l => l.Contains("is not known", StringComparison.Ordinal)));
    }

    private static UiButton CloseButton(AdScene s) => s.Network.FullScreenObject!.FindDescendant("Close")!.Get<UiButton>()!;

    [Theory]
    [InlineData("mouse")]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_player_closes_an_interstitial_with_the_mouse_the_keyboard_or_a_gamepad(string device)
    {
        var s = new AdScene().Started().Loaded();
        // Headless ads close themselves when finished, which would end the ad before the player's
        // input is tried.
        s.Network.Settings.CloseWhenFinished = false;
        s.Network.ShowInterstitial(AdScene.Interstitial);
        s.Step();
        var close = CloseButton(s);
        Assert.False(close.Interactable);
        // The countdown lasts two seconds, so the button must be blocked before this step and
        // usable after it.
        s.StepReal(2.05);
        Assert.True(close.Interactable);
        // The close button takes focus once it may be pressed, so keys and pads reach it at once.
        Assert.Same(close, s.Runtime.Ui.Focused);
        var input = s.Host.Input;
        switch (device)
        {
            case "mouse":
                s.Runtime.Ui.LayOut();
                input.Pointer = close.Owner.Get<UiRect>()!.ScreenBounds.Center;
                // The pointer must rest on the button for a frame before the press, and press and
                // release need separate frames, because a click is seen as a change between
                // frames.
                s.Step();
                input.Press(MouseButton.Left);
                s.Step();
                input.Release(MouseButton.Left);
                break;
            case "keyboard":
                input.Tap(Key.Enter);
                break;
            default:
                input.PadConnected = true;
                input.Press(PadButton.South);
                s.Step();
                input.Release(PadButton.South);
                break;
        }
        // The steps let the UI handle the release and the network deliver the closed event.
        s.Step(2);
        Assert.Equal("interstitial closed " + AdScene.Interstitial, s.Events[^1]);
        Assert.Null(s.Network.FullScreenObject);
    }

    [Fact]
    public void The_pointer_is_free_while_a_full_screen_ad_shows_and_the_game_under_it_takes_no_clicks()
    {
        var s = new AdScene().Started().Loaded();
        s.Network.Settings.CloseWhenFinished = false;
        var hud = s.Runtime.Create("HUD");
        // This canvas asks for a locked pointer, as a game in play does; the modal ad has to
        // override it.
        hud.Add<UiCanvas>(c => c.LockPointerForPlay = true);
        s.Step();
        Assert.True(s.Runtime.Input.Cursor.Locked);
        s.Network.ShowRewardedVideo(AdScene.Video, null);
        s.Step(2);
        Assert.False(s.Runtime.Input.Cursor.Locked);
        Assert.True(s.Runtime.Input.Cursor.Visible);
        Assert.True(s.Runtime.Ui.ModalShown);
        CloseButton(s).Press();
        s.Step(2);
        // The lock comes back without the game asking again, as the canvas still wants it once the
        // modal ad is gone.
        Assert.True(s.Runtime.Input.Cursor.Locked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_waits_for_the_player_and_assumes_consent_rules_apply_headless_does_neither(bool headless)
    {
        var s = new AdScene(headless: headless);
        var consentApplies = !headless;
        // Headless nobody could press close or answer the question.
        Assert.Equal(headless, s.Network.Settings.CloseWhenFinished);
        // Null means not known yet: the answer comes with initialisation, and is true with a
        // window and false headless. Forcing it gives true in both cases.
        Assert.Null(s.Network.ConsentApplies);
        s.Started();
        Assert.Equal(consentApplies, s.Network.ConsentApplies);
        s.Network.ForceConsentApplies();
        Assert.True(s.Network.ConsentApplies);
    }

    [Theory]
    [InlineData("Allow Button", AdConsentStatus.Granted, 1)]
    [InlineData("Decline Button", AdConsentStatus.Denied, 2)]
    public void The_consent_dialog_records_the_answer_and_a_later_run_remembers_it(string button, AdConsentStatus status, int stored)
    {
        // Both runtimes share this store, which stands for the same player starting the game
        // twice.
        var store = KeyValueStore.InMemory();
        var rt = new Runtime(new RuntimeOptions { Store = store });
        var network = rt.HouseAds!;
        var heard = new List<AdConsentStatus>();
        network.ConsentStatusChanged += heard.Add;
        Assert.Equal(AdConsentStatus.Unknown, network.ConsentStatus);
        network.ShowConsentDialog();
        var dialog = network.ConsentObject!;
        Assert.True(dialog.ActiveInHierarchy);
        Assert.True(dialog.Get<UiPanel>()!.Modal);
        dialog.FindDescendant(button)!.Get<UiButton>()!.Press();
        // The frame delivers the status event to the handler and lets the dialog be taken away.
        rt.Frame(1 / 60.0);
        Assert.Equal(status, network.ConsentStatus);
        Assert.Equal([status], heard);
        Assert.Equal(stored, store.GetInt("ads.consent", 0));
        Assert.Null(network.ConsentObject);
        // The second runtime has asked nothing, so its status can come just from the stored
        // number, 1 for granted and 2 for denied.
        Assert.Equal(status, new Runtime(new RuntimeOptions { Store = store }).HouseAds!.ConsentStatus);
    }

    [Fact]
    public void Revoking_consent_denies_it_from_then_on()
    {
        var s = new AdScene();
        s.Network.GrantConsent();
        s.Network.RevokeConsent();
        // Both changes were made before this step, and both are reported in order; the second does
        // not swallow the first. Consent works here without the network having been started.
        s.Step();
        Assert.Equal(AdConsentStatus.Denied, s.Network.ConsentStatus);
        Assert.Equal(["consent Granted", "consent Denied"], s.Events);
    }
}
