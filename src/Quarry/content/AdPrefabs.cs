using System.Numerics;
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;

namespace Quarry.Content;

/// <summary>The ad manager's object: its values, and the ad-break overlay it shows before an interstitial.</summary>
public static class AdPrefabs
{
    /// <summary>Sort order of the ad-break overlay: above the game's screens, below the ads themselves.</summary>
    public const int AdBreakSortOrder = 20_000;

    /// <summary>
    /// The manager, as the menu scene places it. Child 0 holds nothing the manager uses; child 1 is the
    /// ad-break overlay (a canvas of its own, hidden until a break starts).
    /// </summary>
    public static AdManager Manager(Runtime rt, AdSettings? settings = null)
    {
        var s = settings ?? AdSettings.Default;
        var o = rt.Create("Ad Manager");
        var manager = o.Add<AdManager>(m =>
        {
            m.Settings = s;
            m._bannerAdUnitsAndroid = [s.BannerAdUnitAndroid];
            m._nativeAdUnitsAndroid = [s.NativeAdUnitAndroid];
            m._interstitialAdUnitsAndroid = [s.InterstitialAdUnitAndroid];
            m._rewardedVideoAdUnitsAndroid = [s.RewardedVideoAdUnitAndroid];
            m._bannerAdUnitsIOS = [s.BannerAdUnitIOS];
            m._nativeAdUnitsIOS = [s.NativeAdUnitIOS];
            m._interstitialAdUnitsIOS = [s.InterstitialAdUnitIOS];
            m._rewardedVideoAdUnitsIOS = [s.RewardedVideoAdUnitIOS];
            // A second's notice before an interstitial; the native slot is a strip in the menu's free corner.
            m.IntestetailAdbreakDelay = 1f;
            m.adsdkNativePosition = NativePosition.BottomRight;
            m.adsdkNativeSize = NativeSize.Width728Height90;
        });
        rt.Create("Slots", o);
        AdBreakOverlay(rt, o);
        return manager;
    }

    /// <summary>A dimmed screen with a small card: the game pauses for a word from its sponsor.</summary>
    public static SceneObject AdBreakOverlay(Runtime rt, SceneObject parent)
    {
        var overlay = rt.Create("Ad Break", parent);
        overlay.Add<UiCanvas>(c => c.SortOrder = AdBreakSortOrder);
        var shade = rt.Create("Shade", overlay);
        shade.Add<UiRect>();
        shade.Add<UiImage>(i => { i.Color = new Vector4(0.02f, 0.03f, 0.02f, 0.7f); i.BlocksPointer = true; });
        shade.Add<UiPanel>(p => p.Modal = true);
        var card = UiKit.Panel(rt, "Card", shade, new Vector2(0.5f, 0.5f), new Vector2(460, 150));
        card.Get<UiImage>()!.Color = UiKit.PanelColor with { W = 0.97f };
        var badge = rt.Create("Badge", card);
        badge.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(140, 34), new Vector2(0, 24));
        badge.Add<UiImage>(i => { i.Color = UiKit.ButtonColor; i.CornerRadius = 17; });
        var label = rt.Create("Label", badge);
        label.Add<UiRect>();
        label.Add<UiText>(t =>
        {
            t.Text = "AD BREAK";
            t.Size = 18;
            t.Style = UiFontStyle.Bold;
            t.Color = new Vector4(0.12f, 0.09f, 0.05f, 1);
            t.HorizontalAlign = UiHorizontalAlign.Center;
            t.VerticalAlign = UiVerticalAlign.Middle;
        });
        var note = UiKit.Label(rt, "Note", card, "The hunt carries on right after a short ad.", new Vector2(0.5f, 1), new Vector2(420, 50), fontSize: 21, offset: new Vector2(0, -30));
        note.Color = new Vector4(0.86f, 0.84f, 0.78f, 1f);
        overlay.SetActive(false);
        return overlay;
    }
}
