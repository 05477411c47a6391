/*
 * Drops a ball and a crate onto the ground, steps 180 times and checks that both have come to rest
 * on the surface. Positions and folded contact lines go to the test output for reading only; the
 * two height ranges decide the result.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;
using Xunit.Abstractions;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class SmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void Ball_falls_and_rests()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), 0.5f);
        var box = s.Crate("Crate", new Vector3(3, 2, 0), new Vector3(1, 1, 1));
        var log = ball.Owner.Add<ContactLog>();
        for (var i = 0; i < 180; i++)
        {
            s.Step();
            if (i % 10 == 0) output.WriteLine($"{i}: ball {ball.Transform.Position} v {ball.Velocity} crate {box.Transform.Position} {box.Transform.Rotation}");
        }
        output.WriteLine(string.Join(", ", log.Folded()));
        // A radius of 0.5 puts the resting centre at 0.5; the range allows 0.05 of sinking and
        // 0.02 of hovering.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }
}
