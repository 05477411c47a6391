using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Timing;

namespace Quarry.Ads;

/// <summary>A start-up pause: three seconds of game time after its first frame, the gameplay scene loads.</summary>
public sealed class GotoSampleScene : Component
{
    public const float Delay = 3f;

    protected override void OnFirstFrame() => StartSequence(LoadAfterDelay());

    private IEnumerator LoadAfterDelay()
    {
        yield return Wait.Seconds(Delay);
        Runtime.Scenes.Load(Game.GameplayScene);
    }
}
