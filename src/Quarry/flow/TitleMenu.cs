using Quarry.Engine;

namespace Quarry.Flow;

/// <summary>The opening screen's actions until the full menu with shop and level select takes over.</summary>
public sealed class TitleMenu : Component
{
    public void Play() => Runtime.Scenes.Load(Game.GameplayScene);

    public void Quit() => Runtime.Quit();
}
