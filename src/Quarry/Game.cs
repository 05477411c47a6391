using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry;

/// <summary>Everything the game sets up on a fresh runtime before its first scene: controls and scenes.</summary>
public static class Game
{
    public const int MenuScene = 0;
    public const int GameplayScene = 1;

    /// <param name="environment">Which environment the gameplay scene shows (until the level controller chooses).</param>
    /// <param name="start">Which of its player starts the view stands at.</param>
    public static void Configure(Runtime runtime, int environment = 0, int start = 0)
    {
        DefaultControls.Bind(runtime.Input);
        runtime.Scenes.Register(MenuScene, MenuSceneBuilder.Build);
        runtime.Scenes.Register(GameplayScene, rt => GameplaySceneBuilder.Build(rt, environment, start));
    }

    /// <summary>Only the window host draws: the world, the weapon view over it, then the UI.</summary>
    public static void AttachRenderer(Runtime runtime)
    {
        runtime.Renderer = new WorldRenderer();
        runtime.Rendering.AddOverlay(runtime.Ui);
    }
}
