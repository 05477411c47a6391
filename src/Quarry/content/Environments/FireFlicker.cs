using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>A camp fire's glow: the light breathes and flickers a little around its set intensity.</summary>
public sealed class FireFlicker : Component
{
    /// <summary>Light intensity at rest.</summary>
    public float Intensity = 1.4f;

    /// <summary>Share of the intensity the flicker may take away (0..1).</summary>
    public float Depth = 0.35f;

    private Light? _light;
    private float _level = 1f;

    protected override void OnFirstFrame() => _light = Get<Light>();

    protected override void OnFrame()
    {
        if (!_light.Alive()) return;
        // Drift toward a new random level each frame: a slow breathing with quick flickers on top.
        var target = 1f - Depth * Runtime.Random.Value();
        _level += (target - _level) * Math.Clamp(Time.DeltaTime * 12f, 0f, 1f);
        _light!.Intensity = Intensity * _level;
    }
}
