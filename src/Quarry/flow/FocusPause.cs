using Quarry.Engine;

namespace Quarry.Flow;

/// <summary>Pauses the hunt when the window loses the focus, if the player's settings ask for it.</summary>
public sealed class FocusPause : Component
{
    protected override void OnFrame()
    {
        var window = Runtime.Platform.Window;
        if (!window.FocusChanged || window.Focused || !GameSettings.For(Runtime).PauseOnFocusLoss) return;
        var level = GameController._instance;
        if (!level.Alive() || !ReferenceEquals(level!.Runtime, Runtime) || level.State != LevelState.Playing) return;
        Log.Info("The window lost the focus: the hunt is paused");
        level.Pause();
    }
}
