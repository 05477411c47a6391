using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Engine.Ads;

/// <summary>The colours of one house ad, (red, green, blue, alpha) in 0..1 as the UI takes them.</summary>
public sealed record AdColorScheme
{
    /// <summary>The ad's ground: the card, the banner, the video's backdrop.</summary>
    public Vector4 Background { get; init; } = new(0.09f, 0.11f, 0.12f, 1f);

    /// <summary>Where there is no picture, and behind pictures that have transparent parts.</summary>
    public Vector4 Surface { get; init; } = new(0.16f, 0.2f, 0.22f, 1f);

    /// <summary>The call-to-action, the badge and the progress bar.</summary>
    public Vector4 Accent { get; init; } = new(0.3f, 0.72f, 0.86f, 1f);

    /// <summary>Text drawn on the accent colour.</summary>
    public Vector4 AccentText { get; init; } = new(0.04f, 0.08f, 0.1f, 1f);

    public Vector4 Title { get; init; } = new(0.97f, 0.97f, 0.95f, 1f);

    public Vector4 Text { get; init; } = new(0.78f, 0.8f, 0.8f, 1f);

    public static AdColorScheme Neutral { get; } = new();
}

/// <summary>
/// What one house ad says and shows. The game hands these to the network through an
/// <see cref="IAdCreativeSource"/>; the network lays them out as a banner, an interstitial or a video.
/// </summary>
public sealed record AdCreative
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";

    /// <summary>The button's caption ("Visit the shop").</summary>
    public string CallToAction { get; init; } = "Learn more";

    /// <summary>Who the ad is for, shown small beside the "AD" badge.</summary>
    public string Sponsor { get; init; } = "";

    public AdColorScheme Colors { get; init; } = AdColorScheme.Neutral;

    /// <summary>A picture made in code, shown stretched over the ad's picture area.</summary>
    public UiSprite? Picture { get; init; }

    /// <summary>A live picture a camera draws (before <see cref="Picture"/>); nothing shows headless.</summary>
    public RenderTarget? PictureTarget { get; init; }

    /// <summary>What the reward is called in the reward event (a video's only).</summary>
    public string RewardLabel { get; init; } = "reward";

    public float RewardAmount { get; init; } = 1f;

    /// <summary>Shown when the game gives nothing, or its source fails.</summary>
    public static AdCreative Fallback { get; } = new()
    {
        Title = "Thanks for playing",
        Text = "More to discover in the next round.",
        CallToAction = "Continue",
    };
}

/// <summary>The game's side of house ads: what to show next for a format and ad unit.</summary>
public interface IAdCreativeSource
{
    /// <summary>The creative for an ad that has just loaded; null for the network's plain fallback.</summary>
    AdCreative? Creative(AdFormat format, string adUnitId);
}
