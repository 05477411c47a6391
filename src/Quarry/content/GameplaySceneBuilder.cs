using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.UI;

namespace Quarry.Content;

/// <summary>Scene 1: the hunting grounds. Until the hunt itself arrives, the proving ground.</summary>
public static class GameplaySceneBuilder
{
    public static void Build(Runtime rt)
    {
        var grounds = TestGrounds.Build(rt);
        var canvas = UiKit.Canvas(rt, "HUD");

        var health = rt.Create("Health Bar", canvas);
        health.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(320, 26), new Vector2(24, 56));
        var meter = health.Add<UiSlider>();
        UiKit.Label(rt, "Health Text", canvas, "Health", new Vector2(0, 0), new Vector2(320, 32), fontSize: 24,
            align: UiHorizontalAlign.Left, offset: new Vector2(24, 20));

        var panel = UiKit.Panel(rt, "Status Panel", canvas, new Vector2(1, 0), new Vector2(300, 150), modal: false);
        panel.Get<UiRect>()!.Place(new Vector2(1, 0), new Vector2(300, 150), new Vector2(-24, 20));
        var status = UiKit.Label(rt, "Status", panel, "Proving ground", new Vector2(0.5f, 0), new Vector2(280, 40), fontSize: 26, bold: true, offset: new Vector2(0, 14));

        var demo = rt.Create("Proving Ground").Add<ProvingGroundDemo>(d =>
        {
            d.Grounds = grounds;
            d.Meter = meter;
            d.Status = status;
            d.ShotSound = GeneratedSounds.RifleShot();
            d.Gun = grounds.MainCamera.Owner.FindChild("Gun")!.Add<AudioSource>(a => a.SpatialBlend = 0.2f);
        });
        grounds.MainCamera.Owner.Add<AudioListener>();
        UiKit.Button(rt, "Pause Button", panel, "Pause", new Vector2(0.5f, 1), new Vector2(0, -20), demo,
            nameof(ProvingGroundDemo.TogglePause), size: new Vector2(220, 52));
    }
}
