using Quarry.Engine;

namespace Quarry.Ads;

/// <summary>
/// Buttons' way to the ad manager: each operation forwards to the manager's operation of the same name
/// through <see cref="AdManager._Instance"/>. Before its first frame it makes consent rules apply and asks
/// for a banner, an interstitial and a rewarded video.
/// </summary>
public sealed class TW_AdsManager : Component
{
    /// <summary>Tells the ad network to treat the player as subject to data-protection consent rules.</summary>
    public static void ForceGDPR(Runtime runtime) => runtime.Ads.ForceConsentApplies();

    protected override void OnFirstFrame()
    {
        ForceGDPR(Runtime);
        RequestBanner();
        RequestInterstitial();
        RequestRewarded();
    }

    public void ForceGDPR() => ForceGDPR(Runtime);

    public void RequestBanner() => Manager()?.RequestBanner();
    public void ShowBanner() => Manager()?.ShowBanner();
    public void HideBanner() => Manager()?.HideBanner();
    public void DestroyBanner() => Manager()?.DestroyBanner();
    public void RequestNative() => Manager()?.RequestNative();
    public void ShowNative() => Manager()?.ShowNative();
    public void HideNative() => Manager()?.HideNative();
    public void DestroyNative() => Manager()?.DestroyNative();
    public void RequestInterstitial() => Manager()?.RequestInterstitial();
    public void ShowInterstitial() => Manager()?.ShowInterstitial();
    public void RequestRewarded() => Manager()?.RequestRewarded();
    public void ShowRewardedVideo() => Manager()?.showRewardedVideo();
    public void LoadConsent() => Manager()?.LoadConsent();
    public void RevokeConsent() => Manager()?.RevokeConsent();

    private AdManager? Manager()
    {
        if (AdManager._Instance.Alive()) return AdManager._Instance;
        Log.Warning("<color=red>No ad manager</color>: the ad button does nothing");
        return null;
    }
}
