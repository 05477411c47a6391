using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Fixtures.UI;

/// <summary>A headless runtime with one canvas, small builders for UI objects and pointer/keyboard gestures.</summary>
public sealed class UiScene
{
    public UiScene(int width = 1280, int height = 720, Action<UiCanvas>? canvas = null)
    {
        World = new TestWorld();
        Root = Runtime.Create("Canvas");
        Canvas = Root.Add(canvas);
        Ui.ScreenSize = new Vector2(width, height);
        Target = Runtime.Create("Menu").Add<MenuProbe>();
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public UiSystem Ui => Runtime.Ui;
    public SceneObject Root { get; }
    public UiCanvas Canvas { get; }
    public MenuProbe Target { get; }
    public ScriptedInput Input => World.Host.Input;

    public void Step(int frames = 1) => World.Step(frames);

    public SceneObject Panel(string name, bool modal = true, SceneObject? parent = null)
    {
        var o = Runtime.Create(name, parent ?? Root);
        o.Add<UiRect>();
        o.Add<UiPanel>(p => p.Modal = modal);
        return o;
    }

    /// <summary>A button pinned at <paramref name="centre"/> (canvas units from the top-left) bound to the probe.</summary>
    public UiButton Button(string name, Vector2 centre, string operation, int? argument = null, SceneObject? parent = null, Vector2? size = null)
    {
        var o = Runtime.Create(name, parent ?? Root);
        o.Add<UiRect>().Place(Vector2.Zero, size ?? new Vector2(200, 60), centre, pivot: new Vector2(0.5f, 0.5f));
        o.Add<UiImage>();
        return o.Add<UiButton>().Bind(Target, operation, argument);
    }

    /// <summary>Moves the pointer to a window pixel, presses and releases there, one frame each.</summary>
    public void Click(Vector2 windowPoint)
    {
        Input.Pointer = windowPoint;
        Step();
        Input.Press(MouseButton.Left);
        Step();
        Input.Release(MouseButton.Left);
        Step();
    }

    public void Tap(Key key, bool shift = false)
    {
        if (shift) Input.Press(Key.LeftShift);
        Input.Tap(key);
        Step();
        if (shift) Input.Release(Key.LeftShift);
        Step();
    }
}

/// <summary>A stand-in for a menu controller: records which operations the UI called.</summary>
public class MenuProbe : Component
{
    public readonly List<string> Calls = new();

    public void Play() => Calls.Add("Play");
    public void Exit() => Calls.Add("Exit");
    public void Settings() => Calls.Add("Settings");
    public void Back() => Calls.Add("Back");
    public void SelectLevel(int level) => Calls.Add($"SelectLevel({level})");
    public void Explode() => throw new InvalidOperationException("the operation failed on purpose");
}
