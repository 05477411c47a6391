using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// A hinge (knee, elbow, door): the bodies share the anchor and turn about the axis only, between
/// <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from the rest pose when <see cref="Limited"/>.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    public bool Limited = true;
    public float MinAngle = -90f;
    public float MaxAngle = 90f;

    internal override void Build(World world, RigidBody first, RigidBody second, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var limit = Limited
            ? AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle))
            : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, first, second, anchor.ToJ(), axis.ToJ(), limit, JointDrive.None);
        foreach (var c in hinge.Constraints) into.Add(c);
    }
}
