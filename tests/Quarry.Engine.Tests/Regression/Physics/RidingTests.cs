using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// The player rides a moving platform by being parented under it. The platform's sweep already carries
/// what stands on it; the parent's move used to teleport the rider along as well, so it went twice as fast.
/// </summary>
public class RidingTests
{
    private sealed class Conveyor : Component
    {
        public Vector3 Speed;
        protected override void OnPhysicsStep() => Transform.Position += Speed * Time.FixedStep;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_on_a_moving_platform_keeps_its_place_on_it_parented_or_not(bool parented)
    {
        var s = new PhysicsScene();
        var platform = s.Object("Platform", new Vector3(0, -0.5f, 0));
        platform.Add<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
        platform.Add<PhysicsBody>(b => b.Kinematic = true);
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.StepSeconds(1);
        if (parented) crate.Owner.SetParent(platform);
        platform.Add<Conveyor>(m => m.Speed = new Vector3(2, 0, 0));

        s.StepSeconds(2);

        var onPlatform = crate.Transform.Position - platform.Transform.Position;
        // Friction takes a moment to bring it up to speed; after that it stays put on the deck.
        Assert.InRange(onPlatform.X, -0.6f, 0.1f);
        Assert.Equal(2f, crate.Velocity.X, 1);
    }

    [Fact]
    public void A_rider_moved_on_its_own_or_a_platform_placed_far_away_still_teleports()
    {
        var s = new PhysicsScene();
        var platform = s.Object("Platform", new Vector3(0, -0.5f, 0));
        platform.Add<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
        platform.Add<PhysicsBody>(b => b.Kinematic = true);
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.Owner.SetParent(platform);
        s.StepSeconds(1);

        crate.Transform.LocalPosition = new Vector3(5, 1, 0);
        s.Step();
        Assert.Equal(5f, crate.Transform.Position.X, 2);

        platform.Transform.Position = new Vector3(100, -0.5f, 0);
        s.Step();
        Assert.Equal(105f, crate.Transform.Position.X, 2);
        s.StepSeconds(1);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }
}
