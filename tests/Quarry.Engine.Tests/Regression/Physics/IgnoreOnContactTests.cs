using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// A live creature's hit zone that touches a carcass tells the physics to ignore that pair from its
/// contact hook. The carcass's side of the same enter must still carry the contact's points.
/// </summary>
public class IgnoreOnContactTests
{
    private sealed class IgnoreOnTouch : Component
    {
        protected override void OnContactEnter(Contact c) => Runtime.Physics.SetPairIgnored(c.Self, c.Other);
    }

    [Fact]
    public void Both_sides_get_the_enter_with_points_then_the_exit()
    {
        var s = new PhysicsScene();
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 16)).Owner.Add<IgnoreOnTouch>();
        var crate = s.Crate("Crate", new Vector3(0, 1f, 0), Vector3.One);
        var points = new List<int>();
        var log = crate.Owner.Add<ContactLog>();
        crate.Owner.Add<PointCounter>(p => p.Counts = points);

        s.StepSeconds(1);

        Assert.Equal(["ContactEnter:Floor", "ContactExit:Floor"], log.Folded());
        Assert.True(points[0] > 0, "the enter came without points");
        Assert.True(crate.Transform.Position.Y < -1f, "the pair was not ignored");
    }

    private sealed class PointCounter : Component
    {
        public List<int> Counts = null!;
        protected override void OnContactEnter(Contact c) => Counts.Add(c.PointCount);
    }
}
