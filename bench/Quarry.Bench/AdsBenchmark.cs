using System.Diagnostics;
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Ads;

namespace Quarry.Bench;

/// <summary>
/// The house ads: painting the game's ad pictures (paid once, when the first ads load), and what a frame
/// costs and allocates while a rewarded video counts down over a banner, headless (layout, countdown,
/// progress bar and the network's delivery, no drawing).
/// </summary>
public sealed class AdsBenchmark : IBenchmark
{
    public string Name => "ads";

    public void Run(Report report)
    {
        const double dt = 1.0 / 60;
        var paints = new List<double>();
        for (var i = 0; i < 4; i++)
        {
            var source = new HouseAdCreatives(Runtime.CreateForTests());
            var sw = Stopwatch.StartNew();
            for (var k = 0; k < HouseAdCreatives.Count; k++) source.Make(k);
            sw.Stop();
            if (i > 0) paints.Add(sw.Elapsed.TotalMilliseconds / HouseAdCreatives.Count);
        }
        paints.Sort();
        report.Figure("ads.picture.paint", paints[paints.Count / 2], "ms");

        var rt = Runtime.CreateForTests();
        HouseAdCreatives.Attach(rt);
        var ads = rt.HouseAds!;
        ads.Settings.RewardedVideoSeconds = 3600;
        ads.Initialize("bench");
        for (var i = 0; i < 30; i++) rt.Frame(dt);
        ads.RequestBanner("banner", 5, 5, "", "");
        ads.RequestRewardedVideo("video", new RewardedVideoRequest());
        for (var i = 0; i < 60; i++) rt.Frame(dt);
        ads.ShowRewardedVideo("video", null);
        for (var i = 0; i < 120; i++) rt.Frame(dt); // past the first countdown texts
        if (ads.ShowingFormat != AdFormat.RewardedVideo) Console.Error.WriteLine("ads: the video did not start");

        const int frames = 3000;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        watch.Stop();
        report.Figure("ads.frame.video", watch.Elapsed.TotalMilliseconds / frames, "ms");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.ads.frame", (double)bytes / frames, "bytes");
        rt.Shutdown();
    }
}
