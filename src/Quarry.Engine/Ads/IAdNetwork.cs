namespace Quarry.Engine.Ads;

/// <summary>
/// An advertising network as the game sees it: initialised with an ad unit; banners (a native slot is
/// driven as a second banner), interstitials and rewarded videos, each requested and then shown;
/// data-protection consent; and events for what happened. The runtime calls <see cref="DeliverEvents"/>
/// once a frame, and every event is raised there, on the main thread, never inside the call that caused
/// it. The game reaches the network through <c>runtime.Ads</c>; the built-in <see cref="HouseAdNetwork"/>
/// is offline and shows the game's own house ads. A real network implements this interface and hands
/// its callbacks over at the same point.
/// </summary>
public interface IAdNetwork
{
    /// <summary>True once the network has reported <see cref="Initialized"/>.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the network with the ad unit that identifies the app. Requests made before it has finished wait for it.</summary>
    void Initialize(string adUnitId);

    /// <summary>Makes ad units of one format known to the network, as its start-up configuration expects.</summary>
    void LoadPlugins(AdFormat format, IReadOnlyList<string> adUnitIds);

    /// <summary>
    /// Loads a banner for the unit; once loaded it shows at once. <paramref name="position"/> and
    /// <paramref name="size"/> are the codes of <see cref="BannerLayout"/>.
    /// </summary>
    void RequestBanner(string adUnitId, int position, int size, string keywords, string userDataKeywords);

    /// <summary>Shows or hides a loaded banner.</summary>
    void ShowBanner(string adUnitId, bool shown);

    void DestroyBanner(string adUnitId);

    void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords);

    /// <summary>Shows the loaded interstitial full screen, or reports it failed.</summary>
    void ShowInterstitial(string adUnitId);

    /// <summary>
    /// Loads a rewarded video. The request's personal fields (location, customer id, user-data keywords)
    /// are used only while <see cref="ConsentStatus"/> is <see cref="AdConsentStatus.Granted"/>.
    /// </summary>
    void RequestRewardedVideo(string adUnitId, RewardedVideoRequest request);

    /// <summary>Plays the loaded video (or the one still loading, once it has); reports failure to play otherwise.</summary>
    void ShowRewardedVideo(string adUnitId, string? customData);

    /// <summary>Whether data-protection consent rules apply to this player; null while that is not known.</summary>
    bool? ConsentApplies { get; }

    AdConsentStatus ConsentStatus { get; }

    bool IsConsentDialogLoaded { get; }

    void LoadConsentDialog();

    /// <summary>Asks the player through the network's own dialog.</summary>
    void ShowConsentDialog();

    void GrantConsent();

    void RevokeConsent();

    /// <summary>Treats the player as subject to consent rules whatever the network would have decided.</summary>
    void ForceConsentApplies();

    /// <summary>Raises the events that are due, in the order they arose. Called by the runtime once a frame.</summary>
    void DeliverEvents();

    /// <summary>The network has started; the ad unit it was started with.</summary>
    event Action<string>? Initialized;

    /// <summary>A banner loaded (and shows): the unit and its height in UI units.</summary>
    event Action<string, float>? BannerLoaded;

    event Action<string, string>? BannerFailed;

    event Action<string>? InterstitialLoaded;

    /// <summary>An interstitial failed to load or to play: the unit and why.</summary>
    event Action<string, string>? InterstitialFailed;

    event Action<string>? InterstitialShown;

    event Action<string>? InterstitialDismissed;

    event Action<string>? RewardedVideoLoaded;

    /// <summary>A rewarded video failed to load.</summary>
    event Action<string, string>? RewardedVideoFailed;

    /// <summary>A rewarded video started playing.</summary>
    event Action<string>? RewardedVideoShown;

    /// <summary>A rewarded video was watched to the end: the unit, the reward's label and amount.</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    event Action<string, string>? RewardedVideoFailedToPlay;

    /// <summary>A rewarded video was closed, watched to the end or not.</summary>
    event Action<string>? RewardedVideoClosed;

    event Action<AdConsentStatus>? ConsentStatusChanged;
}
