using Quarry.Engine.Animation;

namespace Quarry.Engine;

public sealed partial class Runtime
{
    private AnimationSystem? _animation;

    /// <summary>The animators of this runtime, advanced once per frame after the timers (docs/animation.md).</summary>
    public AnimationSystem Animation => _animation ??= new AnimationSystem(this);
}
