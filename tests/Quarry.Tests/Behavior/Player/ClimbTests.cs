/*
 * Puts a simulated player in front of walls, ladders and ledge triggers and checks whether it
 * climbs, how high its feet get and where it ends up. Each test builds its own PlayerScene, lets
 * it settle for about half a second, then holds or taps controls and steps the clock until a state
 * or a time limit is reached. The climbed faces stand at z = -2 and walking forward with a level
 * look goes towards negative z, so a Z well below -2 means the body is over the edge.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

/// <summary>Ladders and ledges: climbing while inside their volumes, and what leaving them does.</summary>
public class ClimbTests
{
    [Fact]
    public void Pushing_forward_while_looking_up_climbs_a_ladder_to_the_top_and_over()
    {
        var s = new PlayerScene(build: s =>
        {
            s.Block("Wall", -3, 3, -6, -2, 5f);
            s.Ladder(-2f, 5f);
        });
        s.StepSeconds(0.5);
        s.Look.rotationY = 40f;
        s.Hold(ControlNames.Forward);
        Assert.True(s.StepUntil(() => s.Walker.climbing, 2), "on the ladder");
        // The steps after the climbing flag turns on give gravity and the weapon time to follow it
        // before they are read.
        s.Step(3);
        Assert.False(s.Body.AffectedByGravity);
        Assert.True(s.Walker.hideWeapon, "the gun is lowered to climb");
        // Leaving the ladder at the bottom would also clear climbing, so the feet must be near the
        // 5 m top as well.
        Assert.True(s.StepUntil(() => !s.Walker.climbing && s.Feet > 4.8f, 5), $"over the top, feet at {s.Feet}");
        s.Look.rotationY = 0f;
        s.StepSeconds(0.5);
        Assert.True(s.Player.Transform.Position.Z < -2.3f, "walked onto the top");
        Assert.InRange(s.Feet, 4.9f, 5.1f);
    }

    [Fact]
    public void Jump_and_crouch_climb_straight_up_and_down()
    {
        var s = new PlayerScene(build: s =>
        {
            s.Block("Wall", -3, 3, -6, -2, 5f);
            s.Ladder(-2f, 5f);
            // This is 0.55 m in front of the face, inside the ladder's reach, so climbing starts
            // without any key.
            s.PlaceFeet(new Vector3(0f, 0f, -1.45f));
        });
        s.StepSeconds(0.5);
        Assert.True(s.Walker.climbing);
        s.Hold(ControlNames.Jump);
        s.StepSeconds(0.5);
        var up = s.Feet;
        // Half a second at 3 m/s is 1.5 m, and the range allows 0.6 m either way.
        Assert.InRange(up, 0.9f, 2.1f);  // 3 m/s
        s.Release(ControlNames.Jump);
        s.StepSeconds(0.3);
        Assert.InRange(s.Feet, up - 0.1f, up + 0.1f);  // holds on, no sliding down
        s.Hold(ControlNames.Crouch);
        s.StepSeconds(0.3);
        Assert.True(s.Feet < up - 0.5f, "climbed down");
    }

    [Fact]
    public void Stepping_off_a_ladder_holds_off_a_jump_for_a_moment()
    {
        var s = new PlayerScene(build: s =>
        {
            s.Block("Wall", -3, 3, -6, -2, 5f);
            s.Ladder(-2f, 5f);
            s.PlaceFeet(new Vector3(0f, 0f, -1.45f));
        });
        s.StepSeconds(0.6);
        Assert.True(s.Walker.climbing);
        s.Hold(ControlNames.Back);
        Assert.True(s.StepUntil(() => !s.Walker.climbing, 2));
        var left = s.Now;
        s.Release(ControlNames.Back);
        Assert.False(s.Walker.jumpBtn);
        // Leaving stamps a landing time 0.2 to 0.3 s ahead of the clock, so the wait that follows
        // a landing ends later than usual. At 0.8 s at least 0.5 s of it have passed and the jump
        // is allowed.
        Assert.InRange(s.Walker.landStartTime - left, 0.2, 0.3);
        s.Tap(ControlNames.Jump);
        Assert.False(s.Walker.jumping, "just off the ladder");
        s.StepUntil(() => s.Now - left > 0.8);
        s.Tap(ControlNames.Jump);
        Assert.True(s.Walker.jumping, "a moment later");
    }

    [Fact]
    public void A_ledge_trigger_pulls_the_player_up_a_face_too_high_to_step_once_until_it_is_armed_again()
    {
        EdgeClimbTrigger? ledge = null;
        BoxCollider? arm = null;
        var s = new PlayerScene(build: s =>
        {
            s.Block("Ledge Block", -3, 3, -8, -2, 1.5f);
            ledge = s.Ledge(-2f, 1.5f);
            var o = s.Runtime.Create("Ledge Activator");
            o.Layer = 2;
            // The activator spans z 3.5 to 4.5, and walking forward leads away from it, so only
            // the later placement at z 4 touches it.
            o.Transform.Position = new Vector3(0f, 1f, 4f);
            arm = o.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3f, 2f, 1f); });
            o.Add<EdgeClimbTriggerActivate>(a => a.triggerToActivate = ledge!.Get<BoxCollider>());
        });
        s.StepSeconds(0.5);
        s.Hold(ControlNames.Forward);
        Assert.True(s.StepUntil(() => s.Feet > 1.4f && s.Player.Transform.Position.Z < -2.6f, 6), $"up on the ledge, feet at {s.Feet}");
        var box = ledge!.Get<BoxCollider>()!;
        Assert.False(box.Enabled, "a ledge works once");
        Assert.False(s.Walker.climbing);

        // Back down and through the activator: armed again.
        s.Release(ControlNames.Forward);
        s.PlaceFeet(new Vector3(0f, 0f, 4f));
        s.StepSeconds(0.3);
        Assert.True(box.Enabled);
    }

    [Fact]
    public void Without_a_ledge_trigger_the_same_face_stops_the_player()
    {
        // The same 1.5 m block without a trigger shows that the ordinary step lift cannot carry
        // the body up.
        var s = new PlayerScene(build: s => s.Block("Ledge Block", -3, 3, -8, -2, 1.5f));
        s.StepSeconds(0.5);
        s.Hold(ControlNames.Forward);
        s.StepSeconds(3.0);
        Assert.InRange(s.Feet, -0.05f, 0.1f);
        Assert.True(s.Player.Transform.Position.Z > -2f);
    }
}
