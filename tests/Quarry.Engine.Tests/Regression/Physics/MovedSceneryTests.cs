using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// Scenery moved away from a sleeping body (a pooled prop recycled, a volume moved on) must let go of
/// it: only bodies near the new place used to be woken, and the solver kept the old resting contact.
/// </summary>
public class MovedSceneryTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_crate_falls_when_the_platform_under_it_is_moved_away(string kind)
    {
        var s = new PhysicsScene();
        var platform = s.Object("Platform", new Vector3(0, -0.5f, 0));
        if (kind == "box") platform.Add<BoxCollider>(b => b.Size = new Vector3(4, 1, 4));
        else platform.Add<MeshCollider>(m => m.SetMesh(
            [new(-2, 0.5f, -2), new(2, 0.5f, -2), new(2, 0.5f, 2), new(-2, 0.5f, 2)], [0, 2, 1, 0, 3, 2]));
        var body = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = body.Owner.Add<ContactLog>();
        s.StepSeconds(3);
        Assert.True(body.IsSleeping);

        platform.Transform.Position = new Vector3(20, -0.5f, 0);
        s.StepSeconds(1);

        Assert.True(body.Transform.Position.Y < -1f, $"still held up at {body.Transform.Position}");
        Assert.Equal("ContactExit:Platform", log.Folded()[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_moved_off_a_sleeping_body_reports_its_exit(bool kinematic)
    {
        var s = new PhysicsScene();
        s.Ground();
        var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        var body = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        body.Kinematic = kinematic;
        var log = zone.Owner.Add<ContactLog>();
        s.StepSeconds(3);
        Assert.True(body.IsSleeping);
        Assert.Equal("TriggerStay:Crate", log.Lines[^1]);

        zone.Transform.Position = new Vector3(20, 1, 0);
        s.StepSeconds(1);

        Assert.Equal("TriggerExit:Crate", log.Lines[^1]);
    }
}
