using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Storage;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry;

/// <summary>Everything the game sets up on a fresh runtime before its first scene: controls and scenes.</summary>
public static class Game
{
    public const int MenuScene = 0;
    public const int GameplayScene = 1;

    /// <param name="devKeys">The --dev switch: developer keys for walking a level's flow.</param>
    /// <param name="settings">The player's settings file; null keeps default settings in memory.</param>
    /// <param name="environment">--environment: the environment every level shows instead of the level controller's draw; null lets it draw.</param>
    /// <param name="start">--start: the drawn environment's player start to stand at instead of a drawn one; null lets it draw.</param>
    public static void Configure(Runtime runtime, bool devKeys = false, SettingsFile? settings = null, int? environment = null, int? start = null)
    {
        DefaultControls.Bind(runtime.Input);
        // After the bindings: the ones defined now are what "reset to defaults" restores.
        GameSettings.Attach(runtime, settings ?? SettingsFile.InMemory(runtime.Log));
        runtime.Scenes.Register(MenuScene, MenuSceneBuilder.Build);
        runtime.Scenes.Register(GameplayScene, rt => GameplaySceneBuilder.Build(rt, devKeys, environment, start));
        Ads.HouseAdCreatives.Attach(runtime);
    }

    /// <summary>Only the window host draws: the world, the weapon view over it, then the UI.</summary>
    public static void AttachRenderer(Runtime runtime)
    {
        runtime.Renderer = new WorldRenderer();
        runtime.Rendering.AddOverlay(runtime.Ui);
    }
}
