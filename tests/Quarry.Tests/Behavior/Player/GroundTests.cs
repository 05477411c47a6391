using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.WorldSupport;

namespace Quarry.Tests.Behavior.Player;

/// <summary>The ground under the body: kerbs it is lifted onto, slopes it can and cannot walk, platforms it rides.</summary>
public class GroundTests
{
    /// <summary>Walks forward for <paramref name="seconds"/>, counting step lifts (each stamps a new lastStepTime).</summary>
    private static int WalkCountingLifts(PlayerScene s, double seconds) => WalkCountingLifts(s, seconds, out _);

    private static int WalkCountingLifts(PlayerScene s, double seconds, out float highest)
    {
        var lifts = 0;
        highest = s.Feet;
        var last = s.Walker.lastStepTime;
        s.Hold(ControlNames.Forward);
        var end = s.Now + seconds;
        while (s.Now < end)
        {
            s.Step();
            if (s.Walker.lastStepTime != last) lifts++;
            highest = MathF.Max(highest, s.Feet);
            last = s.Walker.lastStepTime;
        }
        return lifts;
    }

    [Fact]
    public void A_half_metre_kerb_gets_one_lift_of_half_its_rise_and_the_body_ends_on_top()
    {
        var s = new PlayerScene(build: s => s.Block("Kerb", -3, 3, -9, -2, 0.5f));
        s.StepSeconds(0.5);
        Assert.Equal(1, WalkCountingLifts(s, 1.5));
        // The ray down over the riser found the top 0.3 below its start at 0.8: a rise of 0.5, lifted by 0.25.
        Assert.InRange(s.Walker.stepHit2.Distance, 0.28f, 0.32f);
        Assert.InRange(s.Feet, 0.45f, 0.55f);
        Assert.True(s.Player.Transform.Position.Z < -3f);
    }

    [Fact]
    public void A_kerb_no_higher_than_most_of_the_radius_is_walked_over_without_a_lift()
    {
        var s = new PlayerScene(build: s => s.Block("Kerb", -3, 3, -9, -2, 0.3f));
        s.StepSeconds(0.5);
        Assert.Equal(0, WalkCountingLifts(s, 1.5));
        Assert.InRange(s.Feet, 0.25f, 0.35f);
        Assert.True(s.Player.Transform.Position.Z < -3f);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    [InlineData(65f, false)]
    public void Slopes_up_to_the_limit_are_walked_and_steeper_ones_are_not(float degrees, bool walkable)
    {
        var s = new PlayerScene(build: s => s.Ramp(degrees));
        s.StepSeconds(0.5);
        // A ramp is no step: its face is well within 85 degrees of up.
        Assert.Equal(0, WalkCountingLifts(s, 3.0, out var highest));
        if (walkable) Assert.True(highest > 2.5f, $"only reached {highest}");
        else
        {
            Assert.True(highest < 1.6f, $"climbed to {highest}");
            Assert.True(s.Walker.rayTooSteep);
        }
    }

    [Fact]
    public void Standing_still_on_a_steep_slope_counts_as_too_steep_and_refuses_a_jump()
    {
        // No input: the body's move direction is zero, and the look ahead along it starts where the body is.
        var s = new PlayerScene(build: s => s.Ramp(55f, footZ: 2f, length: 8f));
        s.PlaceFeet(new Vector3(0f, 2.3f, -0.5f));
        s.StepSeconds(1.0);
        Assert.True(s.Walker.grounded);
        Assert.True(s.Walker.rayTooSteep);
        var p = s.Player.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        s.StepSeconds(0.5);
        s.Tap(ControlNames.Jump);
        Assert.False(s.Walker.jumping);
    }

    [Fact]
    public void Riding_a_moving_platform_parents_the_body_to_it_until_it_steps_off()
    {
        MovingPlatform? platform = null;
        var s = new PlayerScene(build: s =>
        {
            var o = s.Runtime.Create("Platform");
            o.Transform.Position = new Vector3(0f, 0.25f, 0f);
            o.Add<PhysicsBody>(b => b.Kinematic = true);
            o.Add<BoxCollider>(b => b.Size = new Vector3(4f, 0.5f, 4f));
            platform = o.Add<MovingPlatform>(m => { m.travel = new Vector3(6f, 0f, 0f); m.travelTime = 3f; m.waitTime = 0.5f; });
            s.PlaceFeet(new Vector3(0f, 0.6f, 0f));
        });
        s.StepSeconds(2.5);
        Assert.True(s.Walker.playerParented);
        Assert.Same(platform!.Owner, s.Player.Parent);
        Assert.True(s.Player.Transform.Position.X > 2f, "carried along");
        Assert.InRange(s.Feet, 0.4f, 0.6f);

        // Walk off the side it is not going to: the ride ends and the body goes back under its own root.
        s.Hold(ControlNames.Forward);
        s.StepSeconds(1.5);
        Assert.False(s.Walker.playerParented);
        Assert.NotSame(platform.Owner, s.Player.Parent);
    }
}
