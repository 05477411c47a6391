/*
 * Checks how two touching materials are mixed, both by calling the combining function directly and
 * by watching what bodies do. Each theory builds its own PhysicsScene, puts a PhysicsMaterial on
 * the moving body's collider, steps the simulation and then judges heights or distances against
 * wide margins, not exact paths. The ground is left as the fixture makes it, so the outcome
 * depends on the rule set on the moving body.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class MaterialTests
{
    [Theory]
    [InlineData(CombineRule.Average, 0.5f, false)]   // (0 + 1) / 2
    [InlineData(CombineRule.Maximum, 1f, true)]
    [InlineData(CombineRule.Minimum, 0f, false)]
    [InlineData(CombineRule.Multiply, 0f, false)]
    public void Bounciness_mixes_by_the_stronger_rule(CombineRule rule, float expected, bool bouncesHigh)
    {
        Assert.Equal(expected, PhysicsMaterial.Combine(1f, rule, 0f, CombineRule.Average), 4);

        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), 0.25f);
        ball.Owner.Get<SphereCollider>()!.Material = new PhysicsMaterial(0.5f, 1f) { BounceCombine = rule };
        // The ball starts at 3 m, so heights count only once it has come below 0.4 m (it rests at
        // its radius, 0.25 m). Otherwise the drop itself would pass for a rebound.
        var highest = 0f;
        var landed = false;
        for (var i = 0; i < 150; i++)
        {
            s.Step();
            var y = ball.Transform.Position.Y;
            if (y < 0.4f) landed = true;
            if (landed) highest = MathF.Max(highest, y);
        }
        Assert.True(landed);
        if (bouncesHigh) Assert.True(highest > 1.5f, $"rose to {highest}");
        else Assert.True(highest < 1.2f, $"rose to {highest}");
    }

    [Theory]
    [InlineData(0.05f, CombineRule.Minimum, true)]   // the walking player's slippery setting
    [InlineData(1f, CombineRule.Maximum, false)]     // and its standing one
    public void Friction_decides_whether_a_crate_slides_down_a_slope(float friction, CombineRule rule, bool slides)
    {
        var s = new PhysicsScene();
        // A body holds on this slope only when the mixed friction exceeds its tangent, 0.4. The
        // two rows, 0.05 and 1, lie well on either side.
        var ground = s.Ground(size: 40f, height: (x, _) => -0.4f * x); // about 22 degrees
        var crate = s.Crate("Crate", new Vector3(0, 0.55f, 0), Vector3.One, mass: 10f);
        // Without rotation the crate cannot roll, so its travel along X comes from sliding.
        crate.FrozenRotation = RotationAxes.All;
        var material = new PhysicsMaterial(friction) { FrictionCombine = rule };
        crate.Owner.Get<BoxCollider>()!.Material = material;
        s.StepSeconds(1.5);
        var moved = crate.Transform.Position.X;
        Assert.Equal(slides, moved > 1f);

        // Editing a shared material reaches contacts that already exist.
        material.Friction = slides ? 1f : 0.05f;
        material.FrictionCombine = slides ? CombineRule.Maximum : CombineRule.Minimum;
        crate.WakeUp();
        // Measured afresh from here, or the first half's slide would count again.
        var before = crate.Transform.Position.X;
        s.StepSeconds(1.5);
        Assert.Equal(!slides, crate.Transform.Position.X - before > 1f);
    }
}
