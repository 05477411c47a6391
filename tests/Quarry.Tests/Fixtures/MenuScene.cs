using Quarry.Ads;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.Platform;
using Quarry.Engine.Storage;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The main menu on the headless host, with the store preset before it loads and, when given, a
/// settings file and a recording URL opener. Helpers press the menu's buttons by name and read its texts.
/// </summary>
public sealed class MenuScene
{
    public MenuScene(Action<KeyValueStore>? store = null, SettingsFile? settings = null, IUrlOpener? opener = null, int seed = 7, bool firstFrame = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, UrlOpener = opener });
        store?.Invoke(Runtime.Store);
        Game.Configure(Runtime, settings: settings);
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow(Game.MenuScene);
        if (firstFrame) Step();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input;

    public MenuManager Menu => Runtime.FindComponent<MenuManager>(includeInactive: true)
        ?? throw new InvalidOperationException("the menu scene has no menu manager");

    public SettingsScreen Screen => Menu.SettingsScreenComponent ?? throw new InvalidOperationException("the menu has no settings screen");

    public AdManager Ads => Runtime.FindComponent<AdManager>(includeInactive: true)
        ?? throw new InvalidOperationException("there is no ad manager");

    public GameSettings Settings => GameSettings.For(Runtime);

    public int Store(string key, int fallback = 0) => Runtime.Store.GetInt(key, fallback);

    public bool Shown(int panel) => Menu.Showing(panel);

    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A key held for one frame, then a frame with it up.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Step(2);
    }

    /// <summary>Presses a button by its object name, as a click would, and runs a frame.</summary>
    public void Press(string buttonName)
    {
        Assert.True(Button(buttonName).Press(), $"'{buttonName}' did not act");
        Step();
    }

    public UiButton Button(string name)
    {
        var found = new List<UiButton>();
        Runtime.FindComponents(found, includeInactive: true);
        return found.FirstOrDefault(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no button '{name}' on screen");
    }

    public string LevelLabel(int i) => Menu.Levels[i].Children[0].Get<UiText>()!.Text;

    /// <summary>Agrees to the privacy policy and opens the shop.</summary>
    public void ToShop()
    {
        if (Shown(MenuManager.PrivacyPanel)) Menu.AgreePrivacypolicy();
        Menu.Play();
        Step();
    }
}
