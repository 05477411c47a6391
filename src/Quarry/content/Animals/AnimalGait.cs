using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Navigation;

namespace Quarry.Content.Animals;

/// <summary>
/// Tells the animator how fast the animal is asked to go, so that a hurry short of a gallop (a herd
/// member catching up) shows as a trot, and flight or a charge as the full gallop.
/// </summary>
public sealed class AnimalGait : Component
{
    private Animator? _animator;
    private NavAgent? _agent;

    protected override void OnFirstFrame()
    {
        _animator = Get<Animator>();
        _agent = Get<NavAgent>();
    }

    protected override void OnAfterFrame()
    {
        if (_animator is null || _agent is null || !_agent.Alive() || !_animator.Alive()) return;
        _animator.SetFloat(AnimalAnimations.Speed, _agent.IsStopped ? 0f : _agent.Speed);
    }
}
