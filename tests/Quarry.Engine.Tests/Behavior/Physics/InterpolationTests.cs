/*
 * Checks the blend that smooths a body's drawn pose between physics steps. Transform holds the
 * drawn pose and CentreOfMass the simulated one; the crates and balls here are centred on their
 * objects, so the two can be compared directly. Each call to Step on the scene advances one frame,
 * which contains one physics step or none. The tests cover even motion, queries and step hooks
 * that must see the simulation, and events that must not be blended across, such as teleports,
 * copies and waking.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

/// <summary>Physics at 50 steps a second drawn at 60 frames a second.</summary>
public class InterpolationTests
{
    private const float PhysicsStep = 1f / 50f;
    /// <summary>
    /// Must match the frame length the scene advances by, since the expected distance per frame is
    /// computed from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Without gravity or damping the motion is exactly velocity times time, so any unevenness
    /// comes from the blend.
    /// </summary>
    private static (PhysicsScene scene, PhysicsBody body) Gliding(bool interpolate, Vector3 velocity, Vector3 spin = default)
    {
        var s = new PhysicsScene(PhysicsStep);
        s.Physics.Gravity = Vector3.Zero;
        var body = s.Crate("Crate", new Vector3(0, 10, 0), Vector3.One);
        body.LinearDamping = 0;
        body.AngularDamping = 0;
        body.Interpolate = interpolate;
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        return (s, body);
    }

    [Fact]
    public void A_gliding_body_and_its_children_advance_by_velocity_times_frame_time_every_frame()
    {
        // Per frame this means 3 / 60 = 0.05 m and 1.5 / 60 = 0.025 rad.
        var (s, body) = Gliding(true, new Vector3(3, 0, 0), new Vector3(0, 1.5f, 0));
        // The child sits on the spin axis, straight above the body, so turning does not move it
        // and it must advance exactly as its parent does.
        var eye = s.Object("Eye", body.Transform.Position + Vector3.UnitY, parent: body.Owner);
        s.Step(3);
        var last = body.Transform.Position;
        var lastEye = eye.Transform.Position;
        var lastRot = body.Transform.Rotation;
        for (var i = 0; i < 60; i++)
        {
            s.Step();
            var moved = body.Transform.Position.X - last.X;
            Assert.True(MathF.Abs(moved - 3 * Frame) < 1e-3f, $"frame {i}: moved {moved}, expected {3 * Frame}");
            Assert.True(MathF.Abs(eye.Transform.Position.X - lastEye.X - 3 * Frame) < 1e-3f, $"frame {i}: the child lagged");
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is needed because q and -q are the same rotation, and the cap because
            // rounding above 1 would give NaN.
            var turned = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(lastRot, body.Transform.Rotation))));
            Assert.True(MathF.Abs(turned - 1.5f * Frame) < 2e-3f, $"frame {i}: turned {turned} rad");
            last = body.Transform.Position;
            lastEye = eye.Transform.Position;
            lastRot = body.Transform.Rotation;
        }
    }

    [Fact]
    public void Without_interpolation_the_transform_moves_only_on_frames_with_a_step_and_shows_the_simulation()
    {
        var (s, body) = Gliding(false, new Vector3(3, 0, 0));
        s.Step(3);
        var still = 0;
        for (var i = 0; i < 60; i++)
        {
            var before = body.Transform.Position;
            s.Step();
            // The test is exact equality: on a frame without a step the transform must not move at
            // all, while a step moves it 0.06 m.
            if (body.Transform.Position == before) still++;
            Assert.Equal(body.CentreOfMass, body.Transform.Position);
        }
        // 50 steps over 60 frames: about one frame in six has no step.
        Assert.InRange(still, 8, 12);
    }

    [Fact]
    public void The_simulation_is_the_same_with_and_without_the_blend()
    {
        // Gives both scenes the same bouncing, sliding ball. Impacts would magnify even a small
        // difference fed in by the blend.
        PhysicsBody Drop(PhysicsScene s, bool interpolate)
        {
            s.Ground();
            var ball = s.Ball("Ball", new Vector3(0, 3, 0), 0.3f);
            ball.Owner.Get<SphereCollider>()!.Material = new PhysicsMaterial(0.5f, 0.6f);
            ball.Velocity = new Vector3(2, 0, 1);
            ball.Interpolate = interpolate;
            return ball;
        }
        var plain = new PhysicsScene(PhysicsStep);
        var blended = new PhysicsScene(PhysicsStep);
        var a = Drop(plain, false);
        var b = Drop(blended, true);
        // 97 frames hold about 80.8 steps, so the run ends between two steps, where drawn and
        // simulated poses differ. A multiple of six frames would end close to a step.
        for (var i = 0; i < 97; i++)
        {
            plain.Step();
            blended.Step();
            // Queries in between must not feed the blended pose back into the simulation.
            blended.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20);
        }
        // Compared without tolerance: interpolation may not change the simulation by even a
        // rounding error.
        Assert.Equal(a.CentreOfMass, b.CentreOfMass);
        Assert.Equal(a.Velocity, b.Velocity);
        Assert.NotEqual(b.CentreOfMass, b.Transform.Position);
    }

    [Fact]
    public void Rays_hit_the_simulated_pose_not_the_drawn_one()
    {
        var (s, body) = Gliding(true, new Vector3(10, 0, 0));
        s.Step(3);
        // Find a frame where the drawn box trails the simulated one by well over the margins used below.
        for (var i = 0; i < 6 && body.CentreOfMass.X - body.Transform.Position.X < 0.12f; i++) s.Step();
        var sim = body.CentreOfMass.X;
        var shown = body.Transform.Position.X;
        Assert.True(sim - shown >= 0.12f, $"lag {sim - shown}");
        // The box reaches 0.5 m each way. This ray is inside the simulated box but at least 7 cm
        // beyond the drawn one, which lags by 0.12 m or more.
        Assert.True(s.Physics.CastRay(new Vector3(sim + 0.45f, 20, 0), -Vector3.UnitY, out var hit, 30));
        Assert.Same(body.Owner, hit.Object);
        // The reverse case: inside the drawn box, but at least 0.57 m behind the simulated centre.
        Assert.False(s.Physics.CastRay(new Vector3(shown - 0.45f, 20, 0), -Vector3.UnitY, out _, 30));
    }

    [Theory]
    [InlineData(true)]  // taken by a query in the same frame
    [InlineData(false)] // taken by the next step
    public void A_teleport_lands_exactly_and_is_never_blended_across(bool queryFirst)
    {
        var (s, body) = Gliding(true, new Vector3(3, 0, 0));
        s.Step(5);
        var target = new Vector3(-40, 5, 7);
        body.Transform.Position = target;
        // The query has to find the body at its new place before any step has run, and must leave
        // the transform exactly where it was put.
        if (queryFirst) Assert.True(s.Physics.CastRay(target + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));
        Assert.Equal(target, body.Transform.Position);
        var last = target;
        for (var i = 0; i < 10; i++)
        {
            s.Step();
            var p = body.Transform.Position;
            var moved = p.X - last.X;
            // A frame may show at most one step of travel, 0.06 m, and never a backward move.
            // Blending from the old place would show a jump of many metres.
            Assert.True(moved >= 0 && moved <= 3 * PhysicsStep + 1e-4f, $"frame {i}: moved {moved} from {last} to {p}");
            Assert.Equal(target.Y, p.Y, 4);
            last = p;
        }
        Assert.True(last.X > target.X + 0.3f, $"it did not glide on from the new place: {last}");
    }

    private sealed class StepProbe : Component
    {
        public PhysicsBody? Body;
        public float WorstGap;

        /// <summary>
        /// Keeps the largest gap over all steps, so one bad step is enough to fail. Body must be
        /// set before the first step, which the callback passed to Add takes care of.
        /// </summary>
        protected override void OnPhysicsStep() =>
            WorstGap = MathF.Max(WorstGap, Vector3.Distance(Transform.Position, Body!.CentreOfMass));
    }

    [Fact]
    public void Step_hooks_read_the_simulated_pose()
    {
        var (s, body) = Gliding(true, new Vector3(10, 0, 0));
        var probe = body.Owner.Add<StepProbe>(p => p.Body = body);
        s.Step(30);
        // At 10 m/s one step covers 0.2 m, so a hook reading the blended pose would exceed this
        // limit by far.
        Assert.True(probe.WorstGap < 1e-5f, $"a step hook saw the blend {probe.WorstGap} m off the simulation");
    }

    [Fact]
    public void A_frozen_clock_holds_the_blend_still()
    {
        var (s, body) = Gliding(true, new Vector3(3, 0, 0));
        s.Step(7);
        s.Runtime.Time.Scale = 0;
        s.Step();
        var held = body.Transform.Position;
        var version = body.Transform.Version;
        s.Step(20);
        Assert.Equal(held, body.Transform.Position);
        // An unchanged version shows that the transform was not even rewritten with equal values.
        Assert.Equal(version, body.Transform.Version);
        s.Runtime.Time.Scale = 1;
        s.Step();
        // The first frame after the pause moves by one normal frame, 0.05 m, with no catching up
        // for the frozen ones.
        Assert.True(MathF.Abs(body.Transform.Position.X - held.X - 3 * Frame) < 1e-3f, $"resumed with a jump: {body.Transform.Position.X - held.X}");
    }

    [Fact]
    public void A_copy_of_a_moving_body_starts_where_it_is_placed_not_from_the_original()
    {
        var (s, body) = Gliding(true, new Vector3(3, 0, 0));
        s.Step(9);
        var at = new Vector3(30, 4, -30);
        // The original has been gliding for nine frames and has blend poses of its own. If the
        // copy used them, it would appear tens of metres from where it was placed.
        var copy = s.Runtime.Instantiate(body.Owner, at, Quaternion.Identity).Get<PhysicsBody>()!;
        for (var i = 0; i < 4; i++)
        {
            s.Step();
            var p = copy.Transform.Position;
            // Four frames at 3 m/s cover 0.2 m, the most the copy can have moved if it keeps the
            // original's velocity.
            Assert.True(Vector3.Distance(p, at) <= 3 * 4 * Frame + 1e-3f, $"frame {i}: the copy showed {p}, placed at {at}");
        }
    }

    [Fact]
    public void A_woken_body_starts_from_where_it_slept()
    {
        var s = new PhysicsScene(PhysicsStep);
        s.Ground();
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.Interpolate = true;
        // The cap of 600 frames makes a crate that never sleeps fail the next check instead of
        // looping forever.
        for (var i = 0; i < 600 && !crate.IsSleeping; i++) s.Step();
        Assert.True(crate.IsSleeping);
        var rest = crate.Transform.Position;
        crate.ApplyImpulse(new Vector3(0, 6, 0));
        var last = rest;
        for (var i = 0; i < 5; i++)
        {
            s.Step();
            var rise = crate.Transform.Position.Y - last.Y;
            // An impulse of 6 gives a 1 kg crate 6 m/s, or 0.12 m per step. A larger rise or a
            // drop would mean the blend began from some pose other than the resting one.
            Assert.True(rise >= -1e-4f && rise <= 6 * PhysicsStep + 1e-3f, $"frame {i}: rose {rise}");
            last = crate.Transform.Position;
        }
        Assert.True(last.Y > rest.Y + 0.2f);
    }

    [Fact]
    public void A_kinematic_body_stays_where_game_code_puts_it()
    {
        var s = new PhysicsScene(PhysicsStep);
        var lift = s.Crate("Lift", Vector3.Zero, Vector3.One);
        lift.Kinematic = true;
        lift.Interpolate = true;
        for (var i = 1; i <= 20; i++)
        {
            var at = new Vector3(0, i * 0.05f, 0);
            lift.Transform.Position = at;
            s.Step();
            // Exact on every frame, including those without a step, although interpolation is
            // switched on: for a kinematic body the transform is the input and must not be
            // overwritten.
            Assert.Equal(at, lift.Transform.Position);
        }
    }

    [Fact]
    public void Turning_interpolation_off_shows_the_simulated_pose_at_once()
    {
        var (s, body) = Gliding(true, new Vector3(10, 0, 0));
        s.Step(4);
        // Looks for a frame where the drawn and simulated poses differ. If they already matched,
        // switching the blend off would show nothing.
        for (var i = 0; i < 6 && body.CentreOfMass == body.Transform.Position; i++) s.Step();
        body.Interpolate = false;
        s.Step();
        Assert.Equal(body.CentreOfMass, body.Transform.Position);
    }
}
