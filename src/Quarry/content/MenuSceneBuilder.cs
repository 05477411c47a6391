using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>Scene 0: the main menu.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Runtime rt)
    {
        var menu = rt.Create("Main Menu").Add<TitleMenu>();
        var canvas = UiKit.Canvas(rt, "Menu Canvas");

        var backdrop = rt.Create("Backdrop", canvas);
        backdrop.Add<UiRect>();
        backdrop.Add<UiImage>(i => i.Sprite = UiSprite.VerticalGradient(64, 
            new Vector4(0.30f, 0.45f, 0.55f, 1), new Vector4(0.10f, 0.16f, 0.12f, 1)));

        var centre = new Vector2(0.5f, 0.5f);
        var panel = UiKit.Panel(rt, "Title Panel", canvas, centre, new Vector2(520, 420));
        UiKit.Label(rt, "Title", panel, "QUARRY", new Vector2(0.5f, 0), new Vector2(480, 90), fontSize: 72, bold: true, offset: new Vector2(0, 30));
        UiKit.Label(rt, "Subtitle", panel, "a hunting game", new Vector2(0.5f, 0), new Vector2(480, 40), fontSize: 26, offset: new Vector2(0, 120));
        UiKit.Button(rt, "Play Button", panel, "Play", centre, new Vector2(0, 40), menu, nameof(TitleMenu.Play));
        UiKit.Button(rt, "Quit Button", panel, "Quit", centre, new Vector2(0, 120), menu, nameof(TitleMenu.Quit));
    }
}
