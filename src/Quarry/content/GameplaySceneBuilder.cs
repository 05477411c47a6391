using Quarry.Engine;

namespace Quarry.Content;

/// <summary>Scene 1: the hunting grounds.</summary>
public static class GameplaySceneBuilder
{
    public static void Build(Runtime runtime)
    {
        runtime.Create("World");
    }
}
