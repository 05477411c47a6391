using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A jointed figure of three boxes: a trunk on the root's first bone, an arm hanging from it and a hand
/// from the arm, each part given in its bone's own space. Drawn by one skinned renderer, or, for
/// comparison, by a plain renderer on each bone.
/// </summary>
internal sealed class Jointed
{
    public static readonly Vector3[] PartSizes = [new(1.2f, 0.8f, 0.6f), new(0.3f, 0.9f, 0.3f), new(0.25f, 0.3f, 0.5f)];

    public SceneObject Root { get; }
    public Transform[] Bones { get; }
    public Mesh[] Parts { get; }

    public Jointed(Runtime rt, Vector3 at, bool skinned, Material? material = null, string name = "Figure", SceneObject? parent = null)
    {
        material ??= new Material("figure") { Color = new Vector4(0.75f, 0.55f, 0.35f, 1f) };
        Root = rt.Create(name, parent);
        Root.Transform.Position = at;
        var trunk = rt.Create("Trunk", Root);
        var arm = rt.Create("Arm", trunk);
        arm.Transform.LocalPosition = new Vector3(0.75f, 0f, 0f);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var hand = rt.Create("Hand", arm);
        hand.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        Bones = [trunk.Transform, arm.Transform, hand.Transform];
        Parts = new Mesh[3];
        for (var i = 0; i < 3; i++)
        {
            var box = MeshShapes.Box(PartSizes[i]);
            // Parts hang below their joint, like limbs.
            var positions = box.Positions.Select(p => i == 0 ? p : p - new Vector3(0, PartSizes[i].Y * 0.5f, 0)).ToArray();
            Parts[i] = new Mesh($"part {i}", positions, box.Normals, box.Uvs, box.Colors, box.Indices);
        }
        if (skinned)
        {
            var mesh = SkinnedMeshRenderer.Combine(name, Parts);
            Root.Add<SkinnedMeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.Bones = Bones; });
        }
        else
        {
            for (var i = 0; i < 3; i++)
            {
                var part = Parts[i];
                Bones[i].Owner.Add<MeshRenderer>(r => { r.Mesh = part; r.Material = material; });
            }
        }
    }
}
