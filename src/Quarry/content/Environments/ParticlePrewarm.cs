using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Navigation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>
/// Runs an emitter ahead by <see cref="Seconds"/> before its first frame, so snow is already falling
/// and birds already on the wing when the environment is first seen. Costs nothing afterwards.
/// </summary>
[HookOrder(-40)]
public sealed class ParticlePrewarm : Component
{
    public float Seconds = 20f;

    protected override void OnFirstFrame()
    {
        var emitter = Get<ParticleEmitter>();
        if (!emitter.Alive() || !emitter!.IsPlaying) return;
        const float step = 0.25f;
        for (var t = 0f; t < Seconds; t += step) emitter.Simulate(step);
    }
}
