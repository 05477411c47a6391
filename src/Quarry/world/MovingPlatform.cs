using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.WorldSupport;

/// <summary>
/// A platform that glides back and forth between where it starts and <see cref="travel"/> away from
/// there, on a kinematic body moved in physics steps, so what stands on it is carried along. The player
/// rides it (its movement component tells a platform by this component).
/// </summary>
public sealed class MovingPlatform : Component
{
    /// <summary>World offset from the start to the far end.</summary>
    public Vector3 travel = new(6f, 0f, 0f);
    /// <summary>Seconds for one way.</summary>
    public float travelTime = 5f;
    /// <summary>Seconds it rests at each end.</summary>
    public float waitTime = 1f;

    private Vector3 _start;
    private float _clock;

    protected override void OnCreate()
    {
        _start = Transform.Position;
        if (Get<PhysicsBody>() is { } body) body.Kinematic = true;
    }

    protected override void OnPhysicsStep()
    {
        var leg = MathF.Max(travelTime, 0.01f);
        var wait = MathF.Max(waitTime, 0f);
        _clock = (_clock + Time.DeltaTime) % (2f * (leg + wait));
        var t = _clock < wait ? 0f
            : _clock < wait + leg ? (_clock - wait) / leg
            : _clock < 2f * wait + leg ? 1f
            : 1f - (_clock - 2f * wait - leg) / leg;
        // Eased at the ends, so riders are not jolted.
        var eased = t * t * (3f - 2f * t);
        Transform.Position = _start + travel * eased;
    }
}
