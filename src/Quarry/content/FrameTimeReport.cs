using System.Numerics;
using Quarry.Ads;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Weapons;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Content;

/// <summary>
/// Writes the mean frame time to the log when the scene ends, leaving out the first frames (meshes are
/// made on first sight): a quick look at how an environment runs on this machine.
/// </summary>
public sealed class FrameTimeReport : Component
{
    public int SkipFrames = 30;
    private int _seen;
    private int _frames;
    private double _seconds;

    protected override void OnFrame()
    {
        if (++_seen <= SkipFrames) return;
        _frames++;
        _seconds += Time.RealDeltaTime;
    }

    protected override void OnDestroyed()
    {
        if (_frames == 0) return;
        var ms = _seconds / _frames * 1000.0;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame time over {_frames} frames: {ms:0.0} ms ({(ms > 0 ? 1000.0 / ms : 0):0} fps)"));
    }
}
