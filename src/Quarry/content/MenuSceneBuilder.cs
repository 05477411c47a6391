using System.Numerics;
using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>Scene 0: the main menu.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Runtime rt)
    {
        // Made once for the whole run and kept across every later load.
        AdManager.EnsureExists(rt);
        var menu = rt.Create("Main Menu").Add<TitleMenu>();
        var canvas = UiKit.Canvas(rt, "Menu Canvas");

        // The menu stands in front of an open evening sky.
        rt.Rendering.Settings.Sky = new Sky("menu dusk")
        {
            ZenithColor = new Vector3(0.16f, 0.24f, 0.42f),
            HorizonColor = new Vector3(0.86f, 0.62f, 0.42f),
            GroundColor = new Vector3(0.14f, 0.16f, 0.12f),
        };
        var eye = rt.Create("Menu Camera");
        eye.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        eye.Add<Camera>(c => c.IsMain = true);

        var centre = new Vector2(0.5f, 0.5f);
        var panel = UiKit.Panel(rt, "Title Panel", canvas, centre, new Vector2(520, 420));
        UiKit.Label(rt, "Title", panel, "QUARRY", new Vector2(0.5f, 0), new Vector2(480, 90), fontSize: 72, bold: true, offset: new Vector2(0, 30));
        UiKit.Label(rt, "Subtitle", panel, "a hunting game", new Vector2(0.5f, 0), new Vector2(480, 40), fontSize: 26, offset: new Vector2(0, 120));
        UiKit.Button(rt, "Play Button", panel, "Play", centre, new Vector2(0, 40), menu, nameof(TitleMenu.Play));
        UiKit.Button(rt, "Quit Button", panel, "Quit", centre, new Vector2(0, 120), menu, nameof(TitleMenu.Quit));
    }
}
