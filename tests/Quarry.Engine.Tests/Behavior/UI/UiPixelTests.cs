/*
 * Renders a sample pause menu through the real window host and inspects the pixels of the saved
 * screenshot. Build assembles the runtime, canvas and widgets, UiOnly replaces the world renderer
 * with a gradient, and the test runs three frames at two window sizes. After the run it asks the
 * same live objects for their screen bounds, so layout results decide which pixels are sampled.
 */
using System.Numerics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Layout;
using Raylib_cs;

namespace Quarry.Engine.Tests.Behavior.UI;

/// <summary>
/// Draws a panel with shadowed text, a slider and buttons in a real window and checks the saved
/// picture. Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet test --filter UiPixelTests
/// </summary>
[Collection("window")]
public class UiPixelTests
{
    private static readonly Vector4 PanelColour = new(0.08f, 0.1f, 0.09f, 0.85f);
    private static readonly Vector4 FillColour = new(0.85f, 0.3f, 0.2f, 1);

    /// <summary>
    /// Draws the background before the UI, because later drawing covers earlier drawing and the
    /// panel is partly transparent.
    /// </summary>
    private sealed class UiOnly : IFrameRenderer
    {
        public void Render(Runtime runtime, int width, int height)
        {
            // A sky-to-ground gradient stands in for the world behind the UI.
            Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(120, 160, 190, 255), new Color(60, 80, 50, 255));
            runtime.Ui.Draw(runtime, width, height);
        }
    }

    /// <summary>
    /// Returns the slider and title along with the runtime, so the test can look up where layout
    /// put them once the window has closed.
    /// </summary>
    private static (Runtime rt, UiSlider slider, UiText title) Build()
    {
        var rt = new Runtime(new RuntimeOptions { InputDevice = WindowHost.CreateInputDevice() });
        rt.Renderer = new UiOnly();
        var canvas = rt.Create("Canvas");
        canvas.Add<UiCanvas>(c => c.ScaleMode = CanvasScaleMode.FitInside);

        var hud = rt.Create("Health", canvas);
        hud.Add<UiRect>().Place(Vector2.Zero, new Vector2(360, 40), new Vector2(24, 20));
        hud.Add<UiText>(t => { t.Text = "Health : 100"; t.Size = 30; t.Shadow = true; t.Style = Engine.UI.Text.UiFontStyle.Bold; });

        var panel = rt.Create("Pause Panel", canvas);
        panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(560, 400));
        panel.Add<UiImage>(i => { i.Color = PanelColour; i.CornerRadius = 18; i.BlocksPointer = true; });
        panel.Add<UiPanel>();

        var title = rt.Create("Title", panel).Add<UiText>(t =>
        {
            t.Text = "Paused";
            t.Size = 56;
            t.Style = Engine.UI.Text.UiFontStyle.Bold;
            t.HorizontalAlign = UiHorizontalAlign.Center;
            t.Shadow = true;
            t.ShadowOffset = new Vector2(3, 3);
        });
        // Both anchors lie on the panel's top edge, so the offsets are distances below it: the
        // title band runs from 24 to 90, which is 66 units high for 56-unit text.
        title.Owner.Add<UiRect>().Stretch(new Vector2(0, 0), new Vector2(1, 0), top: 24).OffsetMax.Y = 90;

        var label = rt.Create("Kills", panel);
        label.Add<UiRect>().Stretch(new Vector2(0, 0), new Vector2(1, 0), 40, 110, 40).OffsetMax.Y = 140;
        label.Add<UiText>(t => { t.Text = "Enemies Killed : 3 / 5"; t.Size = 26; t.Shadow = true; });

        var bar = rt.Create("Health Bar", panel);
        // The bar takes 40 units off each side of the 560-wide panel, leaving 480, and spans 160
        // to 190 below its top edge.
        bar.Add<UiRect>().Stretch(new Vector2(0, 0), new Vector2(1, 0), 40, 160, 40).OffsetMax.Y = 190;
        var slider = bar.Add<UiSlider>(s => { s.Value = 0.65f; s.FillColor = FillColour; s.CornerRadius = 8; s.Padding = 3; });

        // The horizontal offsets put the centres of the two 220-wide buttons 260 apart, leaving a
        // gap of 40. Their bottom edges are 50 above the panel's bottom, so their tops reach 106
        // and clear the third button, which starts at 120.
        var resume = Button(rt, panel, "Resume", new Vector2(-130, -50), new Vector4(0.25f, 0.55f, 0.3f, 1));
        Button(rt, panel, "Main Menu", new Vector2(130, -50), new Vector4(0.45f, 0.3f, 0.2f, 1));
        var disabled = Button(rt, panel, "Watch Video", new Vector2(0, -120), new Vector4(0.3f, 0.35f, 0.5f, 1));
        disabled.Interactable = false;
        rt.Ui.Focus(resume);
        return (rt, slider, title);
    }

    /// <summary>
    /// Places a button by its bottom centre, measured from the panel's bottom centre, so a negative
    /// Y moves it up into the panel.
    /// </summary>
    private static UiButton Button(Runtime rt, SceneObject panel, string text, Vector2 fromBottom, Vector4 colour)
    {
        var o = rt.Create(text, panel);
        o.Add<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(220, 56), fromBottom, pivot: new Vector2(0.5f, 1));
        o.Add<UiImage>(i => { i.Color = colour; i.CornerRadius = 10; });
        var button = o.Add<UiButton>();
        // The label object has no UiRect and so takes the button's whole box, which is what the
        // centre and middle alignment work against.
        rt.Create("Label", o).Add<UiText>(t =>
        {
            t.Text = text;
            t.Size = 26;
            t.HorizontalAlign = UiHorizontalAlign.Center;
            t.VerticalAlign = UiVerticalAlign.Middle;
        });
        return button;
    }

    [DisplayFact]
    public void Panel_text_slider_and_buttons_draw_where_layout_puts_them()
    {
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
        {
            var (rt, slider, title) = Build();
            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"ui-overlay-{w}x{h}.png");
            // A picture left by an earlier run would satisfy the existence check below, so it is
            // removed first.
            if (File.Exists(path)) File.Delete(path);
            // The frame limit ends the run by itself. ShutDownOnExit is off because the log, the
            // rects and the canvas scale are still read after Run returns.
            Assert.Equal(0, new WindowHost(rt, new WindowOptions { Width = w, Height = h, Frames = 3, ScreenshotPath = path, ShutDownOnExit = false }).Run());
            Assert.True(File.Exists(path), string.Join("\n", rt.Log.Lines));
            Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("font"));

            // The image lives in native memory that the garbage collector does not manage, so the
            // finally block unloads it even when an assertion throws.
            var image = Raylib.LoadImage(path);
            try
            {
                // Layout coordinates are used directly as pixel positions below, which holds only
                // if the picture has the window's size.
                Assert.Equal((w, h), (image.Width, image.Height));
                var bar = slider.Owner.Get<UiRect>()!.ScreenBounds;
                // The slider value is 0.65, so samples at 30% and 90% of the width fall clearly on
                // either side of the fill's end.
                var fill = Raylib.GetImageColor(image, (int)(bar.X + bar.Width * 0.3f), (int)bar.Center.Y);
                var empty = Raylib.GetImageColor(image, (int)(bar.X + bar.Width * 0.9f), (int)bar.Center.Y);
                // FillColour is about 217 red and 77 green in bytes, so the limits leave room for
                // small rendering differences.
                Assert.True(fill.R > 180 && fill.G < 110, $"fill at 30% is the fill colour, got {fill}");
                Assert.True(empty.R < 100, $"background at 90% is dark, got {empty}");

                // The title draws light glyphs with dark shadow pixels just below-right of them.
                var box = title.Owner.Get<UiRect>()!.ScreenBounds;
                int light = 0, shadowed = 0;
                // The title's shadow offset is 3 canvas units and must be converted to pixels: a
                // scale of 0.625 would give 1.875, rounded to 2.
                int off = (int)MathF.Round(3 * slider.Owner.GetInParent<UiCanvas>()!.CurrentScale.Scale);
                // Both loops stop short by the shadow offset, so the second sample stays inside
                // the title's box.
                for (int y = (int)box.Y; y < (int)(box.Y + box.Height) - off; y++)
                    for (int x = (int)box.X; x < (int)(box.X + box.Width) - off; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Only pixels that are bright in all three channels count as glyph;
                        // blended edge pixels and the panel are passed over.
                        if (c.R < 200 || c.G < 200 || c.B < 200) continue;
                        light++;
                        var s = Raylib.GetImageColor(image, x + off, y + off);
                        if (s.R + s.G + s.B < 60 * 3) shadowed++;
                    }
                Assert.True(light > 200, $"title glyph pixels: {light}");
                // A tenth is enough because a pixel inside a thick stroke has more glyph
                // below-right of it, not shadow. With 500 light pixels, more than 50 must have a
                // dark neighbour.
                Assert.True(shadowed > light / 10, $"shadow pixels beside glyphs: {shadowed} of {light}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
