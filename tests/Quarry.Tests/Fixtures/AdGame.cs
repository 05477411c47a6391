using Quarry.Ads;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Ads;
using Quarry.Engine.Hosts;
using Quarry.Flow;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// A headless game with an ad manager: on the house network (short ads), or on a
/// <see cref="RecordingAdNetwork"/> that only raises what the test tells it to.
/// </summary>
public sealed class AdGame
{
    public static readonly AdSettings Units = AdSettings.Default;

    public AdGame(bool recording = false, int seed = 1)
    {
        Runtime = Runtime.CreateForTests(seed);
        if (recording) Runtime.Ads = Fake = new RecordingAdNetwork();
        else
        {
            House = Runtime.HouseAds!;
            House.Settings.RewardedVideoSeconds = 3f;
            House.Settings.InterstitialSeconds = 2f;
        }
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public RecordingAdNetwork? Fake { get; }
    public HouseAdNetwork? House { get; }

    /// <summary>Places the manager as the menu does; <paramref name="tweak"/> sets its designer values before it is created.</summary>
    public AdManager Manager(Action<AdManager>? tweak = null)
    {
        AdManager m;
        using (Runtime.BeginBuild())
        {
            m = AdPrefabs.Manager(Runtime);
            tweak?.Invoke(m);
        }
        return m;
    }

    /// <summary>A manager whose network has reported that it started (the recording one is told to).</summary>
    public AdManager StartedManager(Action<AdManager>? tweak = null)
    {
        var m = Manager(tweak);
        Step();
        if (Fake is { } fake)
        {
            fake.RaiseInitialized(Units.BannerAdUnitAndroid);
            Step();
        }
        else
        {
            StepReal(House!.Settings.InitializeSeconds + 0.05);
        }
        return m;
    }

    public int Reward => Runtime.Store.GetInt(ProgressKeys.Reward, 0);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the scaled game clock has moved on by <paramref name="seconds"/>.</summary>
    public void StepGame(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real time have passed (a frozen game too).</summary>
    public void StepReal(double seconds)
    {
        var end = Runtime.Time.RealNow + seconds - 1e-9;
        while (Runtime.Time.RealNow < end) Host.Step();
    }

    /// <summary>The log lines written after <paramref name="from"/> lines.</summary>
    public List<string> LinesSince(int from) => Runtime.Log.Lines.Skip(from).ToList();

    public int LineCount => Runtime.Log.Lines.Count;
}
