using System.Numerics;
using Quarry.Engine.Physics;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A small biped: a skeleton of bone objects, made a ragdoll by the engine's <see cref="Ragdoll.Build"/>
/// with bones on the creature layer (13) tagged "Flesh", kinematic while animated. Built as a template,
/// so copies are what tests simulate.
/// </summary>
public static class RagdollBuilder
{
    public const int Layer = 13;
    public const string Tag = "Flesh";

    /// <summary>The bones, parents first: 11 bodies joined by 10 joints.</summary>
    public static IReadOnlyList<RagdollBone> Bones { get; } = BuildBones();

    /// <param name="animator">Adds the component that poses the bones, which going limp disables.</param>
    public static SceneObject Template(Runtime rt, Func<SceneObject, Component>? animator = null)
    {
        var root = rt.CreateTemplate("Biped");
        return Skeleton(root, rt, animator?.Invoke(root));
    }

    /// <summary>The same biped made at once in the scene at <paramref name="position"/>.</summary>
    public static SceneObject Live(Runtime rt, Vector3 position)
    {
        var root = rt.Create("Biped");
        root.Transform.Position = position;
        return Skeleton(root, rt, null);
    }

    /// <summary>Turns every bone of a biped copy from animated into a ragdoll.</summary>
    public static void Die(SceneObject biped) => biped.Get<Ragdoll>()!.GoLimp();

    private static SceneObject Skeleton(SceneObject root, Runtime rt, Component? animator)
    {
        var pelvis = Bone(rt, root, "Pelvis", new Vector3(0, 1.0f, 0));
        var chest = Bone(rt, pelvis, "Chest", new Vector3(0, 0.35f, 0));
        Bone(rt, chest, "Head", new Vector3(0, 0.45f, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "Left" : "Right";
            var thigh = Bone(rt, pelvis, name + "Thigh", new Vector3(0.1f * side, -0.1f, 0));
            Bone(rt, thigh, name + "Shin", new Vector3(0, -0.42f, 0));
            var arm = Bone(rt, chest, name + "Arm", new Vector3(0.26f * side, 0.35f, 0));
            Bone(rt, arm, name + "Forearm", new Vector3(0, -0.3f, 0));
        }
        Ragdoll.Build(root, Bones, Layer, Tag, animator);
        return root;
    }

    private static SceneObject Bone(Runtime rt, SceneObject parent, string name, Vector3 local)
    {
        var o = rt.Create(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static List<RagdollBone> BuildBones()
    {
        var bones = new List<RagdollBone>
        {
            RagdollBone.Box("Pelvis", new Vector3(0.35f, 0.2f, 0.2f), 12f),
            RagdollBone.Box("Pelvis/Chest", new Vector3(0.4f, 0.4f, 0.22f), 15f, new Vector3(0, 0.2f, 0))
                .BallSocket("Pelvis", Vector3.UnitY, 30f, 20f),
            RagdollBone.Sphere("Pelvis/Chest/Head", 0.12f, 4f, new Vector3(0, 0.12f, 0))
                .BallSocket("Pelvis/Chest", Vector3.UnitY, 40f, 45f),
        };
        foreach (var name in new[] { "Left", "Right" })
        {
            bones.Add(Limb($"Pelvis/{name}Thigh", 0.42f, 0.08f, 6f).BallSocket("Pelvis", -Vector3.UnitY, 60f, 20f));
            bones.Add(Limb($"Pelvis/{name}Thigh/{name}Shin", 0.42f, 0.06f, 4f).Hinge($"Pelvis/{name}Thigh", Vector3.UnitX, -120f, 0f));
            bones.Add(Limb($"Pelvis/Chest/{name}Arm", 0.3f, 0.05f, 2.5f).BallSocket("Pelvis/Chest", -Vector3.UnitY, 80f, 30f));
            bones.Add(Limb($"Pelvis/Chest/{name}Arm/{name}Forearm", 0.3f, 0.045f, 1.5f).Hinge($"Pelvis/Chest/{name}Arm", Vector3.UnitX, 0f, 140f));
        }
        return bones;
    }

    private static RagdollBone Limb(string path, float length, float radius, float mass) =>
        RagdollBone.Capsule(path, radius, length, mass, new Vector3(0, -length / 2, 0));
}

/// <summary>Stands in for an animation: carries its object along at a steady speed and spin about world up, each frame.</summary>
public sealed class Carrier : Component
{
    public Vector3 Velocity;

    /// <summary>Radians per second about world Y.</summary>
    public float Spin;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        Transform.Position += Velocity * dt;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spin * dt) * Transform.Rotation;
    }
}
