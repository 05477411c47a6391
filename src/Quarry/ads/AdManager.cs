using Quarry.Engine;
using Quarry.Flow;

namespace Quarry.Ads;

/// <summary>
/// Stand-in for the ad placement manager until the advertising network is wired in: there is never an
/// interstitial loaded, and every rewarded video fails to play, so the game takes its no-ad paths.
/// Made once in the menu scene and kept across loads; the gameplay scene makes one when run on its own.
/// </summary>
public sealed class AdManager : Component
{
    public static AdManager? _Instance;

    /// <summary>How often each kind of ad was asked for this run (the stand-in's only record of it).</summary>
    public int interstitialRequests;
    public int rewardedVideoRequests;

    protected override void OnCreate() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    public void ShowInterstitial()
    {
        interstitialRequests++;
        Log.Info("Interstitial not loaded");
    }

    /// <summary>Reports the video as failed to play through the "reward" key, as the real manager does on failure.</summary>
    public void showRewardedVideo()
    {
        rewardedVideoRequests++;
        Log.Info("Rewarded video not loaded");
        Store.SetInt(ProgressKeys.Reward, ProgressKeys.RewardFailed);
    }

    /// <summary>The manager of this runtime, made and kept across loads when there is none yet.</summary>
    public static void EnsureExists(Runtime rt)
    {
        if (_Instance.Alive() && ReferenceEquals(_Instance!.Runtime, rt)) return;
        foreach (var o in rt.Objects)
            if (o.Get<AdManager>() is { } existing && !existing.IsDestroyed) return;
        var manager = rt.Create("Ad Manager");
        manager.Add<AdManager>();
        rt.KeepAcrossLoads(manager);
    }
}
