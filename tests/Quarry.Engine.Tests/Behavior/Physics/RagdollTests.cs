/*
 * Tests ragdolls through their whole course: bones that follow an animated creature as kinematic
 * bodies, the moment they go limp, and the fall until they lie still. Some tests instantiate a
 * biped template from RagdollBuilder, with a Carrier on the root where it has to travel; others
 * call Ragdoll.Build on a small hand-made hierarchy to check names, parents, layers, tags and hit
 * zones. Scenes are stepped before a creature goes limp and again afterwards, and the results are
 * read from bodies, joints and downward rays. Positions and speeds of simulated bodies are judged
 * with tolerances, as contacts and joints give a little.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class RagdollTests
{
    [Theory]
    [InlineData(1f / 60f, false, false)]
    [InlineData(1f / 50f, false, false)]
    [InlineData(1f / 50f, true, false)]
    [InlineData(1f / 50f, false, true)]
    public void A_dead_creature_falls_as_a_ragdoll_and_settles_in_one_piece(float step, bool slope, bool running)
    {
        var s = new PhysicsScene(step);
        var ground = s.Ground(size: 40f, height: slope ? (x, z) => 0.25f * x : null);
        var template = RagdollBuilder.Template(s.Runtime, root => root.Add<Carrier>(c => c.Velocity = running ? new Vector3(-6, 0, 0) : Vector3.Zero));
        // Set 1.2 m up, so there is a drop before it lands, and turned a little about Y so that it
        // does not face straight along an axis.
        var biped = s.Runtime.Instantiate(template, new Vector3(running ? 6 : 0, 1.2f, 0),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        var joints = new List<PhysicsJoint>();
        biped.GetAllInChildren(joints);
        // The joint count is checked first, because an empty list would let the later loop over
        // joints pass without testing one.
        Assert.Equal(10, joints.Count);
        // Where each joint's anchor sits on its parent bone, to see later that the joints held.
        var anchors = joints.Select(j => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor))).ToList();
        var bodies = new List<PhysicsBody>();
        biped.GetAllInChildren(bodies);

        s.Step(10);
        // Still animated: the bones hang where the animation holds them.
        Assert.All(bodies, b => Assert.True(b.Kinematic));
        var pelvis = biped.FindChild("Pelvis")!;
        // The pelvis sits 1 m above the root, which was placed at 1.2 m. Any sag in the ten steps
        // would show here.
        Assert.Equal(1.2f + 1.0f, pelvis.Transform.Position.Y, 3);

        var fellAt = pelvis.Transform.Position;
        RagdollBuilder.Die(biped);
        // The push is towards +X, while the running creature moves towards -X. In that row the
        // carried speed has to outweigh it for the check below to hold.
        pelvis.Get<PhysicsBody>()!.ApplyImpulse(new Vector3(20, 0, 5));
        s.StepSeconds(5);
        // A running creature tumbles on the way it ran (against the shot's push) before it comes to rest.
        if (running) Assert.True(pelvis.Transform.Position.X < fellAt.X - 1f, $"fell at {fellAt}, lies at {pelvis.Transform.Position}");
        var before = bodies.Select(b => b.CentreOfMass).ToList();
        s.StepSeconds(1);

        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Settled: it no longer gets anywhere (a limb may still tremble a little before it sleeps).
            var drift = Vector3.Distance(before[i], b.CentreOfMass);
            // Both measures are needed: drift catches slow creeping over the last second, and
            // speed catches a bone that swings but happens to end where it began.
            Assert.True(drift < 0.05f && b.Velocity.Length() < 0.3f, $"{b.Owner.Name} still moves: {drift:0.###} m in the last second");
            // The lowest point lies over the box's footprint, where the ground is at least its lowest corner.
            var bounds = b.Owner.Get<Collider>()!.WorldBounds;
            // On these flat or evenly sloping grounds the lowest point under a rectangle is at one
            // of its corners. With a height of 0.25 * x, a box from x 1 to x 2 has corners at 0.25
            // and 0.5, so the floor is 0.25.
            var floor = MathF.Min(
                MathF.Min(ground.SampleHeight(bounds.Min.X, bounds.Min.Z), ground.SampleHeight(bounds.Max.X, bounds.Min.Z)),
                MathF.Min(ground.SampleHeight(bounds.Min.X, bounds.Max.Z), ground.SampleHeight(bounds.Max.X, bounds.Max.Z)));
            // Positive when the box reaches below that floor, negative when it is clear of it.
            var under = floor - bounds.Min.Y;
            Assert.True(under < 0.04f, $"{b.Owner.Name} is {under:0.###} m in the ground");
            Assert.True(b.CentreOfMass.Y > ground.SampleHeight(b.CentreOfMass.X, b.CentreOfMass.Z), $"{b.Owner.Name}'s middle is under the ground");
        }
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Compares the anchor as seen from the child bone with the same spot remembered on the
            // parent. The two coincided when the anchors were taken, so any distance is how far
            // the joint has been pulled apart. Both lists share one order, so index i names the
            // same joint.
            var gap = Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(anchors[i]));
            Assert.True(gap < 0.05f, $"{j.Owner.Name}'s joint opened by {gap:0.###} m");
        }
        // The pelvis began 1 m above the root, so under 0.4 m over the ground means it is lying
        // and not propped up.
        Assert.True(pelvis.Transform.Position.Y - ground.SampleHeight(pelvis.Transform.Position) < 0.4f, "the body lies on the ground");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)] // steps that do not fall on frames: the motion is the frames', not the steps'
    public void Going_limp_keeps_the_motion_each_bone_had(float step)
    {
        var s = new PhysicsScene(step);
        s.Ground();
        var velocity = new Vector3(6, 0, -2);
        const float spin = 1f;
        var template = RagdollBuilder.Template(s.Runtime, root => root.Add<Carrier>(c => { c.Velocity = velocity; c.Spin = spin; }));
        // Carried through the air, so nothing but the joints acts on it once it is limp.
        var biped = s.Runtime.Instantiate(template, new Vector3(0, 4, 0), Quaternion.Identity);
        var ragdoll = biped.Get<Ragdoll>()!;
        // The root has to have been moving for a while, so that the bones have a motion to keep.
        s.Step(20);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Kinematic));

        ragdoll.GoLimp();

        // Going limp also switches the Carrier off, so it no longer moves the root.
        Assert.False(biped.Get<Carrier>()!.Enabled);
        var root = biped.Transform.Position;
        var momentum = Vector3.Zero;
        var mass = 0f;
        foreach (var b in ragdoll.Bodies)
        {
            Assert.False(b.Kinematic);
            // Worked out from the transform, so that the expected speed does not rest on the
            // body's own world-space value.
            var com = b.Transform.Position + Vector3.Transform(b.ComLocal, b.Transform.Rotation);
            // A point on a turning, travelling body moves at v + ω × r. For a bone 0.5 m from the
            // root along +X, (0, 1, 0) × (0.5, 0, 0) = (0, 0, -0.5), so it should go at (6, 0,
            // -2.5).
            var expected = velocity + Vector3.Cross(new Vector3(0, spin, 0), com - root);
            Assert.True(Vector3.Distance(expected, b.Velocity) < 0.05f, $"{b.Owner.Name}: {b.Velocity}, carried at {expected}");
            Assert.True(Vector3.Distance(new Vector3(0, spin, 0), b.AngularVelocity) < 0.01f, $"{b.Owner.Name} spins {b.AngularVelocity}");
            // Summed from the expected speeds, not the measured ones, so a small error at the
            // start cannot hide in the later comparison.
            momentum += expected * b.Mass;
            mass += b.Mass;
        }
        // The killing shot adds to the motion at once.
        var pelvis = ragdoll.BodyOf("Pelvis")!;
        var carried = pelvis.Velocity;
        pelvis.ApplyImpulse(new Vector3(0, 0, -12f));
        // A change of -1 m/s from an impulse of -12 means the pelvis weighs 12. No step lies
        // between, so the impulse has to show in the velocity at once.
        Assert.True(Vector3.Distance(carried + new Vector3(0, 0, -1f), pelvis.Velocity) < 1e-3f, $"pushed to {pelvis.Velocity}");
        momentum += new Vector3(0, 0, -12f);

        // Nothing takes the motion away at the next steps: across the air it keeps its way.
        s.Step(10);
        var now = Vector3.Zero;
        foreach (var b in ragdoll.Bodies) now += b.Velocity * b.Mass;
        // Only X and Z are compared, as gravity changes Y. Joints pull equally on both of their
        // bodies and so cannot change the total. Dividing by the mass turns the lost momentum into
        // a speed.
        var drift = new Vector2(now.X - momentum.X, now.Z - momentum.Z).Length() / mass;
        Assert.True(drift < 0.1f, $"the body's way changed by {drift:0.###} m/s");
    }

    [Fact]
    public void Bones_take_the_ragdolls_layer_and_tag_unless_they_carry_a_surface_of_their_own()
    {
        var s = new PhysicsScene();
        s.Ground();
        var root = s.Object("Stag", Vector3.Zero);
        var trunk = s.Object("Trunk", new Vector3(0, 1, 0), parent: root);
        // Neck lies between Trunk and Antler but is not listed as a bone, so the antler's joint
        // has to reach past it to Trunk.
        s.Object("Antler", new Vector3(0, 2, 0), tag: "Wood", parent: s.Object("Neck", new Vector3(0, 1.5f, 0), parent: trunk));
        s.Object("Hoof", new Vector3(2, 0.3f, 0), parent: trunk);
        s.Object("Ear", new Vector3(-2, 2, 0), parent: trunk);
        // Bones are found by a bare name at any depth (Antler) or by a path (Trunk/Hoof). Tail
        // matches no object, and Trunk/Ear names a parent that exists as an object but not as a
        // bone.
        var ragdoll = Ragdoll.Build(root, new[]
        {
            RagdollBone.Box("Trunk", new Vector3(1, 0.5f, 0.5f), 40f),
            RagdollBone.Sphere("Antler", 0.2f, 1f).BallSocket("Trunk", Vector3.UnitY, 20f, 10f),
            RagdollBone.Sphere("Trunk/Hoof", 0.1f, 1f).Hinge("Trunk", Vector3.UnitX, -10f, 10f).Tagged("Metal"),
            RagdollBone.Sphere("Tail", 0.1f, 1f).BallSocket("Trunk", Vector3.UnitZ, 20f, 10f),
            RagdollBone.Sphere("Trunk/Ear", 0.1f, 0.5f).BallSocket("Trunk/Neck", Vector3.UnitY, 20f, 10f),
        }, layer: 13, tag: "Flesh");

        // The missing bone is left out and said so; the ear whose parent is no bone falls loose.
        Assert.Equal(["Trunk", "Antler", "Trunk/Hoof", "Trunk/Ear"], ragdoll.BoneNames);
        // Indices count only the bones that were found, in the order given. Tail is skipped, so
        // Trunk/Ear takes index 3.
        Assert.Equal(2, ragdoll.IndexOf("Trunk/Hoof"));
        Assert.Null(ragdoll.BodyOf("Tail"));
        Assert.Single(s.World.Log, l => l.Contains("'Tail'"));
        Assert.Single(s.World.Log, l => l.Contains("'Trunk/Ear'") && l.Contains("'Trunk/Neck'"));
        Assert.Same(ragdoll.Bodies[0], ragdoll.Bodies[1].Get<BallSocketJoint>()!.ConnectedBody);
        Assert.Same(ragdoll.Bodies[0], ragdoll.Bodies[2].Get<HingeJoint>()!.ConnectedBody);
        Assert.Null(ragdoll.Bodies[3].Get<PhysicsJoint>());

        // The trunk's ray comes down at x 0.3, because the antler, 0.2 m in radius, hangs over its
        // middle and would be hit first.
        var expected = new[] { ("Trunk", "Flesh", new Vector3(0.3f, 5, 0)), ("Antler", "Wood", new Vector3(0, 5, 0)), ("Hoof", "Metal", new Vector3(2, 5, 0)), ("Ear", "Flesh", new Vector3(-2, 5, 0)) };
        // The first round tests the animated bones, and the second the same bones one step after
        // they went limp, when they have hardly moved from under the rays.
        for (var round = 0; round < 2; round++)
        {
            s.Step();
            foreach (var (bone, tag, from) in expected)
            {
                Assert.True(s.Physics.CastRay(from, -Vector3.UnitY, out var hit, 10f, Layers.Mask(13)), $"no {bone} in round {round}");
                Assert.Equal((bone, tag, 13), (hit.Object.Name, hit.Tag, hit.Layer));
                // EndsWith ties the object's short name to the bone's path, as Hoof to Trunk/Hoof.
                // No two of these bone names share an ending, so the match is unique.
                Assert.Same(ragdoll.Bodies[Array.FindIndex(ragdoll.BoneNames, n => n.EndsWith(bone))], hit.Body);
            }
            // Going limp changes neither: a dead animal is still flesh on the creature layer.
            ragdoll.GoLimp();
        }
    }

    [Fact]
    public void A_bone_whose_collider_sits_on_a_named_zone_is_hit_there_and_moves_as_one_with_it()
    {
        var s = new PhysicsScene();
        s.Ground();
        var root = s.Object("Boar", Vector3.Zero);
        var chest = s.Object("Chest", new Vector3(0, 1, 0), parent: root);
        // Positions are in world space even for children: the head and its zone are both given z
        // -1, and the ray at z -1 finds the zone.
        var head = s.Object("Head", new Vector3(0, 1, -1), parent: chest);
        // A zone already made by the model keeps its own tag; a missing one is made.
        s.Object("Head Zone", new Vector3(0, 1, -1), tag: "Bone", parent: head);
        var ragdoll = Ragdoll.Build(root, new[]
        {
            RagdollBone.Box("Chest", new Vector3(0.6f, 0.6f, 0.8f), 40f).InZone("Chest Zone"),
            RagdollBone.Sphere("Head", 0.2f, 5f).BallSocket("Chest", -Vector3.UnitZ, 30f, 10f).InZone("Head Zone"),
        }, layer: 13, tag: "Flesh");

        var chestZone = chest.FindChild("Chest Zone")!;
        // With a zone named, the collider goes on the zone's object and not on the bone. The body
        // stays on the bone and is found through AttachedBody.
        Assert.Null(chest.Get<Collider>());
        s.Step();
        Assert.Same(ragdoll.Bodies[0], chestZone.Get<Collider>()!.AttachedBody);
        foreach (var (from, zone, tag) in new[] { (new Vector3(0, 5, 0), "Chest Zone", "Flesh"), (new Vector3(0, 5, -1), "Head Zone", "Bone") })
        {
            s.Step();
            Assert.True(s.Physics.CastRay(from, -Vector3.UnitY, out var hit, 10f, Layers.Mask(13)), $"no {zone}");
            Assert.Equal((zone, tag, 13), (hit.Object.Name, hit.Tag, hit.Layer));
            Assert.Same(ragdoll.Bodies[zone == "Chest Zone" ? 0 : 1], hit.Body);
        }
        // Limp, the zone still belongs to its bone's body: it falls with it rather than staying in the air.
        ragdoll.GoLimp();
        s.StepSeconds(2);
        Assert.True(chestZone.Transform.Position.Y < 0.6f, $"the chest zone hangs at {chestZone.Transform.Position}");
        // The new zone sits exactly on its bone, so the two positions stay equal for as long as
        // the zone is carried along.
        Assert.Equal(chest.Transform.Position, chestZone.Transform.Position);
    }

    [Fact]
    public void Bones_of_a_living_creature_follow_its_animated_root()
    {
        var s = new PhysicsScene();
        s.Ground();
        var biped = s.Runtime.Instantiate(RagdollBuilder.Template(s.Runtime), new Vector3(0, 0, 0), Quaternion.Identity);
        s.Step();
        biped.Transform.Position = new Vector3(10, 0, 3);
        // Cast right after the root is moved, with no step between, so the query itself must bring
        // the bones to their new place. The ray runs at 1.6 m, the chest's height.
        Assert.True(s.Physics.CastRay(new Vector3(10, 1.6f, 10), -Vector3.UnitZ, out var hit, 20f, Layers.Mask(13)));
        Assert.Equal("Chest", hit.Object.Name);
        s.Step(30);
        // After 30 steps the pelvis is still exactly 1 m above the root, so the kinematic bones
        // neither sag nor lag behind.
        Assert.Equal(new Vector3(10, 1, 3), biped.FindChild("Pelvis")!.Transform.Position);
    }
}
