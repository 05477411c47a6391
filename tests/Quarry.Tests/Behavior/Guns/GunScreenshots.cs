using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;

namespace Quarry.Tests.Behavior.Guns;

/// <summary>
/// Not a check: with QUARRY_GUN_SHOTS set to a folder (and a display), writes a 1280×720 picture of every
/// gun exhibit there, for looking at the models. Without it the test does nothing.
/// </summary>
[Collection(Quarry.Engine.Tests.Fixtures.WindowCollection.Name)]
public class GunScreenshots
{
    [Fact]
    public void Every_exhibit_can_be_photographed_when_asked()
    {
        var folder = Environment.GetEnvironmentVariable("QUARRY_GUN_SHOTS");
        if (string.IsNullOrEmpty(folder) || WindowHost.DisplayProblem() is not null) return;
        var only = Environment.GetEnvironmentVariable("QUARRY_GUN_SHOTS_ONLY");
        foreach (var exhibit in GunExhibits.All())
        {
            if (!string.IsNullOrEmpty(only) && !exhibit.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            var rt = Runtime.CreateForTests();
            rt.Scenes.Register(0, exhibit.Build);
            rt.Scenes.LoadNow(0);
            // QUARRY_GUN_CAM="x y z yawDegrees pitchDegrees" looks at the model from elsewhere (the model stays put).
            if (Environment.GetEnvironmentVariable("QUARRY_GUN_CAM") is { Length: > 0 } cam && rt.Rendering.MainCamera is { } main)
            {
                var v = cam.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                foreach (var child in main.Owner.Children.ToArray())
                    if (child.Get<Camera>() is null) child.SetParent(null, keepWorldPose: true);
                main.Transform.Position = new System.Numerics.Vector3(v[0], v[1], v[2]);
                main.Transform.Rotation = Quarry.Engine.Conventions.Look(v[3], v[4], 0f);
            }
            // QUARRY_GUN_PLAY="State 0.5" holds the model's animator in that state at that point of it.
            if (Environment.GetEnvironmentVariable("QUARRY_GUN_PLAY") is { Length: > 0 } play)
            {
                var parts = play.Split(' ');
                var at = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                var animators = new List<Quarry.Engine.Animation.Animator>();
                foreach (var o in rt.Objects) o.GetAllInChildren(animators);
                foreach (var a in animators)
                {
                    if (!a.HasState(parts[0])) continue;
                    a.Play(parts[0], 0, at);
                    a.Speed = 0f;
                }
            }
            rt.Renderer = new WorldRenderer();
            var file = Path.Combine(folder, string.Concat(exhibit.Name.Where(char.IsLetterOrDigit)) + ".png");
            new WindowHost(rt, new WindowOptions { Frames = 3, ScreenshotPath = file }).Run();
        }
    }
}
