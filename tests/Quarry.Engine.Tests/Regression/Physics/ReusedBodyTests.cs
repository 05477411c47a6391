using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// A body that leaves the world hands its solver body to the next one that joins (a pool cycles its copies
/// in and out all the time). Whoever takes it over must behave as a fresh body: its own mass, motion kind,
/// gravity and pose, no spin or contacts carried over, and nothing left behind where the last one was.
/// </summary>
public class ReusedBodyTests
{
    [Fact]
    public void A_pooled_copy_cycled_out_and_in_falls_and_lands_where_it_was_dropped_each_time()
    {
        var s = new PhysicsScene();
        s.Ground();
        var shell = s.Ball("Shell", new Vector3(0, 3, 0), radius: 0.1f, mass: 0.05f);
        var log = shell.Owner.Add<ContactLog>();
        for (var round = 0; round < 6; round++)
        {
            var at = new Vector3(round * 2f - 5f, 3f, round % 2 == 0 ? -3f : 3f);
            shell.Owner.SetActive(false);
            s.Step();
            log.Lines.Clear();
            shell.Owner.Transform.Position = at;
            shell.Owner.SetActive(true);
            s.StepSeconds(2.0);
            var p = shell.Transform.Position;
            Assert.True(MathF.Abs(p.Y - 0.1f) < 0.05f, $"round {round}: resting at {p}");
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) < 0.5f, $"round {round}: landed at {p}, dropped at {at}");
            // Nothing touched it before it reached the ground: no contact kept from its last time out.
            Assert.Equal("ContactEnter:Ground", log.Lines[0]);
        }
        Assert.True(s.Physics.ParkedBodies <= 1);
    }

    [Theory]
    [InlineData(true, false)]   // a kinematic body leaves; a dynamic one takes its place
    [InlineData(false, true)]   // a body without gravity leaves
    public void A_new_body_taking_a_parked_one_has_its_own_motion_and_mass(bool leaverKinematic, bool leaverWithoutGravity)
    {
        var s = new PhysicsScene();
        s.Ground();
        var leaver = s.Crate("Leaver", new Vector3(0, 5, 0), Vector3.One, mass: 50f);
        leaver.Kinematic = leaverKinematic;
        leaver.AffectedByGravity = !leaverWithoutGravity;
        leaver.ChangeVelocity(new Vector3(0, 0, 3f));
        leaver.AngularVelocity = new Vector3(0, 5f, 0);
        s.Step(3);
        leaver.Owner.SetActive(false);
        s.Step();
        Assert.Equal(1, s.Physics.ParkedBodies);

        var ball = s.Ball("Ball", new Vector3(10, 4, 10), radius: 0.25f, mass: 1f);
        s.Step();
        Assert.Equal(0, s.Physics.ParkedBodies);
        Assert.True(MathF.Abs(ball.AngularVelocity.Y) < 1e-3f, $"spin carried over: {ball.AngularVelocity}");
        ball.ApplyImpulse(new Vector3(2f, 0, 0));
        s.Step();
        Assert.Equal(2f, ball.Velocity.X, 1);   // its own 1 kg, not the leaver's 50
        s.StepSeconds(2.0);
        Assert.True(ball.Transform.Position.Y < 0.4f, $"it fell: {ball.Transform.Position}");
    }

    [Fact]
    public void A_destroyed_body_and_a_scene_load_leave_nothing_parked()
    {
        var s = new PhysicsScene();
        var empty = s.Physics.Jitter.RigidBodies.Count;
        s.Ground();
        var gone = s.Ball("Gone", new Vector3(0, 2, 0));
        var away = s.Ball("Away", new Vector3(2, 2, 0));
        s.Step();
        s.Runtime.Destroy(gone.Owner);
        away.Owner.SetActive(false);
        s.Step();
        Assert.Equal(1, s.Physics.ParkedBodies);
        s.Runtime.Scenes.Register(0, _ => { });
        s.Runtime.Scenes.Load(0);
        s.Step(2);
        Assert.Equal(0, s.Physics.ParkedBodies);
        Assert.Equal(empty, s.Physics.Jitter.RigidBodies.Count);
    }

    [Fact]
    public void Nothing_of_a_parked_body_stays_behind_where_it_left()
    {
        var s = new PhysicsScene();
        s.Ground();
        var slab = s.Crate("Slab", new Vector3(0, 1, 0), new Vector3(3, 0.2f, 3), mass: 10f);
        slab.Kinematic = true;
        var rider = s.Ball("Rider", new Vector3(0, 1.5f, 0));
        s.StepSeconds(1.0);
        Assert.True(rider.Transform.Position.Y > 1.2f, "the ball rests on the slab");

        slab.Owner.SetActive(false);
        s.StepSeconds(1.0);
        Assert.True(rider.Transform.Position.Y < 0.3f, $"the ball fell through where the slab was: {rider.Transform.Position}");
        Assert.False(s.Physics.CastRay(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 2.5f, Layers.All) && hit.Object.Name == "Slab");

        // The slab comes back elsewhere and is whole again there.
        slab.Owner.Transform.Position = new Vector3(8, 1, 0);
        slab.Owner.SetActive(true);
        s.Step();
        Assert.True(s.Physics.CastRay(new Vector3(8, 3, 0), -Vector3.UnitY, out var back, 5f, Layers.All));
        Assert.Equal("Slab", back.Object.Name);
    }
}
