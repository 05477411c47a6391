using Quarry.Engine;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>
/// The companion's home is where the level puts it, beside the hunter's start: the level controller
/// moves it there before its first frame, after it took the place it was built at as its home.
/// </summary>
public sealed class CompanionHome : Component
{
    protected override void OnFirstFrame()
    {
        if (Get<AI>() is { } ai && !ai.followPlayer && !ai.orderedMove) ai.startPosition = Transform.Position;
    }
}
