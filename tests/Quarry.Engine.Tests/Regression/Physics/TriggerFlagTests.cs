using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// Turning a solid into a trigger while something rests on it (a trapdoor, a collapsing bank) must end
/// the resting contact too, not only its reports: the solver held on to the cached one.
/// </summary>
public class TriggerFlagTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crate_on_a_floor_that_becomes_a_volume_falls_into_it(bool floorChanges)
    {
        var s = new PhysicsScene();
        var floor = s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 16));
        var body = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = body.Owner.Add<ContactLog>();
        s.StepSeconds(3);
        Assert.True(body.IsSleeping);

        (floorChanges ? floor : body.Owner.Get<BoxCollider>()!).IsTrigger = true;
        s.StepSeconds(1);

        Assert.True(body.Transform.Position.Y < -1f, $"still held up at {body.Transform.Position}");
        var folded = log.Folded();
        Assert.Equal(["ContactEnter:Floor", "ContactStay:Floor", "ContactExit:Floor", "TriggerEnter:Floor"], folded.Take(4));
    }
}
