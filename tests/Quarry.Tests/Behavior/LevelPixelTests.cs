/*
 * Draws two level screens in a test window and checks colours at a few points rather than whole
 * images. Each test drives a LevelScene to its screen, attaches the renderer, gives the UI the
 * window's size, draws, and lays the UI out before reading any bounds. Bounds and sample points
 * are in canvas units, which At scales by the window height over 720 to reach a pixel.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>The level's screens as drawn in a window: a few properties of the picture, not a copy of it.</summary>
public class LevelPixelTests
{
    /// <summary>
    /// The casts drop the fraction: at a scale of 1.5, canvas (41, 41) becomes 61.5 and reads pixel
    /// (61, 61).
    /// </summary>
    private static Vector3 At(Picture pic, Vector2 canvasPoint, float scale) => pic.At((int)(canvasPoint.X * scale), (int)(canvasPoint.Y * scale));

    [DisplayFact]
    public void The_start_panel_shows_its_amber_start_button_on_a_dark_card_over_the_lit_world()
    {
        var s = new LevelScene();
        s.ToStartButton();
        s.Step(); // lets the focus ring settle
        Game.AttachRenderer(s.Runtime);
        s.Runtime.Ui.ScreenSize = new Vector2(TestWindow.Width, TestWindow.Height);
        var (pic, _) = TestWindow.Draw(s.Runtime);
        s.Runtime.Ui.LayOut();
        var scale = TestWindow.Height / 720f;

        var button = s.Level.Startbtn!.Get<UiRect>()!.Bounds.Center;
        var amber = At(pic, button + new Vector2(-120, 0), scale);
        Assert.True(amber.X > 0.75f && amber.X > amber.Y && amber.Y > amber.Z + 0.2f, $"start button reads {amber}");
        var card = At(pic, button + new Vector2(-280, 0), scale);
        Assert.True(Picture.Brightness(card) < 0.2f, $"card reads {card}");
        var world = At(pic, new Vector2(40, 40), scale);
        Assert.True(Picture.Brightness(world) > 0.12f, $"the world behind reads {world}");
    }

    [DisplayFact]
    public void While_paused_the_minimap_stands_beside_the_pause_card_with_the_land_drawn_in_it()
    {
        var s = new LevelScene();
        s.StartHunt();
        s.Tap(Key.Escape);
        Game.AttachRenderer(s.Runtime);
        s.Runtime.Ui.ScreenSize = new Vector2(TestWindow.Width, TestWindow.Height);
        var (pic, _) = TestWindow.Draw(s.Runtime);
        s.Runtime.Ui.LayOut();
        var scale = TestWindow.Height / 720f;

        var picture = s.Level.Map!.FindChild("Map Image")!.Get<UiRect>()!.Bounds;
        var samples = new List<Vector3>();
        // Seven steps each way, from 1/8 to 7/8 of the picture, give 49 samples, none on its edge.
        for (var i = 1; i < 8; i++)
            for (var j = 1; j < 8; j++)
                samples.Add(At(pic, picture.Min + picture.Size * new Vector2(i / 8f, j / 8f), scale));
        Assert.All(samples, c => Assert.True(Picture.Brightness(c) > 0.15f, $"map pixel {c} is not land"));
        // A plain bright fill would pass the brightness check above, so the samples must also
        // differ among themselves.
        Assert.True(samples.Max(Picture.Brightness) - samples.Min(Picture.Brightness) > 0.04f, "the map is one flat colour");
        Assert.True(picture.Max.X < s.Level.Panel(GameController.PausePanel)!.FindChild("Card")!.Get<UiRect>()!.Bounds.Min.X);
    }
}
