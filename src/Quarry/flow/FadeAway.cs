using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>A full-screen cover that fades away on real time and then switches itself off (the menu opening from black).</summary>
public sealed class FadeAway : Component
{
    public float Seconds = 0.7f;
    private float _t;

    protected override void OnEnabled() => _t = 0f;

    protected override void OnFrame()
    {
        _t += Time.RealDeltaTime;
        var k = Seconds > 0 ? Math.Clamp(_t / Seconds, 0f, 1f) : 1f;
        if (Get<UiImage>() is { } image) image.Color = image.Color with { W = 1f - k * k };
        if (k >= 1f) Owner.SetActive(false);
    }
}
