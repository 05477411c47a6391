/*
 * Checks the body built for each species: its bones, hit zones, far mesh and ragdoll, and how a
 * spawned copy behaves when shot at or killed. The first two tests read the template as built; the
 * other two spawn a copy and step the host before they measure. Hit zones are known by name,
 * through AnimalBody.Zones.PartOf, which turns a collider owner's name into a body part. The
 * ragdoll's bodies are kinematic while the Animator poses the bones, until GoLimp hands the bones
 * to physics.
 */
using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

public class AnimalBodyTests
{
    public static TheoryData<string> Species => AnimalScene.Species();

    [Theory]
    [MemberData(nameof(Species))]
    public void A_species_template_builds_headless_with_its_named_bones_zones_and_a_kinematic_ragdoll(string species)
    {
        var scene = new AnimalScene();
        var template = scene.Template(species);

        Assert.True(template.IsTemplate);
        foreach (var bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "Tail", "FrontLeftUpper", "FrontLeftLower", "FrontLeftFoot", "HindRightFoot" })
            Assert.NotNull(template.FindDescendant(bone));
        Assert.NotNull(template.Get<Animator>()?.Controller);
        var ragdoll = template.Get<Ragdoll>()!;
        Assert.Equal(13, ragdoll.Bodies.Length);
        Assert.Contains("Chest", ragdoll.BoneNames);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Kinematic));
        // The ragdoll must hold this very animator, since going limp has to switch it off;
        // otherwise both would move the bones.
        Assert.Same(template.Get<Animator>(), ragdoll.Animator);

        // Every collider is a hit zone: named for its part, on the creature layer, flesh, under a bone.
        var colliders = new List<Collider>();
        template.GetAllInChildren(colliders, includeInactive: true);
        Assert.Equal(14, colliders.Count);
        var parts = new HashSet<string>();
        foreach (var c in colliders)
        {
            // PartOf gives null for a name it does not know, which is how a misnamed collider is
            // caught here.
            var part = AnimalBody.Zones.PartOf(c.Owner.Name);
            Assert.True(part is not null, $"{c.Owner.Name} does not say which part it is");
            parts.Add(part!);
            Assert.Equal((13, "Flesh"), (c.Owner.Layer, c.Owner.Tag));
        }
        // The found parts must include these five; further ones, such as a tail, are allowed.
        Assert.Superset(new HashSet<string> { "Head", "Neck", "Chest", "Belly", "Leg" }, parts);
        // Low-poly, but not so low it cannot be told apart: a few hundred triangles a model.
        var meshes = new List<SkinnedMeshRenderer>();
        template.GetAllInChildren(meshes, includeInactive: true);
        Assert.InRange(meshes.Sum(m => m.Mesh!.TriangleCount), 300, 2000);
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Far_away_the_model_is_the_same_shape_in_far_fewer_facets_moving_with_the_same_bones(string species)
    {
        var scene = new AnimalScene();
        var template = scene.Template(species);
        var model = template.Get<SkinnedMeshRenderer>()!;
        var fine = model.Mesh!;
        var coarse = model.FarMesh!;

        Assert.Equal(AnimalBody.FarDistance, model.FarDistance);
        // The upper limit follows the near mesh: with 600 triangles there, the far one may have
        // 150 to 390.
        Assert.InRange(coarse.TriangleCount, 150, fine.TriangleCount * 0.65);
        // Both meshes are moved by the one Bones array, so a bone index has to mean the same bone
        // in each.
        Assert.Equal(fine.BoneCount, coarse.BoneCount);
        Assert.Equal(fine.BoneCount, model.Bones.Length);
        // Each bone's part fills about the same box in both: no part shrinks away or sticks out.
        for (var bone = 0; bone < model.Bones.Length; bone++)
        {
            var a = PartBox(fine, bone);
            var b = PartBox(coarse, bone);
            // A bone that moves no vertices in one mesh must move none in the other; with both
            // empty there is no box to compare.
            Assert.Equal(a.IsEmpty, b.IsEmpty);
            if (a.IsEmpty) continue;
            // The allowance grows with the part, plus a fixed centimetre for tiny ones: a box with
            // a 0.5 m diagonal may differ by 7 cm at either corner.
            var slack = a.Size.Length() * 0.12f + 0.01f;
            Assert.True(Vector3.Distance(a.Min, b.Min) < slack && Vector3.Distance(a.Max, b.Max) < slack, $"{model.Bones[bone].Owner.Name}: {a} near, {b} far");
        }
    }

    /// <summary>
    /// Grows a box around the vertices bound to one bone, in the mesh's own space. A bone with no
    /// vertices gives back the empty box, which the caller tests for.
    /// </summary>
    private static Quarry.Engine.Rendering.Aabb PartBox(Mesh m, int bone)
    {
        var box = Quarry.Engine.Rendering.Aabb.Empty;
        for (var i = 0; i < m.VertexCount; i++)
            if (m.VertexBones![i] == bone) box = box.Encapsulate(m.Positions[i]);
        return box;
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void A_shot_from_the_side_lands_on_the_zone_of_the_part_it_was_aimed_at(string species)
    {
        var scene = new AnimalScene();
        // Placed away from the origin, so zones that did not move with the copy would be missed.
        var animal = scene.Spawn(species, new Vector3(3, 0, 2));
        scene.Host.Step(2);
        var colliders = new List<Collider>();
        animal.GetAllInChildren(colliders);
        var aimed = 0;
        foreach (var c in colliders)
        {
            var part = AnimalBody.Zones.PartOf(c.Owner.Name)!;
            // Only zones on the near (right) side or the middle can be seen from the right.
            if (c.Owner.Name.Contains("Left", StringComparison.Ordinal) || part == AnimalBody.Zones.Tail) continue;
            var target = c.WorldBounds.Center;
            // The ray starts 20 m to the animal's right, level with the zone's centre, and runs
            // along negative X; its 40 m reach goes well past the body.
            var from = new Vector3(animal.Transform.Position.X + 20f, target.Y, target.Z);
            Assert.True(scene.Runtime.Physics.CastRay(from, -Vector3.UnitX, out var hit, 40f, Layers.Mask(13)), $"nothing at {c.Owner.Name}");
            // The part is compared and not the collider, as another zone of the same part may be
            // struck first.
            Assert.Equal(part, AnimalBody.Zones.PartOf(hit.Object.Name));
            Assert.Equal("Flesh", hit.Tag);
            Assert.Same(c.AttachedBody, hit.Body);
            aimed++;
        }
        // Without this count, a change of names that made the loop skip its zones would let the
        // test pass with nothing shot at.
        Assert.Equal(9, aimed); // head, neck, chest, belly, haunch and the two bones of each right leg
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void A_copy_goes_limp_on_death_and_settles_on_flat_ground_in_one_piece(string species)
    {
        var scene = new AnimalScene();
        var animal = scene.Spawn(species);
        var animator = AnimalScene.AnimatorOf(animal);
        animator.SetInteger("AnimState", 1);
        // A second of walking means the ragdoll takes over from a moving pose, not the one it was
        // built in.
        scene.Host.StepSeconds(1.0);
        var ragdoll = animal.Get<Ragdoll>()!;
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Kinematic));
        var chest = animal.FindDescendant("Chest")!;
        var standing = chest.Transform.Position.Y;
        var joints = new List<PhysicsJoint>();
        animal.GetAllInChildren(joints);
        // Thirteen bodies joined in one tree need twelve joints.
        Assert.Equal(12, joints.Count);
        // Each anchor is stored in the connected body's local space while the pose is still whole,
        // so this has to come before GoLimp. Turned back to world space after the fall, it shows
        // how far the joint has opened.
        var anchors = joints.Select(j => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor))).ToList();

        ragdoll.GoLimp();
        Assert.False(animator.Enabled);
        // A body that lands in a tipping pose may roll over once before it rests, so it gets up to 15 s to
        // come to rest; resting is measured over the last whole second.
        scene.Host.StepSeconds(4.0);
        List<Vector3> before;
        var waited = 4.0;
        do
        {
            // Taken afresh on each pass, so the positions are one second old when the loop ends.
            // It ends once every body is at rest, or after eleven passes, when waited reaches 15;
            // the checks below then name a body that still moves.
            before = ragdoll.Bodies.Select(b => b.CentreOfMass).ToList();
            scene.Host.StepSeconds(1.0);
            waited += 1.0;
        }
        while (waited < 15.0 && ragdoll.Bodies.Where((b, i) => Vector3.Distance(before[i], b.CentreOfMass) >= 0.05f || b.Velocity.Length() >= 0.3f).Any());

        for (var i = 0; i < ragdoll.Bodies.Length; i++)
        {
            var b = ragdoll.Bodies[i];
            Assert.False(b.Kinematic);
            var drift = Vector3.Distance(before[i], b.CentreOfMass);
            Assert.True(drift < 0.05f && b.Velocity.Length() < 0.3f, $"{species} {b.Owner.Name} still moves: {drift:0.###} m in the last second");
            // The ground is at height 0, so the lowest point of the collider's box may sink up to
            // 5 cm.
            var low = b.Owner.GetInChildren<Collider>()!.WorldBounds.Min.Y;
            Assert.True(low > -0.05f, $"{species} {b.Owner.Name} is {-low:0.###} m in the ground");
        }
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Both points coincide in a joint that held; a gap of 6 cm or more means the body has
            // come apart there.
            var gap = Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(anchors[i]));
            Assert.True(gap < 0.06f, $"{species} {j.Owner.Name}'s joint opened by {gap:0.###} m");
        }
        // It came down: the chest lies well below where it stood.
        Assert.True(chest.Transform.Position.Y < standing * 0.7f, $"{species}'s chest is still at {chest.Transform.Position.Y:0.##} m (stood at {standing:0.##})");
    }
}
