using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.WorldSupport;

/// <summary>
/// A lift that rises <see cref="height"/> from where it starts, waits, and comes back down, on a
/// kinematic body moved in physics steps. The player rides it (its movement component tells an
/// elevator by this component).
/// </summary>
public sealed class MovingElevator : Component
{
    public float height = 4f;
    /// <summary>Metres per second.</summary>
    public float speed = 1.5f;
    /// <summary>Seconds it waits at the top and at the bottom.</summary>
    public float waitTime = 2f;

    private Vector3 _bottom;
    private float _clock;

    protected override void OnCreate()
    {
        _bottom = Transform.Position;
        if (Get<PhysicsBody>() is { } body) body.Kinematic = true;
    }

    protected override void OnPhysicsStep()
    {
        var leg = MathF.Max(MathF.Abs(height) / MathF.Max(speed, 0.01f), 0.01f);
        var wait = MathF.Max(waitTime, 0f);
        _clock = (_clock + Time.DeltaTime) % (2f * (leg + wait));
        var t = _clock < wait ? 0f
            : _clock < wait + leg ? (_clock - wait) / leg
            : _clock < 2f * wait + leg ? 1f
            : 1f - (_clock - 2f * wait - leg) / leg;
        Transform.Position = _bottom + new Vector3(0f, height * t, 0f);
    }
}
