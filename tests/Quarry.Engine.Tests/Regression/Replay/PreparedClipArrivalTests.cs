using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Regression.Replay;

/// <summary>
/// A clip made on a worker thread arrived on whichever frame the worker happened to finish, so music could
/// start a frame earlier or later from run to run. A reproducible runtime waits for it when first asked.
/// </summary>
public sealed class PreparedClipArrivalTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reproducible_runtime_has_the_clip_the_first_time_it_asks(bool reproducible)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Reproducible = reproducible });
        using var gate = new ManualResetEventSlim();
        var prepared = PreparedClip.Start(rt, "music", () =>
        {
            // Held back until the test lets it go, or (when waited for) released by a timer.
            gate.Wait(TimeSpan.FromMilliseconds(reproducible ? 50 : 60_000));
            return ClipSynth.Sine(440, 0.1f).ToClip("music");
        });
        Assert.Equal(reproducible, prepared.IsDone);
        gate.Set();
        Assert.True(prepared.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(prepared.TryGet(out var clip));
        Assert.Equal("music", clip!.Name);
    }
}
