using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// A fruit hangs still on a body without gravity long enough to fall asleep; switching gravity on
/// when it is struck must make it fall. The same for the world's gravity.
/// </summary>
public class GravitySwitchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_asleep_without_gravity_falls_once_gravity_is_switched_on(bool worldWide)
    {
        var s = new PhysicsScene();
        s.Ground();
        var fruit = s.Ball("Apple", new Vector3(0, 5, 0), radius: 0.05f, mass: 0.2f);
        var normal = s.Physics.Gravity;
        if (worldWide) s.Physics.Gravity = Vector3.Zero;
        else fruit.AffectedByGravity = false;
        s.StepSeconds(3);
        Assert.True(fruit.IsSleeping);

        if (worldWide) s.Physics.Gravity = normal;
        else fruit.AffectedByGravity = true;
        s.StepSeconds(1.5);

        Assert.InRange(fruit.Transform.Position.Y, 0f, 0.2f);
    }
}
