using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// A ball and socket (shoulder, hip, neck): the bodies share the anchor; the axis may swing inside a
/// cone of <see cref="SwingLimit"/> degrees and twist about itself between <see cref="TwistMin"/> and
/// <see cref="TwistMax"/> degrees.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    /// <summary>Half-angle of the swing cone in degrees; 180 or more leaves swing free.</summary>
    public float SwingLimit = 45f;

    /// <summary>Twist range in degrees; -180 to 180 leaves twist free.</summary>
    public float TwistMin = -30f;
    public float TwistMax = 30f;

    internal override void Build(World world, RigidBody first, RigidBody second, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(anchor.ToJ());
        into.Add(socket);
        if (SwingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(first, second);
            cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0.5f, 179.5f)));
            into.Add(cone);
        }
        if (TwistMin > -180f || TwistMax < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(first, second);
            var lo = Math.Clamp(MathF.Min(TwistMin, TwistMax), -180f, 180f);
            var hi = Math.Clamp(MathF.Max(TwistMin, TwistMax), -180f, 180f);
            twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(lo, hi));
            into.Add(twist);
        }
    }
}
