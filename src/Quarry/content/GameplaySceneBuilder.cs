using System.Numerics;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Content;

/// <summary>
/// Scene 1: the hunting grounds. Every environment is built; one is shown, seen from one of its
/// player starts at eye height, until the level controller takes over choosing and placing.
/// </summary>
public static class GameplaySceneBuilder
{
    public static void Build(Runtime rt, int environment = 0, int start = 0)
    {
        var sites = EnvironmentCatalog.BuildAll(rt);
        if (environment < 0 || environment >= sites.Count)
        {
            rt.Log.Warning($"there is no environment {environment} (0 to {sites.Count - 1}); showing environment 0");
            environment = 0;
        }
        var site = sites[environment];
        if (start < 0 || start >= site.StartPoses.Count)
        {
            rt.Log.Warning($"{site.Name} has no start pose {start} (0 to {site.StartPoses.Count - 1}); standing at start 0");
            start = 0;
        }
        EnvironmentCatalog.Activate(rt, site);
        rt.Log.Info($"Environment {environment}: {site.Name}, from {site.StartPoses[start].Name}");

        var pose = site.StartPoses[start].Transform;
        var rig = rt.Create("Main Camera");
        rig.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 1.7f, 0), pose.Rotation);
        rig.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 60f; c.FarClip = 700f; });
        rig.Add<AudioListener>();
        rig.Add<FrameTimeReport>();

        var canvas = UiKit.Canvas(rt, "HUD");
        UiKit.Label(rt, "Environment Name", canvas, site.Name, new Vector2(0, 0), new Vector2(420, 40), fontSize: 26, bold: true,
            align: UiHorizontalAlign.Left, offset: new Vector2(24, 18));
    }
}

/// <summary>
/// Writes the mean frame time to the log when the scene ends, leaving out the first frames (meshes are
/// made on first sight): a quick look at how an environment runs on this machine.
/// </summary>
public sealed class FrameTimeReport : Component
{
    public int SkipFrames = 30;
    private int _frames;
    private double _seconds;

    protected override void OnFrame()
    {
        if (Runtime.FrameIndex <= SkipFrames) return;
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
