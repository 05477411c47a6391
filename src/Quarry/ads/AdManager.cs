using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Ads;
using Quarry.Flow;

namespace Quarry.Ads;

/// <summary>
/// The one place the game talks to the ad network: picks the ad units, starts the network, requests and
/// shows banners, the native slot (a second banner), interstitials after a short ad break, and rewarded
/// videos, asks for consent, retries failed loads, and turns a video's outcome into the "reward" key.
/// Made once in the menu scene and kept for the whole run; everything else reaches it through
/// <see cref="_Instance"/>.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The one live manager, set and cleared with its object's lifetime.</summary>
    public static AdManager? _Instance;

    public const float StartDelay = 3f;
    public const float InterstitialRetryDelay = 10f;
    public const float RewardedRetryDelay = 20f;
    public const float BannerRetryDelay = 20f;

    // ---- designer values --------------------------------------------------------------
    public bool AutoLoadBannerOnStart;
    public bool AutoLoadNativeOnStart;
    public BannerPosition adsdkBannerPosition = BannerPosition.TopCenter;
    public BannerSize adsdkBannerSize = BannerSize.Width336Height280;
    public NativePosition adsdkNativePosition = NativePosition.TopCenter;
    public NativeSize adsdkNativeSize = NativeSize.Width336Height280;

    /// <summary>What the rewarded-video requests carry and where the platform lists come from.</summary>
    public AdSettings Settings = AdSettings.Default;

    public List<string>? _bannerAdUnitsIOS = [AdSettings.Default.BannerAdUnitIOS];
    public List<string>? _nativeAdUnitsIOS = [AdSettings.Default.NativeAdUnitIOS];
    public List<string>? _interstitialAdUnitsIOS = [AdSettings.Default.InterstitialAdUnitIOS];
    public List<string>? _rewardedVideoAdUnitsIOS = [AdSettings.Default.RewardedVideoAdUnitIOS];
    public List<string>? _bannerAdUnitsAndroid = [AdSettings.Default.BannerAdUnitAndroid];
    public List<string>? _nativeAdUnitsAndroid = [AdSettings.Default.NativeAdUnitAndroid];
    public List<string>? _interstitialAdUnitsAndroid = [AdSettings.Default.InterstitialAdUnitAndroid];
    public List<string>? _rewardedVideoAdUnitsAndroid = [AdSettings.Default.RewardedVideoAdUnitAndroid];

    /// <summary>The ad units in use; element 0 is filled from a platform list before the first frame.</summary>
    public List<string>? _bannerAdUnits = [" "];
    public List<string>? _nativeAdUnits = [" "];
    public List<string>? _interstitialAdUnits = [" "];
    public List<string>? _rewardedVideoAdUnits = [" "];

    /// <summary>Real seconds between the ad-break overlay and the interstitial.</summary>
    public float IntestetailAdbreakDelay;

    // ---- run-time state ---------------------------------------------------------------
    public int position;
    public int size;
    public int nativeposition;
    public int nativesize;
    public bool intestetialloaded;
    public bool ShowIntestetial;
    public float timecounter;
    public bool isshownative;

    /// <summary>How often a screen asked for an interstitial, and for a rewarded video, this run.</summary>
    public int interstitialRequests;
    public int rewardedVideoRequests;

    /// <summary>A screen asked for a rewarded video and has not been told how it went.</summary>
    public bool RewardAwaited { get; private set; }

    /// <summary>True for a manager that found another already running and removed itself.</summary>
    public bool IsDuplicate { get; private set; }

    private IAdNetwork? _subscribed;

    private IAdNetwork Network => Runtime.Ads;

    // ---- lifetime ---------------------------------------------------------------------
    protected override void OnCreate()
    {
        var current = _Instance;
        // A live manager of this game wins. One left behind by another runtime (a game that was never
        // shut down) has nothing to do with this one and is replaced.
        if (current.Alive() && !ReferenceEquals(current, this) && ReferenceEquals(current!.Runtime, Runtime))
        {
            // Switched off before its enable hook can run, so it never hears the network's events.
            IsDuplicate = true;
            Enabled = false;
            Owner.Destroy();
            return;
        }
        _Instance = this;
        Runtime.KeepAcrossLoads(Owner);
        // Anything asked for before the first frame (a panel that shows the native slot as the scene
        // opens) goes out with these, so the ad units and placement are taken now, and again later.
        value2();
        CopyPlacement();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    protected override void OnEnabled()
    {
        if (IsDuplicate || _subscribed is not null) return;
        var n = Network;
        _subscribed = n;
        n.Initialized += OnSdkInitializedEvent;
        n.BannerLoaded += OnAdLoadedEvent;
        n.BannerFailed += OnAdFailedEvent;
        n.InterstitialLoaded += OnInterstitialLoadedEvent;
        n.InterstitialFailed += OnInterstitialFailedEvent;
        n.RewardedVideoShown += RewardedVideoCompleted;
        n.RewardedVideoReceivedReward += OnRewardedVideoReceivedRewardEvent;
        n.RewardedVideoFailed += OnRewardedVideoFailedEvent;
        n.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlayEvent;
        n.RewardedVideoClosed += OnRewardedVideoClosedEvent;
    }

    protected override void OnDisabled()
    {
        // Every handler that was subscribed comes off again, the initialisation one included: a manager
        // that is off (or gone) must not react to the network starting.
        if (_subscribed is not { } n) return;
        _subscribed = null;
        n.Initialized -= OnSdkInitializedEvent;
        n.BannerLoaded -= OnAdLoadedEvent;
        n.BannerFailed -= OnAdFailedEvent;
        n.InterstitialLoaded -= OnInterstitialLoadedEvent;
        n.InterstitialFailed -= OnInterstitialFailedEvent;
        n.RewardedVideoShown -= RewardedVideoCompleted;
        n.RewardedVideoReceivedReward -= OnRewardedVideoReceivedRewardEvent;
        n.RewardedVideoFailed -= OnRewardedVideoFailedEvent;
        n.RewardedVideoFailedToPlay -= OnRewardedVideoFailedToPlayEvent;
        n.RewardedVideoClosed -= OnRewardedVideoClosedEvent;
    }

    protected override void OnFirstFrame()
    {
        value2();
        var unit = First(_bannerAdUnitsAndroid) ?? First(_bannerAdUnits) ?? "";
        Network.Initialize(unit);
    }

    /// <summary>Takes the iOS ad units into the lists in use.</summary>
    public void value1()
    {
        CopyFirst(_bannerAdUnitsIOS, _bannerAdUnits);
        CopyFirst(_nativeAdUnitsIOS, _nativeAdUnits);
        CopyFirst(_interstitialAdUnitsIOS, _interstitialAdUnits);
        CopyFirst(_rewardedVideoAdUnitsIOS, _rewardedVideoAdUnits);
    }

    /// <summary>Takes the Android ad units into the lists in use.</summary>
    public void value2()
    {
        CopyFirst(_bannerAdUnitsAndroid, _bannerAdUnits);
        CopyFirst(_nativeAdUnitsAndroid, _nativeAdUnits);
        CopyFirst(_interstitialAdUnitsAndroid, _interstitialAdUnits);
        CopyFirst(_rewardedVideoAdUnitsAndroid, _rewardedVideoAdUnits);
    }

    // ---- the ad break -----------------------------------------------------------------
    protected override void OnFrame()
    {
        if (!ShowIntestetial) return;
        // Real time: the break runs out while the game is paused.
        timecounter += Time.RealDeltaTime;
        if (timecounter < IntestetailAdbreakDelay) return;
        timecounter = 0;
        ShowIntestetial = false;
        ShowIntestetialafterdelay();
    }

    public void ShowIntestetialafterdelay()
    {
        SetOverlay(false);
        if (Usable(_interstitialAdUnits))
            foreach (var unit in _interstitialAdUnits!) Network.ShowInterstitial(unit);
        RequestInterstitial();
    }

    /// <summary>Child 1 of the manager's object: the overlay shown while the ad break counts down.</summary>
    public SceneObject? AdBreakOverlay => Owner.Children.Count > 1 ? Owner.Children[1] : null;

    private void SetOverlay(bool shown)
    {
        if (AdBreakOverlay is { } overlay && overlay.Alive()) overlay.SetActive(shown);
    }

    // ---- banners and the native slot --------------------------------------------------
    public void RequestBanner()
    {
        if (!Usable(_bannerAdUnits))
        {
            Log.Info("No banner AdUnits available");
            return;
        }
        foreach (var unit in _bannerAdUnits!)
        {
            Log.Info("requesting banner with AdUnit: " + unit);
            Network.RequestBanner(unit, position, size, "", "");
        }
    }

    public void ShowBanner()
    {
        if (!Usable(_bannerAdUnits))
        {
            Log.Info("No banner AdUnits available");
        }
        else
        {
            foreach (var unit in _bannerAdUnits!)
            {
                Log.Info("showing banner with AdUnit: " + unit);
                Network.ShowBanner(unit, true);
            }
        }
        RequestBanner();
    }

    public void HideBanner()
    {
        if (!Usable(_bannerAdUnits))
        {
            Log.Info("No banner AdUnits available");
            return;
        }
        foreach (var unit in _bannerAdUnits!)
        {
            Log.Info("hiding banner with AdUnit: " + unit);
            Network.ShowBanner(unit, false);
        }
    }

    public void DestroyBanner()
    {
        if (!Usable(_bannerAdUnits))
        {
            Log.Info("No banner AdUnits available");
            return;
        }
        foreach (var unit in _bannerAdUnits!)
        {
            Log.Info("destroying banner with AdUnit: " + unit);
            Network.DestroyBanner(unit);
        }
    }

    public void RequestNative()
    {
        if (!Usable(_nativeAdUnits))
        {
            Log.Info("No native AdUnits available");
            return;
        }
        foreach (var unit in _nativeAdUnits!)
        {
            Log.Info("requesting native with AdUnit: " + unit);
            Network.RequestBanner(unit, nativeposition, nativesize, "", "");
        }
    }

    public void ShowNative()
    {
        if (!Usable(_nativeAdUnits))
        {
            Log.Info("No banner AdUnits available");
        }
        else
        {
            foreach (var unit in _nativeAdUnits!)
            {
                Log.Info("showing banner with AdUnit: " + unit);
                Network.ShowBanner(unit, true);
            }
            isshownative = true;
        }
        RequestNative();
    }

    public void HideNative()
    {
        if (!Usable(_nativeAdUnits))
        {
            Log.Info("No banner AdUnits available");
            return;
        }
        foreach (var unit in _nativeAdUnits!)
        {
            Log.Info("hiding banner with AdUnit: " + unit);
            Network.ShowBanner(unit, false);
        }
        isshownative = false;
    }

    public void DestroyNative()
    {
        if (!Usable(_nativeAdUnits))
        {
            Log.Info("No banner AdUnits available");
            return;
        }
        foreach (var unit in _nativeAdUnits!)
        {
            Log.Info("destroying banner with AdUnit: " + unit);
            Network.DestroyBanner(unit);
        }
        isshownative = false;
    }

    // ---- interstitials ----------------------------------------------------------------
    public void RequestInterstitial()
    {
        if (!Usable(_interstitialAdUnits))
        {
            Log.Info("No Interstitial AdUnits available");
            return;
        }
        foreach (var unit in _interstitialAdUnits!)
        {
            Log.Info("requesting interstitial with AdUnit: " + unit);
            Network.RequestInterstitial(unit, "", "");
        }
    }

    /// <summary>Starts the ad break when an interstitial is loaded; shows nothing otherwise.</summary>
    public void ShowInterstitial()
    {
        interstitialRequests++;
        if (!Usable(_interstitialAdUnits))
        {
            Log.Info("No Interstitial AdUnits available");
            RequestInterstitial();
            return;
        }
        foreach (var unit in _interstitialAdUnits!)
        {
            Log.Info("showing interstitial with AdUnit: " + unit);
            if (!intestetialloaded) continue;
            intestetialloaded = false;
            SetOverlay(true);
            ShowIntestetial = true;
        }
    }

    // ---- rewarded videos --------------------------------------------------------------
    public void RequestRewarded()
    {
        if (!Usable(_rewardedVideoAdUnits)) return;
        // Where the player is and who they are go out only with their consent.
        var consented = Network.ConsentStatus == AdConsentStatus.Granted;
        var request = new RewardedVideoRequest
        {
            Keywords = Settings.RewardedKeywords,
            Latitude = consented ? Settings.RewardedLatitude : null,
            Longitude = consented ? Settings.RewardedLongitude : null,
            CustomerId = consented ? Settings.RewardedCustomerId : null,
        };
        foreach (var unit in _rewardedVideoAdUnits!)
        {
            Log.Info("requesting rewarded video with AdUnit: " + unit);
            Network.RequestRewardedVideo(unit, request);
        }
    }

    /// <summary>Plays a rewarded video for the screen that asked; the outcome arrives through "reward".</summary>
    public void showRewardedVideo()
    {
        rewardedVideoRequests++;
        RewardAwaited = true;
        if (Usable(_rewardedVideoAdUnits))
        {
            foreach (var unit in _rewardedVideoAdUnits!)
            {
                Log.Info("showing rewarded video with AdUnit: " + unit);
                Network.ShowRewardedVideo(unit, null);
            }
        }
        else
        {
            // Nothing can play: the screen that asked hears so instead of waiting for good.
            Log.Info("No rewarded video AdUnits available");
            ReportReward(ProgressKeys.RewardFailed);
        }
        RequestRewarded();
    }

    // ---- consent ----------------------------------------------------------------------
    public void LoadConsent()
    {
        if (Network.ConsentApplies == true) Network.LoadConsentDialog();
    }

    public void ShowConsent()
    {
        if (Network.ConsentApplies != true) return;
        if (Network.ConsentStatus is AdConsentStatus.Unknown or AdConsentStatus.Denied) Network.ShowConsentDialog();
    }

    public void GrantConsent() => Network.GrantConsent();

    public void RevokeConsent() => Network.RevokeConsent();

    // ---- network events ---------------------------------------------------------------
    public void OnSdkInitializedEvent(string adUnitId)
    {
        Store.SetInt(ProgressKeys.AdsdkInitialized, 1);
        var n = Network;
        if (_bannerAdUnits is not null) n.LoadPlugins(AdFormat.Banner, _bannerAdUnits);
        if (_nativeAdUnits is not null) n.LoadPlugins(AdFormat.Banner, _nativeAdUnits);
        if (_interstitialAdUnits is not null) n.LoadPlugins(AdFormat.Interstitial, _interstitialAdUnits);
        if (_rewardedVideoAdUnits is not null) n.LoadPlugins(AdFormat.RewardedVideo, _rewardedVideoAdUnits);
        CopyPlacement();
        if (AutoLoadBannerOnStart) CallLater(nameof(RequestBanner), StartDelay);
        if (AutoLoadNativeOnStart) CallLater(nameof(RequestNative), StartDelay);
        CallLater(nameof(RequestInterstitial), StartDelay);
        CallLater(nameof(RequestRewarded), StartDelay);
        // A player the rules cover is asked once, through the network's own dialog, before anything personal goes out.
        if (n.ConsentApplies == true && n.ConsentStatus == AdConsentStatus.Unknown)
        {
            LoadConsent();
            ShowConsent();
        }
    }

    public void OnAdLoadedEvent(string adUnitId, float height)
    {
        // A native ad that loads while it should be hidden is hidden at once.
        if (!isshownative && adUnitId == First(_nativeAdUnits)) CallLater(nameof(HideNative), 0f);
    }

    public void OnAdFailedEvent(string adUnitId, string error)
    {
        if (adUnitId == First(_bannerAdUnits)) CallLater(nameof(RequestBanner), BannerRetryDelay);
        if (adUnitId == First(_nativeAdUnits)) CallLater(nameof(RequestNative), BannerRetryDelay);
    }

    public void OnInterstitialLoadedEvent(string adUnitId) => intestetialloaded = true;

    public void OnInterstitialFailedEvent(string adUnitId, string error)
    {
        intestetialloaded = false;
        CallLater(nameof(RequestInterstitial), InterstitialRetryDelay);
    }

    /// <summary>
    /// The video has started. Only the reward event pays: a player who closes it early has earned nothing,
    /// so nothing is written to "reward" here.
    /// </summary>
    public void RewardedVideoCompleted(string adUnitId) => RequestRewarded();

    public void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        ReportReward(ProgressKeys.RewardEarned);
        RequestRewarded();
    }

    public void OnRewardedVideoFailedEvent(string adUnitId, string error)
    {
        // The video a screen is waiting for could not load: it hears of the failure and stops waiting.
        if (RewardAwaited) ReportReward(ProgressKeys.RewardFailed);
        CallLater(nameof(RequestRewarded), RewardedRetryDelay);
    }

    public void OnRewardedVideoFailedToPlayEvent(string adUnitId, string error)
    {
        ReportReward(ProgressKeys.RewardFailed);
        CallLater(nameof(RequestRewarded), RewardedRetryDelay);
    }

    /// <summary>Nothing to write: a video closed after its reward has reported already, one closed early earned nothing.</summary>
    public void OnRewardedVideoClosedEvent(string adUnitId) => RewardAwaited = false;

    // Not subscribed: the network reports these, the manager does not act on them.
    public void OnRewardedVideoLoaded(string adUnitId) => Store.SetInt(ProgressKeys.Reward, ProgressKeys.RewardNone);

    public void OnInterstitialShownEvent(string adUnitId) => intestetialloaded = false;

    public void OnInterstitialDismissedEvent(string adUnitId) => intestetialloaded = false;

    // ---- helpers ----------------------------------------------------------------------
    private void CopyPlacement()
    {
        position = (int)adsdkBannerPosition;
        size = (int)adsdkBannerSize;
        nativeposition = (int)adsdkNativePosition;
        nativesize = (int)adsdkNativeSize;
    }

    private void ReportReward(int result)
    {
        RewardAwaited = false;
        Store.SetInt(ProgressKeys.Reward, result);
    }

    private static bool Usable(List<string>? list) => list is { Count: > 0 };

    private static string? First(List<string>? list) => list is { Count: > 0 } ? list[0] : null;

    private static void CopyFirst(List<string>? from, List<string>? into)
    {
        if (from is { Count: > 0 } && into is { Count: > 0 }) into[0] = from[0];
    }

    /// <summary>The manager of this game, made and kept across loads when there is none yet (a level run on its own).</summary>
    public static void EnsureExists(Runtime rt)
    {
        if (_Instance.Alive() && ReferenceEquals(_Instance!.Runtime, rt)) return;
        foreach (var o in rt.Objects)
            if (o.Get<AdManager>() is { IsDestroyed: false, IsDuplicate: false }) return;
        AdPrefabs.Manager(rt);
    }
}
