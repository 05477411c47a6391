using Quarry.Engine;

namespace Quarry.Wildlife;

/// <summary>On a dead-animal body: the body goes five seconds after it appears.</summary>
public sealed class bodyRemoving : Component
{
    public const float Delay = 5f;

    protected override void OnEnabled() => CallLater(nameof(BodyRemoving), Delay);

    public void BodyRemoving() => Owner.Destroy();
}
