using Quarry.Engine;

namespace Quarry.Flow;

/// <summary>A notice that hides itself a few seconds (real time) after it is shown.</summary>
public sealed class Toast : Component
{
    public float Seconds = 3f;
    private float _shown;

    protected override void OnEnabled() => _shown = 0f;

    protected override void OnFrame()
    {
        _shown += Time.RealDeltaTime;
        if (_shown >= Seconds) Owner.SetActive(false);
    }
}
