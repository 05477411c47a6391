using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.UI;
using Quarry.Flow;

// The game's class-wide references (the level controller, the ad manager, the pool) are one per
// process, as in the game; tests that run the game take turns rather than share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The gameplay scene on the headless host, with the store preset before it loads and every store
/// change recorded in order. Helpers walk the level's flow the way a player would.
/// </summary>
public sealed class LevelScene
{
    public LevelScene(Action<Engine.Storage.KeyValueStore>? store = null, bool dev = false, int seed = 7,
        Action<GameController>? beforeFirstFrame = null, int? environment = null, int? start = null)
    {
        Runtime = Runtime.CreateForTests(seed);
        store?.Invoke(Runtime.Store);
        Game.Configure(Runtime, devKeys: dev, environment: environment, start: start);
        Runtime.Store.ValueChanged += (key, value) => Writes.Add((key, value));
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow(Game.GameplayScene);
        beforeFirstFrame?.Invoke(Level);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input;

    /// <summary>Store changes in the order they were made, since the scene started loading.</summary>
    public List<(string Key, int Value)> Writes { get; } = new();

    /// <summary>The level controller of the scene on screen (a new one after each reload).</summary>
    public GameController Level => Runtime.FindComponent<GameController>(includeInactive: true)
        ?? throw new InvalidOperationException("the gameplay scene has no level controller");

    public AdManager Ads => Runtime.FindComponent<AdManager>(includeInactive: true)
        ?? throw new InvalidOperationException("there is no ad manager");

    public int Store(string key, int fallback = 0) => Runtime.Store.GetInt(key, fallback);

    public bool Shown(int panel) => Level.Panel(panel)?.ActiveInHierarchy ?? false;

    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 2000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"gave up waiting for {what ?? "the condition"} after {maxFrames} frames");
    }

    /// <summary>Through loading to the frozen start panel with its start button up.</summary>
    public void ToStartButton() =>
        StepUntil(() => Level.Startbtn!.ActiveInHierarchy && Runtime.Time.Scale == 0f, what: "the start button");

    /// <summary>Presses the start button with Enter (it has focus) and waits for the hunt to run.</summary>
    public void StartHunt()
    {
        ToStartButton();
        Tap(Key.Enter);
        Assert.Equal(LevelState.Playing, Level.State);
    }

    /// <summary>A key held for one frame, then a frame with it up.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Step(2);
    }

    /// <summary>Presses a button of the level's screens by its object name, as a click would.</summary>
    public void Press(string buttonName)
    {
        var button = Button(buttonName);
        Assert.True(button.Press(), $"'{buttonName}' did not act");
    }

    public UiButton Button(string name)
    {
        var found = new List<UiButton>();
        Runtime.FindComponents(found);
        return found.FirstOrDefault(b => b.Owner.Name == name) ?? throw new InvalidOperationException($"no button '{name}' on screen");
    }

    /// <summary>The player dies, as the player's vitals report it.</summary>
    public void Die() => Level.failbool = true;

    /// <summary>Kills counted by creature deaths.</summary>
    public void Kill(int count = 1)
    {
        for (var i = 0; i < count; i++) Level.RegisterKill();
    }

    /// <summary>Dies and waits for the revive offer.</summary>
    public void DieToReviveOffer()
    {
        Die();
        StepUntil(() => Shown(GameController.RevivePanel), what: "the revive offer");
    }

    public int Lines(string text) => Log.Count(l => l == text);
}
