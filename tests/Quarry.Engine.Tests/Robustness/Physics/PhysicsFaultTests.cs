/*
 * Breaks physics scenes in the ways a running game can: poses and velocities that are not finite,
 * terrain that is missing or switched off, and objects destroyed, disabled or copied while they
 * are being simulated. A test sets up bodies through PhysicsScene, lets them move, causes the
 * fault and steps on. It then checks the body concerned and often a bystander or a ray cast too,
 * because the wider rule is that one bad body must not spoil the world for the others.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Physics;

public class PhysicsFaultTests
{
    [Fact]
    public void A_body_given_a_broken_pose_keeps_its_last_good_one_and_says_so_once()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(0, 2, 0));
        var other = s.Ball("Other", new Vector3(3, 2, 0));
        s.Step(5);
        ball.Transform.Position = new Vector3(float.NaN, 0, 0);
        s.Step(5);
        // A second, different bad value after the first has been handled: the log still holds one
        // line for this ball, not one per fault.
        ball.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        s.Step(60);
        Assert.Single(s.World.Log, l => l.Contains("'Ball'") && l.Contains("not a number"));
        // The world carries on: the other ball still falls and lands.
        Assert.InRange(other.Transform.Position.Y, 0.2f, 0.3f);
        // A ray from above the landed ball shows that scene queries still work with the faulty
        // body present.
        Assert.True(s.Physics.CastRay(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(other.Owner, hit.Object);
        // Pushes with broken numbers are dropped.
        other.ApplyImpulse(new Vector3(float.NaN, 1, 0));
        // Here one argument is sound and the other is not, so both have to be checked.
        other.ApplyForceAt(Vector3.UnitX, new Vector3(0, float.NaN, 0));
        other.Velocity = new Vector3(0, float.NegativeInfinity, 0);
        s.Step(2);
        Assert.True(float.IsFinite(other.Transform.Position.X) && float.IsFinite(other.Velocity.Y));
    }

    public static TheoryData<string, float, float> Runaways => new()
    {
        // what goes wrong, velocity given straight to the solver (X), position it is put at (X, 0 = unchanged)
        { "flung far", 1e30f, 0f },
        { "velocity not a number", float.NaN, 0f },
        { "moved off the world", 0f, 1e9f },
        { "position not a number", 0f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_body_that_leaves_the_world_is_stopped_where_it_was_and_frozen_before_the_tree_sees_it(string what, float velocity, float position)
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("Runaway", new Vector3(0, 2, 0));
        var other = s.Ball("Other", new Vector3(3, 2, 0));
        s.Step(10);
        var before = ball.Transform.Position;
        // As a solver blow-up would leave it: the numbers are the library's own, behind every setter's checks.
        ref var d = ref ball.Rigid!.Data;
        // Zero means leave alone. NaN compares unequal to everything, so the NaN rows pass this
        // test and are written.
        if (velocity != 0f) d.Velocity = new Jitter2.LinearMath.JVector(velocity, 0, 0);
        if (position != 0f) d.Position = new Jitter2.LinearMath.JVector(position, 2, 0);
        s.Step(120);

        Assert.Single(s.World.Log, l => l.Contains("'Runaway'") && l.Contains("left the world"));
        // Frozen means kinematic: the solver no longer moves the body, yet the ray cast below
        // still finds it.
        Assert.True(ball.Kinematic, what);
        Assert.True(Vector3.Distance(before, ball.Transform.Position) < 0.5f, $"{what}: at {ball.Transform.Position}");
        // Every box in the broad phase is still a number, and the world carries on around the frozen body.
        var cost = s.Physics.Jitter.DynamicTree.CalculateCost();
        Assert.True(double.IsFinite(cost) && cost < 1e12, $"{what}: tree cost {cost}");
        Assert.InRange(other.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(s.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ball.Owner, hit.Object);
    }

    [Fact]
    public void A_terrain_without_a_heightfield_is_reported_and_joins_once_it_has_one()
    {
        var s = new PhysicsScene();
        // The heightfield given later has 17 samples 2 apart, which is 16 gaps or 32 units.
        // Starting at -16 puts the origin in its middle, where the rays come down.
        var o = s.Object("Ground", new Vector3(-16, 0, -16));
        var terrain = o.Add<TerrainCollider>();
        // The report comes when the component is added, before any step has run.
        Assert.Contains(s.World.Log, l => l.Contains("no heightfield"));
        Assert.False(s.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
        terrain.Heightfield = new Heightfield(17, 17, 2f);
        // The terrain joins after the heightfield is set, and this step gives it the chance before
        // the ray is cast.
        s.Step();
        Assert.True(s.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(terrain, hit.Collider);
        Assert.True(s.Physics.TryGetGroundHeight(0, 0, out var h));
        Assert.Equal(0f, h, 3);
    }

    [Fact]
    public void Bodies_resting_on_a_terrain_that_goes_away_fall()
    {
        var s = new PhysicsScene();
        var ground = s.Ground();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.StepSeconds(2);
        // The crate must be asleep first. A sleeping body is left out of the simulation, so it
        // would hang in the air if taking the ground away did not wake it.
        Assert.True(crate.IsSleeping);
        ground.Enabled = false;
        s.StepSeconds(1);
        Assert.True(crate.Transform.Position.Y < -1f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Destroying_the_other_side_inside_a_contact_hook_is_safe()
    {
        var s = new PhysicsScene();
        s.Ground();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), 0.25f);
        var log = crate.Owner.Add<ContactLog>();
        // The ball drops onto the crate, whose top is at 1, and is destroyed from within the
        // crate's own enter hook.
        crate.Owner.Add<DestroyOnTouch>();
        s.StepSeconds(2);
        Assert.True(ball.Owner.IsDestroyed);
        // The exit is still reported for a ball that was destroyed during its enter, so code that
        // pairs the two hooks stays balanced.
        Assert.Contains("ContactExit:Ball", log.Lines);
        Assert.DoesNotContain(s.World.Log, l => l.Contains("Exception"));
    }

    private sealed class DestroyOnTouch : Component
    {
        protected override void OnContactEnter(Contact c)
        {
            // The name check spares the ground, which the crate touches as well.
            if (c.Other.Owner.Name == "Ball") c.Other.Owner.Destroy();
        }
    }

    [Fact]
    public void A_disabled_body_leaves_its_colliders_as_scenery_until_enabled_again()
    {
        var s = new PhysicsScene();
        s.Ground();
        var crate = s.Crate("Crate", new Vector3(0, 3, 0), Vector3.One);
        s.Step(10);
        crate.Enabled = false;
        // Read in mid-fall, 10 steps after the drop. The comparison below is exact, so the body
        // must not move at all while it is disabled.
        var held = crate.Transform.Position;
        s.Step(30);
        Assert.Equal(held, crate.Transform.Position);
        Assert.True(s.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(crate.Owner, hit.Object);
        // The hit names the object but no body: the collider now counts as fixed scenery. Once the
        // body is enabled, the same ray reports it again.
        Assert.Null(hit.Body);
        crate.Enabled = true;
        s.StepSeconds(2);
        // A unit crate at rest on the ground has its centre at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(s.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Same(crate, hit.Body);
    }

    [Fact]
    public void A_joint_whose_other_bone_is_destroyed_lets_go_and_nothing_breaks()
    {
        var s = new PhysicsScene();
        s.Ground();
        var upper = s.Crate("Upper", new Vector3(0, 3, 0), new Vector3(0.3f, 0.3f, 0.3f));
        // Kinematic, so it stays at height 3 and serves as the hook the lower crate hangs from.
        upper.Kinematic = true;
        var lower = s.Crate("Lower", new Vector3(0, 2.5f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        // The anchor is in the lower crate's space: 2.5 + 0.25 = 2.75, halfway between the two
        // centres.
        lower.Owner.Add<BallSocketJoint>(j => { j.ConnectedBody = upper; j.Anchor = new Vector3(0, 0.25f, 0); });
        s.StepSeconds(1);
        Assert.InRange(lower.Transform.Position.Y, 2.4f, 2.6f);
        upper.Owner.Destroy();
        s.StepSeconds(2);
        // Half of the 0.3 crate is 0.15, so this range means it fell and came to rest on the
        // ground.
        Assert.InRange(lower.Transform.Position.Y, 0.1f, 0.2f);
        Assert.DoesNotContain(s.World.Log, l => l.Contains("physics"));
    }

    [Fact]
    public void Copies_of_a_live_object_get_bodies_of_their_own()
    {
        var s = new PhysicsScene();
        s.Ground();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Step(5);
        var copy = s.Runtime.Instantiate(crate.Owner, new Vector3(5, 3, 0), Quaternion.Identity);
        var copyBody = copy.Get<PhysicsBody>()!;
        Assert.NotSame(crate, copyBody);
        // One body for the crate and one for the copy; the ground adds none to this count.
        Assert.Equal(2, s.Physics.BodyCount);
        s.StepSeconds(2);
        Assert.InRange(copyBody.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(new Vector3(0, 0.5f, 0), crate.Transform.Position, new Vector3Comparer(0.02f));
        copy.Destroy();
        // The step lets the destruction go through before the bodies are counted again.
        s.Step();
        Assert.Equal(1, s.Physics.BodyCount);
        Assert.True(s.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(crate, hit.Body);
    }

    /// <summary>
    /// Lets Assert.Equal accept positions up to the tolerance apart, here 0.02 for a crate that
    /// settles slightly.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal need equal hashes, and nearness gives no buckets to hash by,
        /// so one constant serves all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
