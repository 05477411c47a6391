using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;

namespace Quarry.Bench;

/// <summary>
/// The UI's headless cost per frame (layout, hit tests, focus and pointer lock) for a menu-sized
/// tree: 8 panels of 12 labelled buttons plus a HUD of texts and a slider, with the pointer
/// sweeping across the buttons. Also the cost of breaking a long help text into lines.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    public string Name => "ui.frame";

    private sealed class Sink : Component
    {
        public int Presses;
        public void Pressed() => Presses++;
    }

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register(0, r => Build(r));
        rt.Scenes.LoadNow(0);
        var host = new HeadlessHost(rt);
        var input = host.Input;

        const int warmup = 600, frames = 3000;
        for (var i = 0; i < warmup; i++) Sweep(host, input, i);

        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Sweep(host, input, i);
        sw.Stop();
        report.Figure("ui.frame.8x12", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Sweep(host, input, i);
        report.Figure("alloc.ui.frame", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames, "bytes");

        // A long help text, laid out from scratch each time (what a rewrite of its string costs).
        var font = rt.Ui.Fonts.Regular;
        var help = string.Concat(Enumerable.Range(0, 26).Select(i => $"Key {i} : an action with a few words to wrap\n"));
        var lines = new List<TextLine>();
        const int layouts = 5000;
        for (var i = 0; i < 500; i++) TextLayout.Break(help, font, 22, 300, lines);
        sw.Restart();
        for (var i = 0; i < layouts; i++) TextLayout.Break(help, font, 22, 300, lines);
        report.Figure("ui.text.layout.26lines", sw.Elapsed.TotalMilliseconds * 1000 / layouts, "us");
    }

    // The pointer moves every frame and clicks now and then, so hover, press and dispatch all run.
    private static void Sweep(HeadlessHost host, ScriptedInput input, int i)
    {
        input.Pointer = new Vector2(100 + (i * 37) % 1100, 80 + (i * 13) % 600);
        if (i % 30 == 0) input.Press(MouseButton.Left);
        if (i % 30 == 1) input.Release(MouseButton.Left);
        host.Step();
    }

    private static void Build(Runtime rt)
    {
        var sink = rt.Create("Menu").Add<Sink>();
        var canvas = rt.Create("Canvas");
        canvas.Add<UiCanvas>();
        var hud = rt.Create("HUD", canvas);
        for (var t = 0; t < 6; t++)
        {
            var o = rt.Create("Readout " + t, hud);
            o.Add<UiRect>().Place(Vector2.Zero, new Vector2(300, 30), new Vector2(20, 20 + 34 * t));
            o.Add<UiText>(x => { x.Text = "Health : 100"; x.Shadow = true; });
        }
        var bar = rt.Create("Health Bar", hud);
        bar.Add<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(400, 20), new Vector2(0, -30));
        bar.Add<UiSlider>(s => s.Value = 0.7f);

        for (var p = 0; p < 8; p++)
        {
            var panel = rt.Create("Panel " + p, canvas);
            panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
            panel.Add<UiImage>(i => i.Color = new Vector4(0, 0, 0, 0.5f));
            panel.Add<UiPanel>(x => x.Modal = p == 7);
            for (var b = 0; b < 12; b++)
            {
                var o = rt.Create("Button " + b, panel);
                o.Add<UiRect>().Place(Vector2.Zero, new Vector2(220, 60), new Vector2(30 + 240 * (b % 4), 40 + 90 * (b / 4)));
                o.Add<UiImage>(i => i.CornerRadius = 8);
                o.Add<UiButton>().Bind(sink, nameof(Sink.Pressed));
                rt.Create("Label", o).Add<UiText>(x =>
                {
                    x.Text = "Button " + b;
                    x.HorizontalAlign = UiHorizontalAlign.Center;
                    x.VerticalAlign = UiVerticalAlign.Middle;
                });
            }
        }
    }
}
