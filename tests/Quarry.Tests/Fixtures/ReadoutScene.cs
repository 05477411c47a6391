using Quarry.Engine;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.UI;

namespace Quarry.Tests.Fixtures;

/// <summary>A HUD object with a text and one readout or fade component on it, on the headless host.</summary>
public sealed class ReadoutScene<T> where T : Component, new()
{
    public ReadoutScene(Action<T>? init = null)
    {
        World = new TestWorld();
        var canvas = World.Runtime.Create("Canvas");
        canvas.Add<UiCanvas>();
        var o = World.Runtime.Create("Readout", canvas);
        o.Add<UiRect>();
        Text = o.Add<UiText>();
        Image = o.Add<UiImage>();
        Component = o.Add(init);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public T Component { get; }
    public UiText Text { get; }
    public UiImage Image { get; }

    public void Step(int frames = 1) => World.Step(frames);
}
