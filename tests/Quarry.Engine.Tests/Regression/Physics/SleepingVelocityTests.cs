using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// A body that has fallen asleep at rest moves when it is given a velocity. It used to drop the
/// velocity and sleep on, and a step hook reading the velocity back before the wake-up (a walker
/// driving the body) read zero and wrote the zero back.
/// </summary>
public class SleepingVelocityTests
{
    private sealed class Driver : Component
    {
        // What a walking character does every step: steer toward standing still sideways.
        protected override void OnPhysicsStep()
        {
            var body = Get<PhysicsBody>()!;
            var v = body.Velocity;
            body.ChangeVelocity(new Vector3(-v.X, 0f, -v.Z));
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_sleeping_body_given_a_velocity_wakes_and_moves(bool change, bool driven)
    {
        var s = new PhysicsScene(1f / 50f);
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(0, 0.25f, 0), radius: 0.25f);
        if (driven) ball.Owner.Add<Driver>();
        s.StepSeconds(3.0);
        Assert.True(ball.IsSleeping, "at rest long enough to sleep");
        if (change) ball.ChangeVelocity(new Vector3(0f, 5f, 0f));
        else ball.Velocity = new Vector3(0f, 5f, 0f);
        Assert.Equal(5f, ball.Velocity.Y, 3);
        s.Step(10);
        Assert.True(ball.Transform.Position.Y > 0.8f, $"rose to {ball.Transform.Position.Y}");

        // Stopping a sleeping body leaves it asleep.
        s.StepSeconds(4.0);
        Assert.True(ball.IsSleeping);
        ball.Velocity = Vector3.Zero;
        Assert.True(ball.IsSleeping);
    }
}
