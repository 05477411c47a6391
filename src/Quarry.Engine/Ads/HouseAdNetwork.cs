/*
 * Requests from the game become slots, one per format and ad unit, that move from asked for to
 * loaded; showing a full-screen ad takes the creative out of its slot into a separate record of
 * what is on screen. Time passes only in DeliverEvents, which finishes start-up, then at most one
 * load, then advances the showing ad, and last hands the queued events to listeners. The public
 * calls change state at once but queue their outcome, so a listener hears of it in a later
 * delivery. Requests made before start-up has finished wait in the load list and get their due
 * time when it does.
 */
using System.Globalization;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Ads;

/// <summary>
/// The built-in, offline ad network: its ads are the game's own house ads, made from the creatives an
/// <see cref="IAdCreativeSource"/> hands it and drawn on a UI canvas above everything else. Loads and
/// plays take real time and fail at <see cref="HouseAdSettings.FailRate"/>, so a game's retry and
/// failure paths can be walked. Everything runs on real time, so ads play while the game is frozen.
/// Events are queued and raised in <see cref="DeliverEvents"/>, each with one "ads: " log line.
/// Headless the ads run the same way with nothing drawn.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>The longest stretch of real time one frame may count towards an ad: a stalled window does not watch a video.</summary>
    public const float MaxFrameSeconds = 0.5f;

    /// <summary>
    /// Waiting is a load asked for before start-up finished, with no due time yet; Loading has one.
    /// StartLoad puts a slot in either state into _loading. Showing a full-screen ad returns its
    /// slot to Empty, while a banner stays Loaded until it is refreshed or destroyed.
    /// </summary>
    internal enum SlotState : byte { Empty, Waiting, Loading, Loaded }

    private enum EventKind : byte
    {
        Initialized, BannerLoaded, BannerFailed, InterstitialLoaded, InterstitialFailed, InterstitialShown, InterstitialDismissed,
        RewardedLoaded, RewardedFailed, RewardedShown, RewardedReward, RewardedFailedToPlay, RewardedClosed, ConsentChanged,
    }

    /// <summary>
    /// Text and Amount change meaning with the kind. Text is a failure reason, a reward label, a
    /// consent status name or the note on an early close; Amount is a banner's height, the reward's
    /// size or the consent status as a number.
    /// </summary>
    private readonly struct PendingEvent(EventKind kind, string unit, string? text = null, float amount = 0)
    {
        public readonly EventKind Kind = kind;
        public readonly string Unit = unit;
        public readonly string? Text = text;
        public readonly float Amount = amount;
    }

    /// <summary>
    /// Lives in _slots from the first request on and is reused for later loads; only DestroyBanner
    /// removes one.
    /// </summary>
    internal sealed class Slot(AdFormat format, string unit)
    {
        public readonly AdFormat Format = format;
        public readonly string Unit = unit;
        public SlotState State;
        /// <summary>
        /// Real time at which the load ends; it means something only in the Loading state.
        /// </summary>
        public double Due;
        /// <summary>
        /// Set when a video is asked to play while still loading; FinishLoad takes it and clears
        /// it.
        /// </summary>
        public bool PlayWhenLoaded;
        /// <summary>
        /// A banner keeps its creative through a refresh, and FinishLoad reads that as proof that
        /// it was up before. Full-screen slots drop theirs when the ad is shown.
        /// </summary>
        public AdCreative? Creative;
        public int Position = BannerLayout.FallbackPosition;
        public int Size = BannerLayout.FallbackSize;
        public bool Visible;
        public HouseAdViews.BannerView? View;
    }

    /// <summary>
    /// Kept apart from the slot, so the same ad unit can load its next ad while this one is still
    /// on screen.
    /// </summary>
    internal sealed class Showing(AdFormat format, string unit, AdCreative creative, float length)
    {
        public readonly AdFormat Format = format;
        public readonly string Unit = unit;
        public readonly AdCreative Creative = creative;
        public readonly float Length = length;
        /// <summary>
        /// Sum of frame times, each cut to MaxFrameSeconds, so it can lag behind the clock: a stall
        /// of 4 seconds adds 0.5.
        /// </summary>
        public double Elapsed;
        /// <summary>
        /// Set once, when the countdown ends. It lets an interstitial be closed and tells Close
        /// whether a video was watched to its end.
        /// </summary>
        public bool Finished;
    }

    private readonly Runtime _runtime;
    /// <summary>
    /// Filled by Raise and emptied by DeliverEvents, oldest first.
    /// </summary>
    private readonly List<PendingEvent> _events = new();
    private readonly Dictionary<(AdFormat, string), Slot> _slots = new();
    /// <summary>
    /// Slots that are Waiting or Loading, in the order they were asked for; AdvanceLoads relies on
    /// that order.
    /// </summary>
    private readonly List<Slot> _loading = new();
    /// <summary>
    /// The banner slots again, so AnyBannerVisible need not search _slots. RequestBanner and
    /// DestroyBanner keep the two in step.
    /// </summary>
    private readonly List<Slot> _banners = new();
    /// <summary>
    /// Made at the first draw in Fails; with a fail rate of 0 or 1 it is not made at all.
    /// </summary>
    private RandomSource? _random;
    private bool _initializing;
    private double _initDue;
    private string _initUnit = "";
    private Showing? _showing;
    /// <summary>
    /// Null until the first read of ConsentStatus, which fetches the stored answer; after that this
    /// copy is the one used.
    /// </summary>
    private AdConsentStatus? _consent;
    private bool _forcedApplies;
    private bool _creativeSourceFailed;
    private HouseAdViews? _views;

    public HouseAdNetwork(Runtime runtime)
    {
        _runtime = runtime;
        // With nothing drawn there is no button to press, so headless ads close themselves and the
        // consent question does not apply. These are only starting values, taken from the
        // runtime's options.
        Settings = new HouseAdSettings
        {
            CloseWhenFinished = runtime.Options.Headless,
            ConsentApplies = !runtime.Options.Headless,
        };
    }

    public HouseAdSettings Settings { get; }

    /// <summary>Where the ads' content comes from; null shows the plain fallback creative.</summary>
    public IAdCreativeSource? Creatives { get; set; }

    /// <summary>
    /// Turns true inside DeliverEvents, not in Initialize, even when the start-up time is 0.
    /// </summary>
    public bool IsInitialized { get; private set; }

    // ---- what tests and hosts can see ----------------------------------------------------
    /// <summary>The format of the full-screen ad showing now, or null.</summary>
    public AdFormat? ShowingFormat => _showing?.Format;

    /// <summary>The creative of the full-screen ad showing now, or null.</summary>
    public AdCreative? ShowingCreative => _showing?.Creative;

    /// <summary>Real seconds until the showing ad's countdown ends (the close button, or the reward).</summary>
    public float ShowingSecondsLeft => _showing is { } s ? (float)Math.Max(0, s.Length - s.Elapsed) : 0f;

    /// <summary>True when the player may close the showing ad now: a video at any time, an interstitial after its countdown.</summary>
    public bool CanClose => _showing is { } s && (s.Format == AdFormat.RewardedVideo || s.Finished);

    public bool IsConsentDialogShowing => _views?.ConsentShowing ?? false;

    public bool IsLoaded(AdFormat format, string adUnitId) =>
        adUnitId is not null && _slots.TryGetValue((format, adUnitId), out var s) && s.State == SlotState.Loaded;

    public bool IsBannerVisible(string adUnitId) =>
        adUnitId is not null && _slots.TryGetValue((AdFormat.Banner, adUnitId), out var s) && s.Visible && s.State == SlotState.Loaded;

    /// <summary>The banner's scene object while it exists (its UiRect gives where it is drawn).</summary>
    public SceneObject? BannerObject(string adUnitId) =>
        adUnitId is not null && _slots.TryGetValue((AdFormat.Banner, adUnitId), out var s) ? s.View?.Root : null;

    /// <summary>The scene object of the showing full-screen ad or consent dialog, for a look at its parts.</summary>
    public SceneObject? FullScreenObject => _views?.FullScreenRoot;

    public SceneObject? ConsentObject => _views?.ConsentRoot;

    /// <summary>Closes the showing full-screen ad as its close button does; false when there is none or it may not close yet.</summary>
    public bool CloseAd()
    {
        // CanClose is also false when nothing is showing, which gives Close the non-null _showing
        // it needs.
        if (!CanClose) return false;
        Close();
        return true;
    }

    /// <summary>The player pressed the ad's call to action. Offline there is nowhere to go; it is logged.</summary>
    internal void Clicked(string where) => Log("ads: " + where + " clicked");

    // ---- start-up ------------------------------------------------------------------------
    public void Initialize(string adUnitId)
    {
        if (IsInitialized)
        {
            // A listener that arrived later (a new manager) still learns that the network is up.
            Raise(new PendingEvent(EventKind.Initialized, _initUnit));
            return;
        }
        // A second call during start-up changes nothing: the first call's unit and due time stand.
        if (_initializing) return;
        _initializing = true;
        _initUnit = adUnitId ?? "";
        // A negative setting counts as 0, which brings the network up at the next DeliverEvents.
        _initDue = _runtime.Time.RealNow + Math.Max(0, Settings.InitializeSeconds);
    }

    // Offline every unit works as soon as the network is up; the configuration has nothing to load.
    public void LoadPlugins(AdFormat format, IReadOnlyList<string> adUnitIds) { }

    // ---- banners -------------------------------------------------------------------------
    public void RequestBanner(string adUnitId, int position, int size, string keywords, string userDataKeywords)
    {
        if (!Usable(adUnitId))
        {
            Raise(new PendingEvent(EventKind.BannerFailed, adUnitId ?? "", "no ad unit"));
            return;
        }
        var slot = SlotFor(AdFormat.Banner, adUnitId);
        if (!BannerLayout.IsKnownPosition(position)) Log($"ads: banner position {position} is not known; {adUnitId} shows at the top centre");
        if (!BannerLayout.IsKnownSize(size)) Log($"ads: banner size {size} is not known; {adUnitId} shows at 320x50");
        // The codes are stored as given, even unknown ones, because BannerLayout swaps in its
        // fallback at each lookup. They are set before StartLoad, so a repeated request during a
        // running load still moves the banner although the load itself is not restarted.
        slot.Position = position;
        slot.Size = size;
        // A refresh finds the same slot again, so without this check it would be listed twice.
        if (!_banners.Contains(slot)) _banners.Add(slot);
        // A banner that is up refreshes: it keeps showing until the new one has loaded.
        StartLoad(slot);
    }

    public void ShowBanner(string adUnitId, bool shown)
    {
        if (adUnitId is null || !_slots.TryGetValue((AdFormat.Banner, adUnitId), out var slot) || slot.State != SlotState.Loaded)
        {
            // Hiding a banner that is not there is harmless and stays quiet; only a request to
            // show one is logged.
            if (shown) Log($"ads: no banner loaded for {adUnitId}; nothing to show");
            return;
        }
        slot.Visible = shown;
        RefreshBanner(slot);
    }

    public void DestroyBanner(string adUnitId)
    {
        if (adUnitId is null || !_slots.TryGetValue((AdFormat.Banner, adUnitId), out var slot)) return;
        _slots.Remove((AdFormat.Banner, adUnitId));
        // A slot left in this list would finish its load later, and FinishLoad would build a new
        // view for a banner the game has destroyed.
        _loading.Remove(slot);
        _banners.Remove(slot);
        slot.View?.Destroy();
        slot.View = null;
        // Comes after the slot has left _banners, so AnyBannerVisible no longer counts it.
        _views?.RefreshActive();
    }

    // ---- interstitials -------------------------------------------------------------------
    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords)
    {
        if (!Usable(adUnitId))
        {
            Raise(new PendingEvent(EventKind.InterstitialFailed, adUnitId ?? "", "no ad unit"));
            return;
        }
        var slot = SlotFor(AdFormat.Interstitial, adUnitId);
        // An ad that is already loaded is kept and only announced again, so asking twice never
        // replaces or stacks ads.
        if (slot.State == SlotState.Loaded) Raise(new PendingEvent(EventKind.InterstitialLoaded, adUnitId));
        else StartLoad(slot);
    }

    public void ShowInterstitial(string adUnitId)
    {
        // Requests refuse blank units, so the empty text finds no slot and a null unit ends in the
        // failure event below.
        var unit = adUnitId ?? "";
        if (!_slots.TryGetValue((AdFormat.Interstitial, unit), out var slot) || slot.State != SlotState.Loaded)
        {
            Raise(new PendingEvent(EventKind.InterstitialFailed, unit, "no interstitial loaded"));
            return;
        }
        // This test comes before the slot is emptied, so an ad refused because another is showing
        // stays loaded for a later try.
        if (_showing is not null)
        {
            Raise(new PendingEvent(EventKind.InterstitialFailed, unit, "another ad is showing"));
            return;
        }
        var creative = slot.Creative ?? AdCreative.Fallback;
        // The slot is emptied before the failure draw: an ad that fails to play is used up just
        // like one that was shown, and the game must request another.
        slot.State = SlotState.Empty;
        slot.Creative = null;
        if (Fails())
        {
            Raise(new PendingEvent(EventKind.InterstitialFailed, unit, "the ad could not be played"));
            return;
        }
        Present(new Showing(AdFormat.Interstitial, unit, creative, Math.Max(0, Settings.InterstitialSeconds)));
        Raise(new PendingEvent(EventKind.InterstitialShown, unit));
    }

    // ---- rewarded videos -----------------------------------------------------------------
    public void RequestRewardedVideo(string adUnitId, RewardedVideoRequest request)
    {
        // The house network targets nobody; it keeps no part of the request, personal or not.
        if (!Usable(adUnitId))
        {
            Raise(new PendingEvent(EventKind.RewardedFailed, adUnitId ?? "", "no ad unit"));
            return;
        }
        var slot = SlotFor(AdFormat.RewardedVideo, adUnitId);
        if (slot.State == SlotState.Loaded) Raise(new PendingEvent(EventKind.RewardedLoaded, adUnitId));
        else StartLoad(slot);
    }

    public void ShowRewardedVideo(string adUnitId, string? customData)
    {
        var unit = adUnitId ?? "";
        if (!Usable(unit))
        {
            Raise(new PendingEvent(EventKind.RewardedFailedToPlay, unit, "no ad unit"));
            return;
        }
        _slots.TryGetValue((AdFormat.RewardedVideo, unit), out var slot);
        // A unit that was never requested has no slot; its null state matches no case and falls to
        // the default.
        switch (slot?.State)
        {
            case SlotState.Loaded:
                Play(slot!);
                break;
            case SlotState.Loading or SlotState.Waiting:
                // Asked for a moment too early: it plays as soon as it has loaded, or its load failure says why not.
                slot!.PlayWhenLoaded = true;
                break;
            default:
                Raise(new PendingEvent(EventKind.RewardedFailedToPlay, unit, "no video loaded"));
                break;
        }
    }

    /// <summary>
    /// Reached from ShowRewardedVideo and, for a video asked for too early, from FinishLoad. Both
    /// pass a Loaded slot. If another ad is showing the slot stays loaded; past that point the ad
    /// is used up, whether or not the failure draw lets it play.
    /// </summary>
    private void Play(Slot slot)
    {
        if (_showing is not null)
        {
            Raise(new PendingEvent(EventKind.RewardedFailedToPlay, slot.Unit, "another ad is showing"));
            return;
        }
        var creative = slot.Creative ?? AdCreative.Fallback;
        slot.State = SlotState.Empty;
        slot.Creative = null;
        if (Fails())
        {
            Raise(new PendingEvent(EventKind.RewardedFailedToPlay, slot.Unit, "the video could not be played"));
            return;
        }
        // A length of 0 is allowed: the video then finishes, and pays, the first time
        // AdvanceShowing runs.
        Present(new Showing(AdFormat.RewardedVideo, slot.Unit, creative, Math.Max(0, Settings.RewardedVideoSeconds)));
        Raise(new PendingEvent(EventKind.RewardedShown, slot.Unit));
    }

    // ---- consent -------------------------------------------------------------------------
    public bool? ConsentApplies => _forcedApplies ? true : IsInitialized ? Settings.ConsentApplies : null;

    /// <summary>
    /// The store is read once; later changes come through SetConsent, which updates this copy and
    /// the store together.
    /// </summary>
    public AdConsentStatus ConsentStatus => _consent ??= ReadConsent();

    public bool IsConsentDialogLoaded { get; private set; }

    /// <summary>
    /// The dialog is built in code, so there is nothing to wait for and it counts as loaded at
    /// once.
    /// </summary>
    public void LoadConsentDialog() => IsConsentDialogLoaded = true;

    public void ShowConsentDialog()
    {
        IsConsentDialogLoaded = true;
        if (IsConsentDialogShowing) return;
        // Null after shutdown; the call then ends without a dialog or a log line.
        if (Views() is not { } views) return;
        views.ShowConsent();
        Log("ads: consent dialog shown");
    }

    public void GrantConsent() => SetConsent(AdConsentStatus.Granted);

    public void RevokeConsent() => SetConsent(AdConsentStatus.Denied);

    /// <summary>
    /// From here on ConsentApplies answers true, even before start-up has finished and whatever the
    /// settings say.
    /// </summary>
    public void ForceConsentApplies() => _forcedApplies = true;

    /// <summary>The player answered the dialog.</summary>
    internal void AnswerConsent(bool granted)
    {
        // The dialog is hidden first because SetConsent returns early when the answer equals the
        // current status.
        _views?.HideConsent();
        SetConsent(granted ? AdConsentStatus.Granted : AdConsentStatus.Denied);
    }

    private AdConsentStatus ReadConsent()
    {
        // Without a key the answer is neither read nor saved, and lasts only as long as this
        // object.
        if (Settings.ConsentKey is not { } key) return AdConsentStatus.Unknown;
        // The numbers must match AdConsentStatus, since SetConsent stores the enum's value. A
        // missing entry reads as 0, and that or any unexpected number counts as not asked yet.
        return _runtime.Store.GetInt(key, 0) switch
        {
            1 => AdConsentStatus.Granted,
            2 => AdConsentStatus.Denied,
            _ => AdConsentStatus.Unknown,
        };
    }

    private void SetConsent(AdConsentStatus status)
    {
        // Reading the property also loads the stored answer, so repeating an answer from an
        // earlier run neither writes nor raises an event.
        if (ConsentStatus == status) return;
        _consent = status;
        if (Settings.ConsentKey is { } key) _runtime.Store.SetInt(key, (int)status);
        // The status travels twice: as text for the log line and as a number that Deliver turns
        // back into the enum for the listeners.
        Raise(new PendingEvent(EventKind.ConsentChanged, "", status.ToString(), (int)status));
    }

    // ---- the frame -----------------------------------------------------------------------
    public void DeliverEvents()
    {
        if (_runtime.IsShutDown) return;
        var now = _runtime.Time.RealNow;
        // The tiny allowance keeps rounding in the clock's sums from pushing a due moment one
        // frame later.
        if (_initializing && now + 1e-9 >= _initDue) FinishInitializing(now);
        if (_loading.Count > 0) AdvanceLoads(now);
        if (_showing is not null) AdvanceShowing(Math.Min(_runtime.Time.RealDeltaTime, MaxFrameSeconds));

        // Events raised by the handlers below wait for the next frame, so one delivery always ends.
        var count = _events.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++) Deliver(_events[i]);
        // Events added by handlers sit behind the first count entries and move to the front. With
        // 3 delivered and 1 added meanwhile, the list of 4 shrinks to that 1.
        _events.RemoveRange(0, count);
    }

    private void FinishInitializing(double now)
    {
        _initializing = false;
        IsInitialized = true;
        Raise(new PendingEvent(EventKind.Initialized, _initUnit));
        // Waiting slots get the full load time from now, not from when they were asked for. They
        // share one due time, and AdvanceLoads then spreads them over frames.
        var due = now + Math.Max(0, Settings.LoadSeconds);
        foreach (var slot in _loading)
        {
            if (slot.State != SlotState.Waiting) continue;
            slot.State = SlotState.Loading;
            slot.Due = due;
        }
    }

    private void AdvanceLoads(double now)
    {
        // Loads finish in the order they were asked for, one a frame: each asks the game for its
        // creative, which may paint a picture, and two of those in one frame would show as a stutter.
        var kept = 0;
        // Allows one finish per call. With A, B and C all due, this frame finishes A and keeps B
        // and C, the next finishes B, and so on.
        var finished = false;
        for (var i = 0; i < _loading.Count; i++)
        {
            var slot = _loading[i];
            if (!finished && slot.State == SlotState.Loading && now + 1e-9 >= slot.Due)
            {
                finished = true;
                FinishLoad(slot);
                continue;
            }
            // Unfinished slots slide down over the gap, which keeps their order. The loop reads
            // Count afresh each round, so a request the game makes while handing over its creative
            // is kept too.
            _loading[kept++] = slot;
        }
        _loading.RemoveRange(kept, _loading.Count - kept);
    }

    private void StartLoad(Slot slot)
    {
        // A repeated request joins the load already under way; it neither restarts the clock nor
        // adds a second entry to _loading.
        if (slot.State is SlotState.Loading or SlotState.Waiting) return;
        if (IsInitialized)
        {
            slot.State = SlotState.Loading;
            slot.Due = _runtime.Time.RealNow + Math.Max(0, Settings.LoadSeconds);
        }
        else
        {
            slot.State = SlotState.Waiting;
            // Logged only when Initialize has not been called at all; waiting during start-up is
            // normal.
            if (!_initializing) Log($"ads: {Name(slot.Format)} {slot.Unit} was asked for before the network was started; it loads once it has");
        }
        _loading.Add(slot);
    }

    private void FinishLoad(Slot slot)
    {
        // One draw decides the load, before the game is asked for a creative, so a failed load
        // never calls the source.
        var failed = Fails();
        switch (slot.Format)
        {
            case AdFormat.Banner:
                if (failed)
                {
                    // A banner that was up stays up; one that never loaded stays away.
                    slot.State = slot.Creative is null ? SlotState.Empty : SlotState.Loaded;
                    Raise(new PendingEvent(EventKind.BannerFailed, slot.Unit, "no fill"));
                    return;
                }
                slot.Creative = FetchCreative(AdFormat.Banner, slot.Unit);
                slot.State = SlotState.Loaded;
                // A successful load shows the banner even if ShowBanner had hidden it; a failed
                // refresh leaves the flag as it was.
                slot.Visible = true;
                RefreshBanner(slot);
                // The amount is the height in UI units: size code 2 gives 50, and an unknown code
                // such as 99 gives 50 as well through the fallback.
                Raise(new PendingEvent(EventKind.BannerLoaded, slot.Unit, null, BannerLayout.Size(slot.Size).Y));
                return;
            case AdFormat.Interstitial:
                if (failed)
                {
                    slot.State = SlotState.Empty;
                    Raise(new PendingEvent(EventKind.InterstitialFailed, slot.Unit, "no fill"));
                    return;
                }
                slot.Creative = FetchCreative(AdFormat.Interstitial, slot.Unit);
                slot.State = SlotState.Loaded;
                Raise(new PendingEvent(EventKind.InterstitialLoaded, slot.Unit));
                return;
            default:
                var play = slot.PlayWhenLoaded;
                // Cleared before the outcome is looked at, so a failed load does not leave the
                // next one to play unasked.
                slot.PlayWhenLoaded = false;
                if (failed)
                {
                    slot.State = SlotState.Empty;
                    Raise(new PendingEvent(EventKind.RewardedFailed, slot.Unit, "no fill"));
                    return;
                }
                slot.Creative = FetchCreative(AdFormat.RewardedVideo, slot.Unit);
                slot.State = SlotState.Loaded;
                Raise(new PendingEvent(EventKind.RewardedLoaded, slot.Unit));
                // Runs after the loaded event is queued, so listeners hear "loaded" before "shown"
                // or "failed to play".
                if (play) Play(slot);
                return;
        }
    }

    /// <summary>
    /// Callers must have checked that nothing is showing. The countdown depends on _showing alone
    /// and runs even when no view can be made.
    /// </summary>
    private void Present(Showing showing)
    {
        _showing = showing;
        Views()?.ShowFullScreen(showing);
    }

    private void AdvanceShowing(float seconds)
    {
        var s = _showing!;
        s.Elapsed += seconds;
        // Finished makes this branch run once per ad, so a reward is paid once. The small
        // allowance absorbs rounding from adding up many frame times.
        if (!s.Finished && s.Elapsed + 1e-6 >= s.Length)
        {
            s.Finished = true;
            if (s.Format == AdFormat.RewardedVideo)
                Raise(new PendingEvent(EventKind.RewardedReward, s.Unit, s.Creative.RewardLabel, s.Creative.RewardAmount));
            // The reward is queued by now, so it reaches listeners ahead of the closed event,
            // whether Close runs just below or much later.
            _views?.FinishFullScreen(s);
            if (Settings.CloseWhenFinished)
            {
                Close();
                // Close has cleared _showing and hidden the view, so there is nothing left to
                // update.
                return;
            }
        }
        _views?.UpdateFullScreen(s);
    }

    private void Close()
    {
        var s = _showing!;
        // Cleared at once, so a new ad can be shown even before the closing event has been
        // delivered.
        _showing = null;
        _views?.HideFullScreen();
        if (s.Format == AdFormat.Interstitial) Raise(new PendingEvent(EventKind.InterstitialDismissed, s.Unit));
        else Raise(new PendingEvent(EventKind.RewardedClosed, s.Unit, s.Finished ? null : "before the end, no reward"));
    }

    // ---- helpers -------------------------------------------------------------------------
    private static bool Usable(string? unit) => !string.IsNullOrWhiteSpace(unit);

    private Slot SlotFor(AdFormat format, string unit)
    {
        if (!_slots.TryGetValue((format, unit), out var slot)) _slots[(format, unit)] = slot = new Slot(format, unit);
        return slot;
    }

    private bool Fails()
    {
        var rate = Settings.FailRate;
        if (rate <= 0) return false;
        // Rates at or beyond the ends are settled without a draw. In between, a rate of 0.25 fails
        // on a draw of 0.2 and passes on 0.3.
        if (rate >= 1) return true;
        // The ads' own stream, seeded from the runtime's seed: a run replays, and ads never shift the game's draws.
        _random ??= new RandomSource(unchecked(_runtime.Random.Seed * 486_187_739 + 0xAD5));
        return _random.Value() < rate;
    }

    /// <summary>
    /// Never returns null and lets no exception from the game's source through, so a broken source
    /// cannot stop DeliverEvents halfway. Only the first failure is logged.
    /// </summary>
    private AdCreative FetchCreative(AdFormat format, string unit)
    {
        if (Creatives is not { } source) return AdCreative.Fallback;
        try
        {
            return source.Creative(format, unit) ?? AdCreative.Fallback;
        }
        catch (Exception e)
        {
            if (!_creativeSourceFailed)
            {
                _creativeSourceFailed = true;
                _runtime.Log.Error($"ads: the creative source failed ({e.GetType().Name}: {e.Message}); plain ads are shown instead (further failures are not logged)");
            }
            return AdCreative.Fallback;
        }
    }

    private void RefreshBanner(Slot slot)
    {
        // A hidden banner that was never drawn needs no view; one that has a view is updated even
        // when hidden, or it would stay on screen.
        if (slot.View is null && !slot.Visible) return;
        if (Views() is not { } views) return;
        slot.View ??= views.CreateBanner(slot.Unit);
        slot.View.Apply(slot.Creative ?? AdCreative.Fallback, slot.Position, slot.Size);
        slot.View.SetVisible(slot.Visible);
        views.RefreshActive();
    }

    // The canvas is made the first time something shows; after shutdown nothing is drawn any more.
    private HouseAdViews? Views()
    {
        if (_runtime.IsShutDown) return null;
        return _views ??= new HouseAdViews(_runtime, this);
    }

    /// <summary>
    /// The view test leaves out banners that are loaded but have nothing drawn, as when Views
    /// returned null.
    /// </summary>
    internal bool AnyBannerVisible()
    {
        foreach (var b in _banners)
            if (b.Visible && b.State == SlotState.Loaded && b.View is not null) return true;
        return false;
    }

    /// <summary>
    /// Only queues. No listener runs inside the game's own call, so a handler never finds a request
    /// or show half done.
    /// </summary>
    private void Raise(in PendingEvent e) => _events.Add(e);

    private void Log(string line) => _runtime.Log.Info(line);

    private static string Name(AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded video",
    };

    /// <summary>
    /// Writes the log line first, then calls the listeners one by one. Invoking the event as a
    /// whole would stop at the first listener that throws.
    /// </summary>
    private void Deliver(in PendingEvent e)
    {
        var log = _runtime.Log;
        var unit = e.Unit;
        switch (e.Kind)
        {
            case EventKind.Initialized:
                log.Info($"ads: initialised with ad unit {unit}");
                foreach (var h in Delegate.EnumerateInvocationList(Initialized)) Guard(h, unit, "initialised");
                break;
            case EventKind.BannerLoaded:
                // The invariant culture keeps the decimal point the same on every machine: 1.5,
                // never 1,5.
                log.Info(string.Create(CultureInfo.InvariantCulture, $"ads: banner loaded: {unit} ({e.Amount} high)"));
                foreach (var h in Delegate.EnumerateInvocationList(BannerLoaded)) Guard(h, unit, e.Amount, "banner loaded");
                break;
            case EventKind.BannerFailed:
                log.Info($"ads: banner failed to load: {unit} ({e.Text})");
                foreach (var h in Delegate.EnumerateInvocationList(BannerFailed)) Guard(h, unit, e.Text!, "banner failed");
                break;
            case EventKind.InterstitialLoaded:
                log.Info($"ads: interstitial loaded: {unit}");
                foreach (var h in Delegate.EnumerateInvocationList(InterstitialLoaded)) Guard(h, unit, "interstitial loaded");
                break;
            case EventKind.InterstitialFailed:
                log.Info($"ads: interstitial failed: {unit} ({e.Text})");
                foreach (var h in Delegate.EnumerateInvocationList(InterstitialFailed)) Guard(h, unit, e.Text!, "interstitial failed");
                break;
            case EventKind.InterstitialShown:
                log.Info($"ads: interstitial shown: {unit}");
                foreach (var h in Delegate.EnumerateInvocationList(InterstitialShown)) Guard(h, unit, "interstitial shown");
                break;
            case EventKind.InterstitialDismissed:
                log.Info($"ads: interstitial closed: {unit}");
                foreach (var h in Delegate.EnumerateInvocationList(InterstitialDismissed)) Guard(h, unit, "interstitial closed");
                break;
            case EventKind.RewardedLoaded:
                log.Info($"ads: rewarded video loaded: {unit}");
                foreach (var h in Delegate.EnumerateInvocationList(RewardedVideoLoaded)) Guard(h, unit, "rewarded video loaded");
                break;
            case EventKind.RewardedFailed:
                log.Info($"ads: rewarded video failed to load: {unit} ({e.Text})");
                foreach (var h in Delegate.EnumerateInvocationList(RewardedVideoFailed)) Guard(h, unit, e.Text!, "rewarded video failed");
                break;
            case EventKind.RewardedShown:
                log.Info($"ads: rewarded video shown: {unit}");
                foreach (var h in Delegate.EnumerateInvocationList(RewardedVideoShown)) Guard(h, unit, "rewarded video shown");
                break;
            case EventKind.RewardedReward:
                log.Info(string.Create(CultureInfo.InvariantCulture, $"ads: reward received: {unit} ({e.Amount} {e.Text})"));
                foreach (var h in Delegate.EnumerateInvocationList(RewardedVideoReceivedReward))
                {
                    // No Guard overload takes three arguments, so the same protection is written
                    // out here.
                    try { h(unit, e.Text!, e.Amount); }
                    catch (Exception x) { HandlerFailed("reward received", x); }
                }
                break;
            case EventKind.RewardedFailedToPlay:
                log.Info($"ads: rewarded video failed to play: {unit} ({e.Text})");
                foreach (var h in Delegate.EnumerateInvocationList(RewardedVideoFailedToPlay)) Guard(h, unit, e.Text!, "rewarded video failed to play");
                break;
            case EventKind.RewardedClosed:
                // The text is null when the video ran to its end. The early-close note goes to the
                // log only; listeners get just the unit.
                log.Info(e.Text is null ? $"ads: rewarded video closed: {unit}" : $"ads: rewarded video closed: {unit} ({e.Text})");
                foreach (var h in Delegate.EnumerateInvocationList(RewardedVideoClosed)) Guard(h, unit, "rewarded video closed");
                break;
            case EventKind.ConsentChanged:
                // Undoes the cast in SetConsent: 2 becomes Denied. Numbers this small pass through
                // a float unchanged.
                var status = (AdConsentStatus)(int)e.Amount;
                log.Info($"ads: consent {e.Text!.ToLowerInvariant()}");
                foreach (var h in Delegate.EnumerateInvocationList(ConsentStatusChanged))
                {
                    try { h(status); }
                    catch (Exception x) { HandlerFailed("consent changed", x); }
                }
                break;
        }
    }

    // One listener that throws is logged; the others still hear the event.
    private void Guard(Action<string> h, string unit, string what)
    {
        try { h(unit); }
        catch (Exception x) { HandlerFailed(what, x); }
    }

    private void Guard(Action<string, string> h, string unit, string text, string what)
    {
        try { h(unit, text); }
        catch (Exception x) { HandlerFailed(what, x); }
    }

    private void Guard(Action<string, float> h, string unit, float value, string what)
    {
        try { h(unit, value); }
        catch (Exception x) { HandlerFailed(what, x); }
    }

    /// <summary>
    /// A listener called through reflection wraps its exception, so the inner one is taken to name
    /// the real cause. The exception ends here and delivery goes on.
    /// </summary>
    private void HandlerFailed(string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        _runtime.Log.Error($"ads: a listener of '{what}' failed: {e.GetType().Name}: {e.Message}");
    }

    public event Action<string>? Initialized;
    /// <summary>
    /// Carries the ad unit and the banner's height in UI units.
    /// </summary>
    public event Action<string, float>? BannerLoaded;
    public event Action<string, string>? BannerFailed;
    public event Action<string>? InterstitialLoaded;
    /// <summary>
    /// Covers both a failed load and a failed show; the second argument holds the reason. Rewarded
    /// videos have a separate event for each.
    /// </summary>
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, string>? RewardedVideoFailed;
    public event Action<string>? RewardedVideoShown;
    /// <summary>
    /// Carries the unit, the reward's label and its amount, the last two from the creative that
    /// played.
    /// </summary>
    public event Action<string, string, float>? RewardedVideoReceivedReward;
    public event Action<string, string>? RewardedVideoFailedToPlay;
    /// <summary>
    /// Raised after a full watch and after an early close alike; a listener that must tell them
    /// apart has to note whether the reward event came first.
    /// </summary>
    public event Action<string>? RewardedVideoClosed;
    public event Action<AdConsentStatus>? ConsentStatusChanged;
}
