using Quarry.Engine;

namespace Quarry.Content;

/// <summary>Scene 0: the main menu.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Runtime runtime)
    {
        runtime.Create("Main Menu");
    }
}
