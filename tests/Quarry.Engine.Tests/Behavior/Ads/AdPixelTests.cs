/*
 * Draws house ads in a real window and compares single pixels with the colours of a known
 * creative. Scene prepares a started network whose ads all use that creative, with the UI drawn
 * over the game. Each test then shows an ad, steps until it is up, draws a picture and reads it at
 * positions taken from the laid-out rectangles.
 */
using System.Numerics;
using Quarry.Engine.Ads;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.Ads;

/// <summary>
/// House ads drawn in a real window: a banner in its colours at its anchor, an interstitial that darkens
/// what is under it. Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet test --filter AdPixelTests
/// </summary>
[Collection(WindowCollection.Name)]
public class AdPixelTests
{
    private static readonly AdCreative Green = new()
    {
        Title = "Green",
        Text = "A test ad",
        CallToAction = "Go",
        Colors = new AdColorScheme
        {
            Background = new Vector4(0.1f, 0.1f, 0.4f, 1f),
            Accent = new Vector4(0.1f, 0.9f, 0.2f, 1f),
        },
    };

    /// <summary>
    /// Gives the same creative for every format and ad unit, so the expected colours do not depend
    /// on what is requested.
    /// </summary>
    private sealed class OneCreative(AdCreative creative) : IAdCreativeSource
    {
        public AdCreative? Creative(AdFormat format, string adUnitId) => creative;
    }

    private static AdScene Scene()
    {
        var s = new AdScene();
        s.Network.Creatives = new OneCreative(Green);
        // Without the overlay the UI would not be in the picture, and the screen size must match
        // the window so that layout coordinates can be used as pixel positions.
        s.Runtime.Rendering.AddOverlay(s.Runtime.Ui);
        s.Runtime.Ui.ScreenSize = new Vector2(TestWindow.Width, TestWindow.Height);
        return s.Started();
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    /// <summary>
    /// Samples one pixel in the middle of the object's rectangle, cut to whole pixels.
    /// </summary>
    private static Vector3 CentreOf(Picture picture, SceneObject o) => picture.At((int)o.Get<UiRect>()!.ScreenBounds.Center.X, (int)o.Get<UiRect>()!.ScreenBounds.Center.Y);

    [DisplayFact]
    public void A_banner_is_drawn_at_the_bottom_centre_in_its_creatives_colours()
    {
        var s = Scene();
        s.Network.RequestBanner(AdScene.Banner, 5, 5, "", "");
        // A load takes about half a second of real time, so 0.6 seconds is enough for the banner
        // to appear.
        s.StepReal(0.6);
        var (picture, _) = TestWindow.Draw(s.Runtime);
        var banner = s.Network.BannerObject(AdScene.Banner)!;
        var box = banner.Get<UiRect>()!.ScreenBounds;
        Assert.InRange(box.Center.X, TestWindow.Width / 2f - 1, TestWindow.Width / 2f + 1);
        Assert.InRange(box.Y + box.Height, TestWindow.Height - 3, TestWindow.Height - 1);
        var button = banner.FindDescendant("Button")!;
        Assert.True(Vector3.Distance(CentreOf(picture, button), Rgb(Green.Colors.Accent)) < 0.2f, $"button {CentreOf(picture, button)}");
        // A point near the top edge and right of the middle is read for the plain background.
        var body = picture.At((int)(box.X + box.Width * 0.62f), (int)(box.Y + 3));
        Assert.True(Vector3.Distance(body, Rgb(Green.Colors.Background)) < 0.15f, $"body {body}");
        // Above the banner the window shows what was under it.
        Assert.Equal(picture.At(5, 5), picture.At((int)box.Center.X, (int)box.Y - 10));
    }

    [DisplayFact]
    public void An_interstitial_darkens_the_screen_and_shows_its_card()
    {
        var s = Scene();
        // The corner is read before any ad shows, as the reference for the darkening. It must not
        // be black, since nothing can be darker than 30% of zero.
        var (before, _) = TestWindow.Draw(s.Runtime);
        s.Loaded();
        s.Network.ShowInterstitial(AdScene.Interstitial);
        s.Step();
        var (during, _) = TestWindow.Draw(s.Runtime);
        Assert.True(Picture.Brightness(during.At(2, 2)) < Picture.Brightness(before.At(2, 2)) * 0.3f, $"corner {during.At(2, 2)} before {before.At(2, 2)}");
        var card = s.Network.FullScreenObject!.FindDescendant("Card")!.Get<UiRect>()!.ScreenBounds;
        // Two pixels inside the left edge at mid-height is card background, clear of the darkened
        // area around it.
        var edge = during.At((int)card.X + 2, (int)card.Center.Y);
        Assert.True(Vector3.Distance(edge, Rgb(Green.Colors.Background)) < 0.15f, $"card {edge}");
    }
}
