using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>A body that has fallen asleep at rest moves when it is given a velocity (it used to drop it and sleep on).</summary>
public class SleepingVelocityTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sleeping_body_given_a_velocity_wakes_and_moves(bool change)
    {
        var s = new PhysicsScene(1f / 50f);
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(0, 0.25f, 0), radius: 0.25f);
        s.StepSeconds(3.0);
        Assert.True(ball.IsSleeping, "at rest long enough to sleep");
        if (change) ball.ChangeVelocity(new Vector3(0f, 5f, 0f));
        else ball.Velocity = new Vector3(0f, 5f, 0f);
        s.Step(10);
        Assert.True(ball.Transform.Position.Y > 0.8f, $"rose to {ball.Transform.Position.Y}");

        // Stopping a sleeping body leaves it asleep.
        s.StepSeconds(4.0);
        Assert.True(ball.IsSleeping);
        ball.Velocity = Vector3.Zero;
        Assert.True(ball.IsSleeping);
    }
}
