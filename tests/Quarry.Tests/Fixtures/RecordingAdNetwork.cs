/*
 * Stands in for the ad service in both directions. Outgoing calls only append a line to the call
 * list and change no other state, apart from rewarded requests, which are kept as objects too.
 * Going the other way, a Raise method queues a closure, and DeliverEvents later runs it against
 * the handlers subscribed at that moment. The events have hand-written accessors that route
 * through Add and Remove, which keep one combined delegate per event name along with the listener
 * counts.
 */
using Quarry.Engine.Ads;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// An ad network that does nothing on its own: it writes down every call, counts who listens to each
/// event, and raises the events a test queues at the next delivery point, as a real network would.
/// </summary>
public sealed class RecordingAdNetwork : IAdNetwork
{
    /// <summary>
    /// These names are the keys of both count dictionaries, which start each one at 0. An event
    /// whose accessors pass a name absent from this list would throw KeyNotFoundException on its
    /// first subscription, because the counts are incremented in place.
    /// </summary>
    public static readonly string[] EventNames =
    [
        nameof(Initialized), nameof(BannerLoaded), nameof(BannerFailed), nameof(InterstitialLoaded), nameof(InterstitialFailed),
        nameof(InterstitialShown), nameof(InterstitialDismissed), nameof(RewardedVideoLoaded), nameof(RewardedVideoFailed),
        nameof(RewardedVideoShown), nameof(RewardedVideoReceivedReward), nameof(RewardedVideoFailedToPlay), nameof(RewardedVideoClosed),
        nameof(ConsentStatusChanged),
    ];

    /// <summary>
    /// Closures waiting for DeliverEvents, in the order they were raised. Each holds the event name
    /// and its arguments, not the handlers.
    /// </summary>
    private readonly List<Action> _queued = new();
    /// <summary>
    /// The combined delegate for each event name. A missing key and a null value both mean that
    /// nobody listens.
    /// </summary>
    private readonly Dictionary<string, Delegate?> _handlers = new();

    /// <summary>Every call, as "Operation unit [arguments]".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Grows in step with the "RequestRewardedVideo" lines in Calls, so the request at index 0
    /// belongs to the first such line. It is needed because those lines hold only the unit id.
    /// </summary>
    public List<RewardedVideoRequest> RewardedRequests { get; } = new();

    /// <summary>How many handlers each event has now.</summary>
    public Dictionary<string, int> Listeners { get; } = EventNames.ToDictionary(n => n, _ => 0);

    /// <summary>How many times a handler was added to each event, ever.</summary>
    public Dictionary<string, int> Subscriptions { get; } = EventNames.ToDictionary(n => n, _ => 0);

    /// <summary>
    /// This and the next three properties change only when set from outside: Initialize leaves
    /// IsInitialized alone, and GrantConsent does not touch ConsentStatus.
    /// </summary>
    public bool IsInitialized { get; set; }
    public bool? ConsentApplies { get; set; }
    public AdConsentStatus ConsentStatus { get; set; }
    public bool IsConsentDialogLoaded { get; set; }

    public void Initialize(string adUnitId) => Calls.Add("Initialize " + adUnitId);
    /// <summary>
    /// The ids are joined by commas without spaces, so units a and b end the line as "a,b".
    /// </summary>
    public void LoadPlugins(AdFormat format, IReadOnlyList<string> adUnitIds) => Calls.Add($"LoadPlugins {format} {string.Join(',', adUnitIds)}");
    /// <summary>
    /// Both keyword strings are left out of the recorded line, so a test can't check them through
    /// Calls.
    /// </summary>
    public void RequestBanner(string adUnitId, int position, int size, string keywords, string userDataKeywords) => Calls.Add($"RequestBanner {adUnitId} {position} {size}");
    /// <summary>
    /// The flag is written as .NET formats a bool, so showing unit a gives "ShowBanner a True".
    /// </summary>
    public void ShowBanner(string adUnitId, bool shown) => Calls.Add($"ShowBanner {adUnitId} {shown}");
    public void DestroyBanner(string adUnitId) => Calls.Add("DestroyBanner " + adUnitId);
    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) => Calls.Add("RequestInterstitial " + adUnitId);
    public void ShowInterstitial(string adUnitId) => Calls.Add("ShowInterstitial " + adUnitId);

    public void RequestRewardedVideo(string adUnitId, RewardedVideoRequest request)
    {
        Calls.Add("RequestRewardedVideo " + adUnitId);
        RewardedRequests.Add(request);
    }

    public void ShowRewardedVideo(string adUnitId, string? customData) => Calls.Add("ShowRewardedVideo " + adUnitId);
    public void LoadConsentDialog() => Calls.Add("LoadConsentDialog");
    public void ShowConsentDialog() => Calls.Add("ShowConsentDialog");
    public void GrantConsent() => Calls.Add("GrantConsent");
    public void RevokeConsent() => Calls.Add("RevokeConsent");
    public void ForceConsentApplies() => Calls.Add("ForceConsentApplies");

    /// <summary>Calls that begin with <paramref name="operation"/>.</summary>
    public int Count(string operation) => Calls.Count(c => c.StartsWith(operation, StringComparison.Ordinal));

    public void DeliverEvents()
    {
        // The queue is copied and emptied before anything runs. A handler that raises another
        // event therefore adds it for the next delivery, and doesn't modify the list while it is
        // being enumerated.
        var due = _queued.ToArray();
        _queued.Clear();
        foreach (var raise in due) raise();
    }

    // ---- raising, at the next delivery ----------------------------------------------------
    public void RaiseInitialized(string unit) => Queue<Action<string>>(nameof(Initialized), h => h(unit));
    /// <summary>
    /// Tests choose only the unit; the remaining arguments here and in the other Raise methods are
    /// fixed, such as "no fill" for failures.
    /// </summary>
    public void RaiseBannerLoaded(string unit) => Queue<Action<string, float>>(nameof(BannerLoaded), h => h(unit, 90));
    public void RaiseBannerFailed(string unit) => Queue<Action<string, string>>(nameof(BannerFailed), h => h(unit, "no fill"));
    public void RaiseInterstitialLoaded(string unit) => Queue<Action<string>>(nameof(InterstitialLoaded), h => h(unit));
    public void RaiseInterstitialFailed(string unit) => Queue<Action<string, string>>(nameof(InterstitialFailed), h => h(unit, "no fill"));
    public void RaiseRewardedVideoShown(string unit) => Queue<Action<string>>(nameof(RewardedVideoShown), h => h(unit));
    public void RaiseRewardedVideoFailed(string unit) => Queue<Action<string, string>>(nameof(RewardedVideoFailed), h => h(unit, "no fill"));
    public void RaiseReward(string unit) => Queue<Action<string, string, float>>(nameof(RewardedVideoReceivedReward), h => h(unit, "reward", 1));
    public void RaiseRewardedVideoFailedToPlay(string unit) => Queue<Action<string, string>>(nameof(RewardedVideoFailedToPlay), h => h(unit, "no video"));
    public void RaiseRewardedVideoClosed(string unit) => Queue<Action<string>>(nameof(RewardedVideoClosed), h => h(unit));

    /// <summary>
    /// T must be exactly the delegate type of the event called name. With any other type the
    /// pattern match fails and the raise passes silently.
    /// </summary>
    private void Queue<T>(string name, Action<T> call) where T : Delegate =>
        _queued.Add(() =>
        {
            // Looking the handler up here, at delivery, means one removed after the raise is not
            // called and one added since is. The single call reaches all combined handlers in
            // subscription order.
            if (_handlers.GetValueOrDefault(name) is T h) call(h);
        });

    private void Add(string name, Delegate? h)
    {
        // Adding null does nothing, as with an ordinary event, and must not move the counts.
        if (h is null) return;
        _handlers[name] = Delegate.Combine(_handlers.GetValueOrDefault(name), h);
        // Add, remove, then add again leaves Listeners at 1 and Subscriptions at 2, which tells a
        // resubscription from a handler that stayed.
        Listeners[name]++;
        Subscriptions[name]++;
    }

    private void Remove(string name, Delegate? h)
    {
        if (h is null) return;
        var before = _handlers.GetValueOrDefault(name);
        // Takes out the last matching occurrence only, and returns the same instance when there is
        // no match.
        var after = Delegate.Remove(before, h);
        // Counts down only if something was removed. With A and B subscribed, removing A yields a
        // different delegate and the count goes from 2 to 1; removing A again returns the same one
        // and it stays at 1.
        if (!ReferenceEquals(before, after) || (before is not null && after is null)) Listeners[name]--;
        _handlers[name] = after;
    }

    /// <summary>
    /// Explicit accessors leave no backing field, so an event can only be raised through Queue. The
    /// name given here must match the one its Raise method uses.
    /// </summary>
    public event Action<string>? Initialized { add => Add(nameof(Initialized), value); remove => Remove(nameof(Initialized), value); }
    public event Action<string, float>? BannerLoaded { add => Add(nameof(BannerLoaded), value); remove => Remove(nameof(BannerLoaded), value); }
    public event Action<string, string>? BannerFailed { add => Add(nameof(BannerFailed), value); remove => Remove(nameof(BannerFailed), value); }
    public event Action<string>? InterstitialLoaded { add => Add(nameof(InterstitialLoaded), value); remove => Remove(nameof(InterstitialLoaded), value); }
    public event Action<string, string>? InterstitialFailed { add => Add(nameof(InterstitialFailed), value); remove => Remove(nameof(InterstitialFailed), value); }
    public event Action<string>? InterstitialShown { add => Add(nameof(InterstitialShown), value); remove => Remove(nameof(InterstitialShown), value); }
    public event Action<string>? InterstitialDismissed { add => Add(nameof(InterstitialDismissed), value); remove => Remove(nameof(InterstitialDismissed), value); }
    public event Action<string>? RewardedVideoLoaded { add => Add(nameof(RewardedVideoLoaded), value); remove => Remove(nameof(RewardedVideoLoaded), value); }
    public event Action<string, string>? RewardedVideoFailed { add => Add(nameof(RewardedVideoFailed), value); remove => Remove(nameof(RewardedVideoFailed), value); }
    public event Action<string>? RewardedVideoShown { add => Add(nameof(RewardedVideoShown), value); remove => Remove(nameof(RewardedVideoShown), value); }
    public event Action<string, string, float>? RewardedVideoReceivedReward { add => Add(nameof(RewardedVideoReceivedReward), value); remove => Remove(nameof(RewardedVideoReceivedReward), value); }
    public event Action<string, string>? RewardedVideoFailedToPlay { add => Add(nameof(RewardedVideoFailedToPlay), value); remove => Remove(nameof(RewardedVideoFailedToPlay), value); }
    public event Action<string>? RewardedVideoClosed { add => Add(nameof(RewardedVideoClosed), value); remove => Remove(nameof(RewardedVideoClosed), value); }
    public event Action<AdConsentStatus>? ConsentStatusChanged { add => Add(nameof(ConsentStatusChanged), value); remove => Remove(nameof(ConsentStatusChanged), value); }
}
