using System.Numerics;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>The menu as drawn in a window: a few properties of the picture, not a copy of it.</summary>
[Collection(WindowCollection.Name)]
public class MenuPixelTests
{
    private static Vector3 At(Picture pic, Vector2 canvasPoint) =>
        pic.At((int)(canvasPoint.X * TestWindow.Height / 720f), (int)(canvasPoint.Y * TestWindow.Height / 720f));

    private static Picture Draw(MenuScene s)
    {
        Game.AttachRenderer(s.Runtime);
        s.Runtime.Ui.ScreenSize = new Vector2(TestWindow.Width, TestWindow.Height);
        var (pic, _) = TestWindow.Draw(s.Runtime, frames: 2);
        s.Runtime.Ui.LayOut();
        return pic;
    }

    [DisplayFact]
    public void The_main_panel_shows_an_amber_play_button_over_the_dusk_valley()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.Step(60); // past the opening fade
        var pic = Draw(s);
        var play = s.Button("Play Button").Owner.Get<UiRect>()!.Bounds;
        var amber = At(pic, play.Center + new Vector2(-120, 0));
        Assert.True(amber.X > 0.7f && amber.X > amber.Z + 0.3f, $"the play button reads {amber}");
        var sky = At(pic, new Vector2(900, 150));
        Assert.True(Picture.Brightness(sky) > 0.15f && sky.X > sky.Y, $"the dusk sky reads {sky}");
    }

    [DisplayFact]
    public void The_shop_shows_the_gun_turning_in_its_picture_and_not_in_the_world()
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1));
        s.ToShop();
        s.Step(60);
        var pic = Draw(s);
        var stage = s.Menu.Panels[MenuManager.ShopPanel].FindDescendant("Gun Picture")!.Get<UiRect>()!;
        var box = new UiBounds(stage.ScreenBounds.X * 720f / TestWindow.Height, stage.ScreenBounds.Y * 720f / TestWindow.Height,
            stage.ScreenBounds.Width * 720f / TestWindow.Height, stage.ScreenBounds.Height * 720f / TestWindow.Height);
        // The same picture with the gun taken off the stage: the gun must account for a clear part of it.
        s.Menu.Guns[0].SetActive(false);
        var (empty, _) = TestWindow.Draw(s.Runtime, frames: 2);
        var changed = 0;
        for (var i = 1; i < 40; i++)
            for (var j = 1; j < 20; j++)
            {
                var p = new Vector2(box.X + box.Width * i / 40f, box.Y + box.Height * j / 20f);
                if ((At(pic, p) - At(empty, p)).Length() > 0.06f) changed++;
            }
        Assert.True(changed > 20, $"only {changed} of 741 samples show the gun");
        // Nothing of it reaches the valley: the world camera leaves the gun layer out.
        var world = At(pic, new Vector2(40, 700));
        Assert.Equal(world, At(empty, new Vector2(40, 700)));
        Assert.DoesNotContain(s.Log, l => l.Contains("released", StringComparison.Ordinal));
    }
}
