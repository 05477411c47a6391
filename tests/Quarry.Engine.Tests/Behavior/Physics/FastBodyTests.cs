/*
 * Fires very small bodies at 100 m/s at a heightfield ground and at a thin wall, with two physics
 * step lengths. One step covers about 1.67 m at 1/60 s and 2 m at 1/50 s, far more than the size
 * of the shell or the thickness of the wall, so testing for overlap only at the end of each step
 * would miss the hit. The ground test tracks the lowest clearance over the whole flight, and the
 * wall test checks the final side.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

/// <summary>Shells and arrows at 100 m/s against the ground and thin scenery: nothing passes through.</summary>
public class FastBodyTests
{
    public static TheoryData<string, float, float, bool> Shots => new()
    {
        // shape, step, dive angle below level (degrees), hilly ground
        { "shell", 1f / 60f, 90f, false },
        { "shell", 1f / 50f, 90f, true },
        { "shell", 1f / 60f, 20f, true },
        { "shell", 1f / 50f, 8f, false },
        { "arrow", 1f / 60f, 90f, false },
        { "arrow", 1f / 50f, 35f, true },
        { "arrow", 1f / 60f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_small_body_at_100_metres_a_second_stays_above_the_ground(string shape, float step, float dive, bool hilly)
    {
        var s = new PhysicsScene(step);
        var ground = s.Ground(size: 400f, cell: 2f,
            height: hilly ? (x, z) => 3f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.11f) : null);
        // Hills rise to at most 3 m, so a start at 12 m is clear of the ground.
        var o = s.Object("Projectile", new Vector3(-150, 12, 0));
        if (shape == "shell") o.Add<SphereCollider>(c => c.Radius = 0.02f);
        else o.Add<BoxCollider>(c => c.Size = new Vector3(0.02f, 0.02f, 0.6f));
        var body = o.Add<PhysicsBody>(b => b.Mass = 0.05f);
        var a = dive * MathF.PI / 180f;
        var dir = new Vector3(MathF.Cos(a), -MathF.Sin(a), 0);
        // Lines up the box's long side, 0.6 m on local Z, with the flight.
        if (shape == "arrow") o.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        body.Velocity = dir * 100f;

        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 120; i++)
        {
            s.Step();
            var p = body.Transform.Position;
            // Clearance is measured against the ground directly below on every frame, so a dip
            // that later corrects itself is still caught.
            lowest = MathF.Min(lowest, p.Y - ground.SampleHeight(p));
        }
        Assert.True(lowest > -0.1f, $"went {-lowest:0.###} m under the ground");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    public void A_shell_at_100_metres_a_second_does_not_pass_a_thin_wall(float step)
    {
        var s = new PhysicsScene(step);
        s.Physics.Gravity = Vector3.Zero;
        s.Box("Wall", new Vector3(10, 1, 0), new Vector3(0.2f, 4, 4));
        var shell = s.Ball("Shell", new Vector3(0, 1, 0), 0.02f, mass: 0.05f);
        shell.Velocity = new Vector3(100, 0, 0);
        s.Step(30);
        // Bouncing back is fine. The wall's near face is at 9.9, so a centre at 10 or beyond has
        // gone in.
        Assert.True(shell.Transform.Position.X < 10f, $"shell at {shell.Transform.Position}");
    }
}
