/*
 * Checks how a physics body answers pushes, torques, blasts, damping, gravity, freezes, teleports
 * and collider changes. Each test builds its own scene, acts on a body, advances the scene and
 * then reads velocity or transform; many start from Floating, where gravity and spin damping are
 * off so only the action under test changes the motion. Expected values are worked out by hand
 * from mass, inertia and step length. Where an effect must be immediate, the test reads it before
 * any step is taken.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class BodyTests
{
    /// <summary>
    /// Must equal the step of a scene made without arguments: the force case and the teleport test
    /// compute their expected values from it.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// A lone crate in empty space. Linear damping keeps its default, so tests that expect an
    /// unchanged speed depend on that default being close to zero.
    /// </summary>
    private static (PhysicsScene scene, PhysicsBody body) Floating(float mass = 2f)
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var body = s.Crate("Crate", new Vector3(0, 10, 0), Vector3.One, mass);
        body.AngularDamping = 0;
        return (s, body);
    }

    /// <summary>
    /// With 2 kg, an impulse of 1 gives 1 / 2 = 0.5 m/s, and a force of 1 N over one step gives
    /// 1/60 / 2, about 0.0083 m/s.
    /// </summary>
    [Theory]
    [InlineData("impulse", 0.5f)]      // 1 N·s on 2 kg
    [InlineData("velocity", 1f)]       // mass does not matter
    [InlineData("force", Step * 0.5f)] // 1 N for one step on 2 kg
    public void Pushes_change_velocity_by_their_kind(string kind, float expectedSpeed)
    {
        var (s, body) = Floating();
        switch (kind)
        {
            case "impulse": body.ApplyImpulse(Vector3.UnitX); break;
            case "velocity": body.ChangeVelocity(Vector3.UnitX); break;
            default: body.ApplyForce(Vector3.UnitX); break;
        }
        s.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        // A force lasts one step only.
        s.Step(3);
        // A force that was kept would have acted for four steps by now and reached about 0.033
        // m/s.
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void Off_centre_pushes_and_local_torques_turn_the_body()
    {
        var (s, body) = Floating();
        // The push along +Z lands 1 m to the +X side of the centre, and (1, 0, 0) × (0, 0, 1) =
        // (0, -1, 0), so the spin must be negative about Y.
        body.ApplyImpulseAt(new Vector3(0, 0, 1), new Vector3(1, 10, 0));
        s.Step();
        Assert.True(body.AngularVelocity.Y < -0.1f, $"spin {body.AngularVelocity}");

        var (s2, turned) = Floating();
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        turned.ApplyLocalTorque(new Vector3(10, 0, 0));
        s2.Step();
        // Its local X now points along world -Z.
        var w = turned.AngularVelocity;
        // A torque wrongly applied in world axes would show up in X, which is why X has to stay
        // near zero.
        Assert.True(w.Z < -0.1f && MathF.Abs(w.X) < 1e-3f, $"spin {w}");
    }

    /// <summary>
    /// The three histories reach the same rotation by different routes. Spin from an impulse
    /// depends on inertia turned into world axes, so a stale rotation or inertia in any of them
    /// gives the wrong axis or size.
    /// </summary>
    [Theory]
    [InlineData("placed")]        // turned before it joined the world, simulated a while
    [InlineData("turned")]        // turned by game code just before the push
    [InlineData("was kinematic")] // made dynamic just before the push, as a ragdoll struck as it dies
    public void Spins_about_its_own_axes_follow_its_inertia_and_rotation(string history)
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, -0.4f);
        var o = s.Object("Plank", new Vector3(0, 10, 0));
        if (history == "placed") o.Transform.Rotation = turn;
        o.Add<BoxCollider>(b => b.Size = new Vector3(1, 2, 3));
        // 6 kg in a 1 x 2 x 3 box: principal inertia m/12 (b² + c²) = 6.5, 5 and 2.5 kg·m².
        var body = o.Add<PhysicsBody>(b => { b.Mass = 6f; b.AngularDamping = 0; b.Kinematic = history == "was kinematic"; });
        s.Step(3);
        if (history == "turned") o.Transform.Rotation = turn;
        if (history == "was kinematic")
        {
            o.Transform.Rotation = turn;
            // The step lets the kinematic body take up its new rotation. No step follows the
            // switch to dynamic, so the inertia has to be right at the very next push.
            s.Step();
            body.Kinematic = false;
        }

        body.ApplyLocalAngularImpulse(new Vector3(1.3f, 0, 0));
        // 1.3 / 6.5 = 0.2 rad/s about the body's own X, turned into world axes. No step has run
        // since the push, so impulses must change the spin at once.
        AssertClose(Vector3.Transform(new Vector3(0.2f, 0, 0), turn), body.AngularVelocity);
        body.ApplyLocalAngularImpulse(new Vector3(0, -2f, 0));
        // -2 / 5 = -0.4 about local Y adds to the spin already there.
        AssertClose(Vector3.Transform(new Vector3(0.2f, -0.4f, 0), turn), body.AngularVelocity);
        // The same push in world axes gives the same spin.
        body.ApplyAngularImpulse(Vector3.Transform(new Vector3(0, 0, 0.5f), turn));
        // 0.5 / 2.5 = 0.2 about local Z completes the sum.
        AssertClose(Vector3.Transform(new Vector3(0.2f, -0.4f, 0.2f), turn), body.AngularVelocity);

        // A torque about its own axis for one step adds torque × step / inertia.
        body.AngularVelocity = Vector3.Zero;
        // 150 N·m for 1/60 s is 2.5 N·m·s, which divided by 2.5 kg·m² gives 1 rad/s.
        body.ApplyLocalTorque(new Vector3(0, 0, 2.5f * 60f));
        s.Step();
        var w = body.AngularVelocity;
        // Read after the step, because the body has turned a little during it.
        var axis = Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);
        Assert.True(Vector3.Dot(w, axis) is > 0.95f and < 1.05f && Vector3.Cross(w, axis).Length() < 0.02f, $"spin {w} about {axis}");

        body.AngularVelocity = Vector3.Zero;
        body.FrozenRotation = RotationAxes.All;
        // An exact zero is expected: frozen axes must reject an impulse outright, without waiting
        // for the next step to clear it.
        body.ApplyLocalAngularImpulse(new Vector3(5, 5, 5));
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Frozen_rotation_and_spin_limit_hold()
    {
        var (s, body) = Floating();
        body.FrozenRotation = RotationAxes.All;
        // The same kind of off-centre push that spins a free body. Here only the straight part may
        // act: 5 N·s on 2 kg is 2.5 m/s along Z.
        body.ApplyImpulseAt(new Vector3(0, 0, 5), new Vector3(1, 10, 0));
        s.Step(10);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        Assert.True(body.Velocity.Z > 1f);

        var (s2, spinner) = Floating();
        spinner.MaxAngularSpeed = 3f;
        spinner.AngularVelocity = new Vector3(0, 50, 0);
        s2.Step();
        // The lower bound matters too: the spin must be cut to the limit, not stopped.
        Assert.InRange(spinner.AngularVelocity.Length(), 2.9f, 3.01f);
    }

    /// <summary>
    /// The impulse falls in a straight line to zero at the radius: 10 × (1 - 2.5 / 10) = 7.5, and
    /// nothing at 12 m. The mass is 1 kg, so speed equals impulse.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]   // in the middle
    [InlineData(2.5f, 0f, 7.5f)]
    [InlineData(12f, 0f, 0f)]   // beyond the radius
    public void Blasts_fall_off_with_distance(float dx, float upward, float expectedImpulse)
    {
        var (s, body) = Floating(mass: 1f);
        var com = body.CentreOfMass;
        // The blast sits on the -X side so the throw goes to +X. The tiny offset in the middle
        // case gives the push a direction and costs less than the two decimals compared.
        body.ApplyBlastImpulse(10f, com - new Vector3(dx == 0 ? 0.0001f : dx, 0, 0), 10f, upward);
        s.Step();
        Assert.Equal(expectedImpulse, body.Velocity.Length(), 2);
        if (expectedImpulse > 0) Assert.True(body.Velocity.X > 0);
    }

    [Fact]
    public void An_upward_shift_lifts_what_a_blast_throws()
    {
        var (s, body) = Floating(mass: 1f);
        // Blast and body are level, so without the shift the push would have no vertical part.
        body.ApplyBlastImpulse(10f, body.CentreOfMass - new Vector3(3, 0, 0), 10f, upwardShift: 3f);
        s.Step();
        Assert.True(body.Velocity.Y > 2f && body.Velocity.X > 2f, $"v {body.Velocity}");
    }

    /// <summary>
    /// Three crates share one scene, 5 m apart so they cannot touch. Each shows one setting: no
    /// gravity, plain fall, and damping alone.
    /// </summary>
    [Fact]
    public void Gravity_switch_damping_and_mass_behave()
    {
        var s = new PhysicsScene();
        var still = s.Crate("Still", new Vector3(0, 10, 0), Vector3.One);
        still.AffectedByGravity = false;
        var falling = s.Crate("Falling", new Vector3(5, 10, 0), Vector3.One);
        var damped = s.Crate("Damped", new Vector3(10, 10, 0), Vector3.One);
        damped.AffectedByGravity = false;
        damped.LinearDamping = 1f;
        damped.Velocity = new Vector3(1, 0, 0);
        s.StepSeconds(1);
        Assert.Equal(10f, still.Transform.Position.Y, 3);
        // 59 or 60 steps of 1/60 s land in one second of frames.
        Assert.InRange(falling.Transform.Position.Y, 10 - 5f, 10 - 4.8f);
        Assert.InRange(damped.Velocity.X, 0.35f, 0.39f); // e^-1
    }

    [Fact]
    public void Teleporting_a_dynamic_body_through_its_transform_is_honoured()
    {
        var (s, body) = Floating();
        body.Velocity = new Vector3(1, 0, 0);
        s.Step(10);
        // The write happens between steps, so the next step must start from the new place and add
        // one step of travel, 1/60 m at 1 m/s, with the velocity kept.
        body.Transform.Position = new Vector3(50, 3, 0);
        s.Step();
        Assert.Equal(50f + Step, body.Transform.Position.X, 3);
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_shoves_others_and_ignores_pushes()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(2, 0.5f, 0), 0.5f);
        var paddle = s.Crate("Paddle", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1));
        paddle.Kinematic = true;
        // Given after the body became kinematic, so it must leave no trace: thirty steps later the
        // position still matches exactly.
        paddle.ApplyImpulse(new Vector3(100, 0, 0));
        s.Step(30);
        Assert.Equal(new Vector3(0, 0.6f, 0), paddle.Transform.Position);
        // Thirty moves of 0.05 m carry the paddle 1.5 m. Its front face ends at x = 2, so a ball
        // of radius 0.5 that was pushed ahead has its centre near 2.5 or beyond.
        for (var i = 0; i < 30; i++)
        {
            paddle.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Step();
        }
        Assert.Equal(1.5f, paddle.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X > 2.4f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_and_the_pose_is_written_back()
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var root = s.Object("Body", new Vector3(0, 10, 0));
        root.Add<SphereCollider>(c => { c.Radius = 0.5f; c.Center = new Vector3(0, 1, 0); });
        var body = root.Add<PhysicsBody>();
        // The offset collider alone sets the centre of mass, and it is available before the first
        // step.
        Assert.Equal(new Vector3(0, 11, 0), body.CentreOfMass);
        body.AngularVelocity = new Vector3(0, 0, 1);
        // 1 rad/s for π/2 seconds is a quarter turn about Z. The origin starts 1 m below the
        // centre of mass and ends 1 m to its +X side, near (1, 11).
        s.StepSeconds(MathF.PI / 2);
        // Turned a quarter about the centre of mass, so the object's origin swung out to the side.
        Assert.Equal(11f, body.CentreOfMass.Y, 2);
        Assert.InRange(body.Transform.Position.X, 0.95f, 1.05f);
        Assert.InRange(body.Transform.Position.Y, 10.95f, 11.05f);
    }

    [Fact]
    public void A_capsule_resized_while_standing_keeps_its_feet_on_the_ground()
    {
        var s = new PhysicsScene();
        s.Ground();
        var player = s.Object("Player", new Vector3(0, 1, 0), layer: 11, tag: "Player");
        var capsule = player.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; });
        var body = player.Add<PhysicsBody>(b => { b.FrozenRotation = RotationAxes.All; b.Mass = 80; });
        s.StepSeconds(1);
        Assert.InRange(capsule.WorldBounds.Min.Y, -0.02f, 0.02f);
        // Shrinks the capsule about 5 cm a step while the body stays in the world, from 2 m to
        // about 1.25 m.
        for (var h = 2f; h >= 1.25f; h -= 0.05f)
        {
            capsule.Height = h;
            s.Step();
        }
        s.StepSeconds(1);
        Assert.InRange(capsule.WorldBounds.Min.Y, -0.02f, 0.02f);
        Assert.InRange(capsule.WorldBounds.Max.Y, 1.23f, 1.28f);
        // The probe spans heights 1.4 to 1.8, which the 2 m capsule filled and the short one does
        // not reach. A hit would mean queries still use the old shape.
        Assert.False(s.Physics.AnyInSphere(new Vector3(0, 1.6f, 0), 0.2f, Layers.Mask(11)));
    }
}
