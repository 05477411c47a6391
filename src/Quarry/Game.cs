using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Input;

namespace Quarry;

/// <summary>Everything the game sets up on a fresh runtime before its first scene: controls and scenes.</summary>
public static class Game
{
    public const int MenuScene = 0;
    public const int GameplayScene = 1;

    public static void Configure(Runtime runtime)
    {
        DefaultControls.Bind(runtime.Input);
        runtime.Scenes.Register(MenuScene, MenuSceneBuilder.Build);
        runtime.Scenes.Register(GameplayScene, GameplaySceneBuilder.Build);
    }
}
