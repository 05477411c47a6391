namespace Quarry.Ads;

/// <summary>
/// The advertising configuration the game owns: one ad unit per format and platform (32 lowercase
/// hexadecimal characters each), and what a rewarded-video request carries. None of it is secret, but it
/// is configuration, so it lives here rather than in the code that uses it. The location and the
/// customer id are personal: the ad manager sends them only once the player has consented.
/// </summary>
public sealed record AdSettings
{
    public static AdSettings Default { get; } = new();

    public string BannerAdUnitAndroid { get; init; } = "eebe5fba7d7cacc8a9ec23262ca0a685";
    public string NativeAdUnitAndroid { get; init; } = "6465f2ca2665c4e8b1f928523c9adb3c";
    public string InterstitialAdUnitAndroid { get; init; } = "28f82196fe321414d77ae486fee579d9";
    public string RewardedVideoAdUnitAndroid { get; init; } = "7a1da059de978819b747a91404b893eb";

    public string BannerAdUnitIOS { get; init; } = "dc41835a2f2804be7c7ed01523cb085e";
    public string NativeAdUnitIOS { get; init; } = "332b4b5d7d8af12a1586fa0d227115e8";
    public string InterstitialAdUnitIOS { get; init; } = "091050e3933459652eb6d551cd6c9986";
    public string RewardedVideoAdUnitIOS { get; init; } = "8ed2264282479c2ccd7a99ee63f8787c";

    /// <summary>The keywords of every rewarded-video request (not personal).</summary>
    public string RewardedKeywords { get; init; } = "rewarded, video, adsdk";

    /// <summary>The fixed location a rewarded-video request carries, with consent only.</summary>
    public double RewardedLatitude { get; init; } = 37.7833;
    public double RewardedLongitude { get; init; } = 122.4167;

    /// <summary>The customer identifier a rewarded-video request carries, with consent only.</summary>
    public string RewardedCustomerId { get; init; } = "kaaagduh757";
}
