using Quarry.Engine.Ads;
using Quarry.Engine.Hosts;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A headless runtime with the house ad network and a listener that writes every event it hears, in
/// order, as "event unit" (with the frame it arrived in). Ad times are short so tests step few frames.
/// </summary>
public sealed class AdScene
{
    public const string Banner = "banner-unit";
    public const string Interstitial = "interstitial-unit";
    public const string Video = "video-unit";

    public AdScene(int seed = 1, bool headless = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Headless = headless });
        Host = new HeadlessHost(Runtime);
        Network = Runtime.HouseAds!;
        Network.Settings.InitializeSeconds = 0.1f;
        Network.Settings.LoadSeconds = 0.5f;
        Network.Settings.InterstitialSeconds = 2f;
        Network.Settings.RewardedVideoSeconds = 3f;
        var n = Network;
        n.Initialized += u => Note("initialised", u);
        n.BannerLoaded += (u, _) => Note("banner loaded", u);
        n.BannerFailed += (u, _) => Note("banner failed", u);
        n.InterstitialLoaded += u => Note("interstitial loaded", u);
        n.InterstitialFailed += (u, _) => Note("interstitial failed", u);
        n.InterstitialShown += u => Note("interstitial shown", u);
        n.InterstitialDismissed += u => Note("interstitial closed", u);
        n.RewardedVideoLoaded += u => Note("video loaded", u);
        n.RewardedVideoFailed += (u, _) => Note("video failed", u);
        n.RewardedVideoShown += u => Note("video shown", u);
        n.RewardedVideoReceivedReward += (u, _, _) => Note("reward", u);
        n.RewardedVideoFailedToPlay += (u, _) => Note("video failed to play", u);
        n.RewardedVideoClosed += u => Note("video closed", u);
        n.ConsentStatusChanged += s => Note("consent", s.ToString());
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public HouseAdNetwork Network { get; }

    /// <summary>Every event heard, as "event unit".</summary>
    public List<string> Events { get; } = new();

    /// <summary>The frame each event of <see cref="Events"/> arrived in.</summary>
    public List<long> Frames { get; } = new();

    private void Note(string what, string unit)
    {
        Events.Add(what + " " + unit);
        Frames.Add(Runtime.FrameIndex);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepReal(double seconds)
    {
        var end = Runtime.Time.RealNow + seconds - 1e-9;
        while (Runtime.Time.RealNow < end) Host.Step();
    }

    /// <summary>Starts the network and lets its initialised event arrive.</summary>
    public AdScene Started()
    {
        Network.Initialize(Banner);
        StepReal(Network.Settings.InitializeSeconds + 0.05);
        return this;
    }

    /// <summary>Requests an ad of each full-screen format and lets both load.</summary>
    public AdScene Loaded()
    {
        Network.RequestInterstitial(Interstitial, "", "");
        Network.RequestRewardedVideo(Video, new RewardedVideoRequest());
        StepReal(Network.Settings.LoadSeconds + 0.05);
        return this;
    }

    public int Count(string what) => Events.Count(e => e.StartsWith(what + " ", StringComparison.Ordinal));

    public IEnumerable<string> AdLines => Runtime.Log.Lines.Where(l => l.StartsWith("ads: ", StringComparison.Ordinal));
}
