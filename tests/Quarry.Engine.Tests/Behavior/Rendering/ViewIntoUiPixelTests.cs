using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>Off-screen views shown in the UI, and cameras drawing into part of the window, checked on real frames.</summary>
[Collection(WindowCollection.Name)]
public class ViewIntoUiPixelTests
{
    private static void Near(Vector3 expected, Vector3 actual, string where, float tolerance = 0.08f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{where}: expected about {expected}, got {actual}");

    private static void Save(Picture pic, string name) =>
        pic.Save(Path.Combine(Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName, name + ".png"));

    [DisplayFact]
    public void A_top_down_map_shows_in_a_round_image_in_its_first_frame_and_turns_with_the_image()
    {
        var s = new MinimapScene();
        var (pic, stats) = TestWindow.Draw(s.Runtime);
        Save(pic, "minimap");
        Assert.Equal(2, stats.CameraPasses);

        // The marker's colour sits where the map camera sees it, in this very frame's picture.
        var marker = s.OnScreen(MinimapScene.Marker);
        Near(MinimapScene.Red, pic.At(marker), "marker");
        Near(MinimapScene.Green, pic.At(s.OnScreen(Vector3.Zero)), "centre of the map");
        // The blue box is on a layer the map camera leaves out: ground shows there.
        Near(MinimapScene.Green, pic.At(s.OnScreen(MinimapScene.Hidden)), "left-out layer");
        // Inside the circle near its rim is map; the square's corners outside it are the world behind.
        var box = s.MapRect.ScreenBounds;
        Near(MinimapScene.Green, pic.At((int)box.Center.X, (int)(box.Y + 4)), "just inside the top of the circle");
        foreach (var (fx, fy) in new[] { (0.05f, 0.05f), (0.95f, 0.05f), (0.95f, 0.95f), (0.05f, 0.95f) })
            Near(MinimapScene.Background, pic.At((int)(box.X + box.Width * fx), (int)(box.Y + box.Height * fy)), $"corner {fx},{fy}");

        // Turned a quarter clockwise, the marker (up and to the right of centre) moves down and to the right.
        s.MapRect.Rotation = 90f;
        var turned = TestWindow.Draw(s.Runtime).Picture;
        Save(turned, "minimap-turned");
        var offset = new Vector2(marker.X, marker.Y) - box.Center;
        Assert.True(offset.X > 20 && offset.Y < -20, $"marker offset before the turn: {offset}");
        var expected = box.Center + new Vector2(-offset.Y, offset.X);
        Near(MinimapScene.Red, turned.At((int)expected.X, (int)expected.Y), "marker after the turn");
        Near(MinimapScene.Green, turned.At(marker), "where the marker was");
        Near(MinimapScene.Background, turned.At((int)(box.X + 3), (int)(box.Y + 3)), "corner after the turn");
    }

    [DisplayFact]
    public void A_model_view_with_a_clear_background_shows_the_panel_behind_it()
    {
        // The shop's turning gun: only the model covers the panel it is drawn in.
        var s = new MinimapScene();
        s.Runtime.Find("Ground")!.SetActive(false);
        s.MapCamera.BackgroundColor = Vector4.Zero;
        s.Mask.Enabled = false;
        var panel = s.Runtime.Create("Panel", s.MapRect.Owner.Parent);
        panel.Add<UiRect>().Fill(20);
        panel.Add<UiImage>(i => i.Color = new Vector4(1f, 1f, 0f, 1f));
        s.MapRect.Owner.SetParent(panel, keepWorldPose: false);

        var (pic, _) = TestWindow.Draw(s.Runtime);
        Save(pic, "model-view");
        Near(MinimapScene.Red, pic.At(s.OnScreen(MinimapScene.Marker)), "model");
        Near(new Vector3(1f, 1f, 0f), pic.At(s.OnScreen(Vector3.Zero)), "panel through the empty picture");
        var box = s.MapRect.ScreenBounds;
        Near(new Vector3(1f, 1f, 0f), pic.At((int)box.X + 2, (int)box.Y + 2), "panel at the picture's corner");
    }

    [DisplayFact]
    public void A_camera_into_a_corner_of_the_window_clears_and_draws_only_there()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        rt.Rendering.Settings.BackgroundColor = new Vector3(0.1f);
        var main = RenderProbe.AddCamera(rt, new Vector3(0, 0, 5), -Vector3.UnitZ, fov: 40f);
        RenderProbe.AddBox(rt, "wall", Vector3.Zero, 1.5f, MinimapScene.Unlit("wall", MinimapScene.Blue));
        var inset = RenderProbe.AddCamera(rt, new Vector3(0, 0, 5), -Vector3.UnitZ, fov: 40f, name: "Inset");
        inset.IsMain = false;
        inset.Depth = 1;
        inset.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        inset.BackgroundColor = new Vector4(1f, 1f, 0f, 1f);
        inset.CullingMask = 1u << 4;
        RenderProbe.AddBox(rt, "marker", new Vector3(0, 0, 0), 1f, MinimapScene.Unlit("marker", MinimapScene.Red), layer: 4);

        var (pic, _) = TestWindow.Draw(rt);
        Save(pic, "viewport");
        const int W = TestWindow.Width, H = TestWindow.Height;
        // The inset's own picture: its clear colour, and the marker at the middle of its quarter.
        Near(new Vector3(1f, 1f, 0f), pic.At(W / 2 + 10, 10), "inset background");
        Near(MinimapScene.Red, pic.At(W * 3 / 4, H / 4), "marker in the inset");
        Assert.Equal((W / 2, H / 2), (inset.PixelWidth, inset.PixelHeight));
        // Outside it the main camera's picture is untouched: the wall in the middle, background at the left.
        Near(MinimapScene.Blue, pic.At(W / 2 - 5, H / 2 + 5), "wall under the inset");
        Near(new Vector3(0.1f), pic.At(5, 5), "main background");
        Near(new Vector3(0.1f), pic.At(W / 2 - 5, 5), "main background beside the inset");
    }
}
