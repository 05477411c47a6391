using System.Numerics;
using Quarry.Engine.Physics;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A small biped whose bones are kinematic bodies joined by ball sockets and hinges, the way a
/// creature carries them while animated. Built as a template, so copies are what tests simulate.
/// </summary>
public static class RagdollBuilder
{
    public static SceneObject Template(Runtime rt)
    {
        var root = rt.CreateTemplate("Biped");
        var pelvis = Bone(rt, root, "Pelvis", new Vector3(0, 1.0f, 0), b => b.Add<BoxCollider>(c => c.Size = new Vector3(0.35f, 0.2f, 0.2f)), 12f);
        var chest = Bone(rt, pelvis, "Chest", new Vector3(0, 0.35f, 0), b => b.Add<BoxCollider>(c => { c.Size = new Vector3(0.4f, 0.4f, 0.22f); c.Center = new Vector3(0, 0.2f, 0); }), 15f);
        Socket(chest, pelvis, Vector3.Zero, Vector3.UnitY, 30f, 20f);
        var head = Bone(rt, chest, "Head", new Vector3(0, 0.45f, 0), b => b.Add<SphereCollider>(c => { c.Radius = 0.12f; c.Center = new Vector3(0, 0.12f, 0); }), 4f);
        Socket(head, chest, Vector3.Zero, Vector3.UnitY, 40f, 45f);
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "Left" : "Right";
            var thigh = Bone(rt, pelvis, name + "Thigh", new Vector3(0.1f * side, -0.1f, 0), Limb(0.42f, 0.08f), 6f);
            Socket(thigh, pelvis, Vector3.Zero, -Vector3.UnitY, 60f, 20f);
            var shin = Bone(rt, thigh, name + "Shin", new Vector3(0, -0.42f, 0), Limb(0.42f, 0.06f), 4f);
            Hinge(shin, thigh, Vector3.UnitX, -120f, 0f);
            var arm = Bone(rt, chest, name + "Arm", new Vector3(0.26f * side, 0.35f, 0), Limb(0.3f, 0.05f), 2.5f);
            Socket(arm, chest, Vector3.Zero, -Vector3.UnitY, 80f, 30f);
            var forearm = Bone(rt, arm, name + "Forearm", new Vector3(0, -0.3f, 0), Limb(0.3f, 0.045f), 1.5f);
            Hinge(forearm, arm, Vector3.UnitX, 0f, 140f);
        }
        return root;
    }

    /// <summary>Turns every bone of a biped copy from animated into a ragdoll.</summary>
    public static void Die(SceneObject biped)
    {
        var bodies = new List<PhysicsBody>();
        biped.GetAllInChildren(bodies);
        foreach (var b in bodies) b.Kinematic = false;
    }

    private static Action<SceneObject> Limb(float length, float radius) =>
        b => b.Add<CapsuleCollider>(c => { c.Radius = radius; c.Height = length; c.Center = new Vector3(0, -length / 2, 0); });

    private static SceneObject Bone(Runtime rt, SceneObject parent, string name, Vector3 local, Action<SceneObject> shape, float mass)
    {
        var o = rt.Create(name, parent);
        o.Layer = 13;
        o.Tag = "Flesh";
        o.Transform.LocalPosition = local;
        shape(o);
        o.Add<PhysicsBody>(b => { b.Mass = mass; b.Kinematic = true; });
        return o;
    }

    private static void Socket(SceneObject bone, SceneObject parent, Vector3 anchor, Vector3 axis, float swing, float twist) =>
        bone.Add<BallSocketJoint>(j =>
        {
            j.ConnectedBody = parent.Get<PhysicsBody>();
            j.Anchor = anchor;
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistMin = -twist;
            j.TwistMax = twist;
        });

    private static void Hinge(SceneObject bone, SceneObject parent, Vector3 axis, float min, float max) =>
        bone.Add<HingeJoint>(j =>
        {
            j.ConnectedBody = parent.Get<PhysicsBody>();
            j.Axis = axis;
            j.MinAngle = min;
            j.MaxAngle = max;
        });
}
