using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>The primitive a ragdoll bone's body is made of.</summary>
public enum RagdollShape { Box, Sphere, Capsule }

/// <summary>How a ragdoll bone hangs from its parent bone.</summary>
public enum RagdollJointKind
{
    /// <summary>Not tied: the bone falls on its own (a root bone, a dropped piece).</summary>
    None,
    /// <summary>Swings in a cone about <see cref="RagdollBone.JointAxis"/> and twists about it (hip, shoulder, neck).</summary>
    BallSocket,
    /// <summary>Turns about <see cref="RagdollBone.JointAxis"/> only (knee, elbow).</summary>
    Hinge,
}

/// <summary>
/// One bone of a ragdoll description: which object under the creature's root it is, the shape and
/// mass of its body, and the joint that ties it to its parent bone. Sizes, the centre, the anchor and
/// the axis are in the bone object's local space. Joint limits are measured from the pose the bones
/// have when the joints are first simulated, the first physics step after the ragdoll is built.
/// Write one with the factories: <c>RagdollBone.Capsule("Pelvis/LeftThigh", 0.08f, 0.42f, 6f,
/// new(0, -0.21f, 0)).BallSocket("Pelvis", -Vector3.UnitY, 60f, 20f)</c>.
/// </summary>
public sealed class RagdollBone
{
    /// <summary>The bone object: a path of names under the root ("Pelvis/Chest"), or a name found anywhere under it; "" is the root itself.</summary>
    public string Path = "";

    /// <summary>The <see cref="Path"/> of the parent bone in the same description; null for the root bone.</summary>
    public string? Parent;

    public RagdollShape Shape = RagdollShape.Capsule;

    /// <summary>Full edge lengths of a box.</summary>
    public Vector3 Size = new(0.2f);

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius = 0.1f;

    /// <summary>Full length of a capsule, end caps included, along <see cref="Direction"/>.</summary>
    public float Length = 0.4f;

    public Axis Direction = Axis.Y;

    /// <summary>Centre of the shape from the bone object's origin (a limb hangs below its joint).</summary>
    public Vector3 Center;

    /// <summary>Kilograms.</summary>
    public float Mass = 1f;

    public PhysicsMaterial? Material;

    /// <summary>A surface tag for this bone alone (antlers that ring like "Wood"); null uses the ragdoll's.</summary>
    public string? Tag;

    /// <summary>
    /// The name of a child object of the bone that carries the collider instead of the bone itself (made
    /// when missing): a hit zone such as "Head Zone" that a damage component can sit on, named for the body
    /// part it stands for. It takes the bone's layer and tag and belongs to the bone's body. Null: the
    /// collider goes on the bone object.
    /// </summary>
    public string? Zone;

    public RagdollJointKind Joint;

    /// <summary>The pivot on this bone; usually its origin, where the animation turns it.</summary>
    public Vector3 Anchor;

    /// <summary>Twist axis of a ball socket, turning axis of a hinge.</summary>
    public Vector3 JointAxis = Vector3.UnitY;

    /// <summary>Ball socket: half-angle of the swing cone and the twist range, in degrees.</summary>
    public float SwingLimit = 45f;
    public float TwistMin = -30f;
    public float TwistMax = 30f;

    /// <summary>Hinge: the range it turns through from the rest pose, in degrees.</summary>
    public float MinAngle = -90f;
    public float MaxAngle = 90f;

    public static RagdollBone Box(string path, Vector3 size, float mass, Vector3 center = default) =>
        new() { Path = path, Shape = RagdollShape.Box, Size = size, Mass = mass, Center = center };

    public static RagdollBone Sphere(string path, float radius, float mass, Vector3 center = default) =>
        new() { Path = path, Shape = RagdollShape.Sphere, Radius = radius, Mass = mass, Center = center };

    public static RagdollBone Capsule(string path, float radius, float length, float mass, Vector3 center = default, Axis direction = Axis.Y) =>
        new() { Path = path, Shape = RagdollShape.Capsule, Radius = radius, Length = length, Mass = mass, Center = center, Direction = direction };

    /// <summary>Hangs this bone from <paramref name="parent"/> by a ball socket twisting ±<paramref name="twist"/> degrees.</summary>
    public RagdollBone BallSocket(string parent, Vector3 axis, float swing, float twist, Vector3 anchor = default)
    {
        Parent = parent;
        Joint = RagdollJointKind.BallSocket;
        JointAxis = axis;
        SwingLimit = swing;
        TwistMin = -twist;
        TwistMax = twist;
        Anchor = anchor;
        return this;
    }

    /// <summary>Hangs this bone from <paramref name="parent"/> by a hinge turning from <paramref name="min"/> to <paramref name="max"/> degrees.</summary>
    public RagdollBone Hinge(string parent, Vector3 axis, float min, float max, Vector3 anchor = default)
    {
        Parent = parent;
        Joint = RagdollJointKind.Hinge;
        JointAxis = axis;
        MinAngle = min;
        MaxAngle = max;
        Anchor = anchor;
        return this;
    }

    public RagdollBone Tagged(string tag)
    {
        Tag = tag;
        return this;
    }

    /// <summary>Puts this bone's collider on its child object named <paramref name="zone"/> (see <see cref="Zone"/>).</summary>
    public RagdollBone InZone(string zone)
    {
        Zone = zone;
        return this;
    }

    public override string ToString() => Path.Length == 0 ? "(root)" : Path;
}
