using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class RagdollTests
{
    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 50f, false)]
    [InlineData(1f / 50f, true)]
    public void A_dead_creature_falls_as_a_ragdoll_and_settles_in_one_piece(float step, bool slope)
    {
        var s = new PhysicsScene(step);
        var ground = s.Ground(size: 40f, height: slope ? (x, z) => 0.25f * x : null);
        var biped = s.Runtime.Instantiate(RagdollBuilder.Template(s.Runtime), new Vector3(0, 1.2f, 0),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        var joints = new List<PhysicsJoint>();
        biped.GetAllInChildren(joints);
        Assert.Equal(10, joints.Count);
        // Where each joint's anchor sits on its parent bone, to see later that the joints held.
        var anchors = joints.Select(j => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor))).ToList();
        var bodies = new List<PhysicsBody>();
        biped.GetAllInChildren(bodies);

        s.Step(10);
        // Still animated: the bones hang where the animation holds them.
        Assert.All(bodies, b => Assert.True(b.Kinematic));
        var pelvis = biped.FindChild("Pelvis")!;
        Assert.Equal(1.2f + 1.0f, pelvis.Transform.Position.Y, 3);

        RagdollBuilder.Die(biped);
        pelvis.Get<PhysicsBody>()!.ApplyImpulse(new Vector3(20, 0, 5));
        s.StepSeconds(5);
        var before = bodies.Select(b => b.CentreOfMass).ToList();
        s.StepSeconds(1);

        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Settled: it no longer gets anywhere (a limb may still tremble a little before it sleeps).
            var drift = Vector3.Distance(before[i], b.CentreOfMass);
            Assert.True(drift < 0.05f && b.Velocity.Length() < 0.3f, $"{b.Owner.Name} still moves: {drift:0.###} m in the last second");
            // The lowest point lies over the box's footprint, where the ground is at least its lowest corner.
            var bounds = b.Owner.Get<Collider>()!.WorldBounds;
            var floor = MathF.Min(
                MathF.Min(ground.SampleHeight(bounds.Min.X, bounds.Min.Z), ground.SampleHeight(bounds.Max.X, bounds.Min.Z)),
                MathF.Min(ground.SampleHeight(bounds.Min.X, bounds.Max.Z), ground.SampleHeight(bounds.Max.X, bounds.Max.Z)));
            var under = floor - bounds.Min.Y;
            Assert.True(under < 0.04f, $"{b.Owner.Name} is {under:0.###} m in the ground");
            Assert.True(b.CentreOfMass.Y > ground.SampleHeight(b.CentreOfMass.X, b.CentreOfMass.Z), $"{b.Owner.Name}'s middle is under the ground");
        }
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var gap = Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(anchors[i]));
            Assert.True(gap < 0.05f, $"{j.Owner.Name}'s joint opened by {gap:0.###} m");
        }
        Assert.True(pelvis.Transform.Position.Y - ground.SampleHeight(pelvis.Transform.Position) < 0.4f, "the body lies on the ground");
    }

    [Fact]
    public void Bones_of_a_living_creature_follow_its_animated_root()
    {
        var s = new PhysicsScene();
        s.Ground();
        var biped = s.Runtime.Instantiate(RagdollBuilder.Template(s.Runtime), new Vector3(0, 0, 0), Quaternion.Identity);
        s.Step();
        biped.Transform.Position = new Vector3(10, 0, 3);
        Assert.True(s.Physics.CastRay(new Vector3(10, 1.6f, 10), -Vector3.UnitZ, out var hit, 20f, Layers.Mask(13)));
        Assert.Equal("Chest", hit.Object.Name);
        s.Step(30);
        Assert.Equal(new Vector3(10, 1, 3), biped.FindChild("Pelvis")!.Transform.Position);
    }
}
