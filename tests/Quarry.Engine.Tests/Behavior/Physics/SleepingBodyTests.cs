/*
 * Lets a crate come to rest until it sleeps, then changes it from outside and checks that the
 * change takes effect. One test moves the transform and looks at sphere queries and a trigger
 * zone, for a kinematic and a dynamic body. The other sets a velocity and expects travel.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

/// <summary>A body that fell asleep still answers to its transform: queries and triggers see it move.</summary>
public class SleepingBodyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sleeping_body_placed_elsewhere_is_found_there_and_enters_triggers(bool kinematic)
    {
        var s = new PhysicsScene();
        s.Ground();
        var body = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        body.Kinematic = kinematic;
        var zone = s.Box("Zone", new Vector3(10, 1, 10), new Vector3(4, 4, 4), trigger: true);
        var log = zone.Owner.Add<ContactLog>();
        s.StepSeconds(4);
        Assert.True(body.IsSleeping);

        body.Transform.Position = new Vector3(10, 0.5f, 10);
        var found = new List<Collider>();
        // No step lies between the move and this query, so the query itself has to see the new
        // position.
        s.Physics.CollectInSphere(new Vector3(10, 0.5f, 10), 0.2f, found);
        Assert.Contains(found, c => c.Owner == body.Owner);
        // The list still holds the crate from the first query, so this passes only if the call
        // replaces the old contents.
        s.Physics.CollectInSphere(Vector3.UnitY * 0.5f, 0.2f, found);
        Assert.DoesNotContain(found, c => c.Owner == body.Owner);
        s.Step(3);
        Assert.Contains("TriggerEnter:Crate", log.Lines);
    }

    [Fact]
    public void A_sleeping_body_given_a_velocity_moves()
    {
        var s = new PhysicsScene();
        s.Ground();
        var body = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.StepSeconds(4);
        Assert.True(body.IsSleeping);
        body.Velocity = new Vector3(3, 0, 0);
        s.Step(10);
        Assert.True(body.Transform.Position.X > 0.2f, $"at {body.Transform.Position}");
    }
}
