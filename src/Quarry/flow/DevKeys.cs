using Quarry.Engine;
using Quarry.Engine.Input;

namespace Quarry.Flow;

/// <summary>
/// Developer keys for walking a level's flow before there are animals and guns (only with --dev):
/// K counts a kill, L kills the player. They go through the same calls a creature's death and the
/// player's death make, and change nothing in the saved progress themselves.
/// </summary>
public sealed class DevKeys : Component
{
    public Key KillKey = Key.K;
    public Key DieKey = Key.L;

    protected override void OnFrame()
    {
        var level = GameController._instance;
        if (!level.Alive() || !ReferenceEquals(level!.Runtime, Runtime) || level.State != LevelState.Playing) return;
        if (Input.KeyPressed(KillKey))
        {
            level.RegisterKill();
            Log.Info($"Developer key: kill {level.Enemieskilled} of {level.Target}");
        }
        if (Input.KeyPressed(DieKey))
        {
            level.UpdateHealth(0f);
            Runtime.FindComponent<PainFade>()?.FadeIn(new System.Numerics.Vector4(0.7f, 0.05f, 0.02f, 0.6f), 0.75f);
            level.failbool = true;
            Log.Info("Developer key: the player dies");
        }
    }
}
