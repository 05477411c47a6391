using Quarry.Engine;
using Quarry.Engine.Hosts;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>A runtime on the headless host with a manual 60 fps clock; the smallest scene a test needs.</summary>
public sealed class TestWorld
{
    public TestWorld(int seed = 1)
    {
        Runtime = Runtime.CreateForTests(seed);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Registers a scene builder and loads it at once, as a host does at start-up.</summary>
    public void Load(int index, Action<Runtime> build)
    {
        Runtime.Scenes.Register(index, build);
        Runtime.Scenes.LoadNow(index);
    }

    public IReadOnlyList<string> Log => Runtime.Log.Lines;
}

/// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
public class Journal : Component
{
    public List<string> Lines = new();
    public string Label = "";

    private void Note(string hook) => Lines.Add($"{Label}.{hook}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnFirstFrame() => Note("FirstFrame");
    protected override void OnFrame() => Note("Frame");
    protected override void OnAfterFrame() => Note("AfterFrame");
    protected override void OnPhysicsStep() => Note("PhysicsStep");
    protected override void OnDestroyed() => Note("Destroyed");
}
