using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// An object moved to a layer that does not collide with what it touches must let go at once,
/// though the solver still holds the resting contact from earlier steps (a creature turned into a
/// corpse on a "no collision with player" layer, say).
/// </summary>
public class LayerChangeTests
{
    private const int Ghost = 5;

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_falls_through_a_floor_on_a_layer_it_no_longer_meets(bool terrain, bool moveFloor)
    {
        var s = new PhysicsScene();
        s.Physics.SetLayersCollide(0, Ghost, false);
        SceneObject floor = terrain
            ? s.Ground(size: 16f).Owner
            : s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 16)).Owner;
        var body = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = body.Owner.Add<ContactLog>();
        // Long enough to come to rest and fall asleep on it.
        s.StepSeconds(3);
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.6f);

        (moveFloor ? floor : body.Owner).Layer = Ghost;
        s.StepSeconds(1);

        Assert.True(body.Transform.Position.Y < -1f, $"still held up at {body.Transform.Position}");
        Assert.Equal("ContactExit:" + floor.Name, log.Folded()[^1]);
    }

    [Fact]
    public void Moving_back_to_a_colliding_layer_lands_again()
    {
        var s = new PhysicsScene();
        s.Physics.SetLayersCollide(0, Ghost, false);
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 16));
        var body = s.Crate("Crate", new Vector3(0, 3f, 0), Vector3.One, layer: Ghost);
        s.Step(5);
        body.Owner.Layer = 0;
        s.StepSeconds(2);
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.6f);
    }
}
