using Quarry.Engine.Audio;
using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Tests.Api;

/// <summary>Clips made away from the frame loop: handed over once made, a failing maker logged once.</summary>
public class PreparedClipTests
{
    [Fact]
    public void A_made_clip_is_handed_over_once_it_is_done()
    {
        var gate = new ManualResetEventSlim();
        var prepared = PreparedClip.Start("tone", () => { gate.Wait(); return ClipSynth.Sine(440, 0.1f).ToClip("tone"); });
        Assert.False(prepared.TryGet(out _));
        gate.Set();
        Assert.True(prepared.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(prepared.TryGet(out var clip));
        Assert.Equal("tone", clip!.Name);
    }

    [Fact]
    public void A_maker_that_throws_gives_no_clip_and_one_line()
    {
        var log = DebugLog.ForTests();
        var prepared = PreparedClip.Start("broken", () => throw new InvalidDataException("no such note"), log);
        Assert.True(prepared.Wait(TimeSpan.FromMinutes(1)));
        Assert.False(prepared.TryGet(out _));
        Assert.False(prepared.TryGet(out _));
        Assert.Single(log.Lines, l => l.Contains("'broken' failed", StringComparison.Ordinal) && l.Contains("no such note", StringComparison.Ordinal));
    }
}
