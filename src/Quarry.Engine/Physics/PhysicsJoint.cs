using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Quarry.Engine.Physics;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to a fixed point in the world when
/// that is null). The joint is built from the pose both bodies have when it is first simulated, so the
/// limits are measured from that rest pose; values changed later take effect after re-enabling.
/// While both bodies are kinematic it waits, which is how a creature's bones carry their joints while
/// animated and fall as a ragdoll once made dynamic.
/// </summary>
public abstract class PhysicsJoint : Component
{
    /// <summary>The parent bone, or null for a fixed point in the world.</summary>
    public PhysicsBody? ConnectedBody;

    /// <summary>The pivot, in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>The joint's main axis (twist axis, or hinge axis), in this object's local space.</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>Whether the two joined bodies still collide with each other (usually not: bones overlap).</summary>
    public bool CollideConnected;

    internal PhysicsWorld? World;
    internal bool Built;
    internal PhysicsBody? BuiltOwn;
    internal PhysicsBody? BuiltConnected;
    internal List<Constraint> Constraints = new();

    internal abstract void Build(World world, RigidBody first, RigidBody second, Vector3 anchor, Vector3 axis, List<Constraint> into);

    internal long StateOf;

    internal void ClaimState()
    {
        if (StateOf == Id) return;
        StateOf = Id;
        World = null;
        Built = false;
        BuiltOwn = BuiltConnected = null;
        Constraints = new List<Constraint>();
    }

    protected override void OnEnabled() => Runtime.Physics.Register(this);

    protected override void OnDisabled() => Runtime.Physics.Unregister(this);
}
