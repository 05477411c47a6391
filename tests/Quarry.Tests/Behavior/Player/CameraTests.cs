/*
 * Checks the player's camera in first and third person: switching the view, keeping clear of
 * walls, following a player who has been placed elsewhere, and dipping on landing. The tests run a
 * PlayerScene for a set time and then read transforms and camera values, because the view moves
 * over several frames. One test calls AdjustLineOfSight directly to check its arithmetic. Placer,
 * at the end, is a helper component that moves the player from inside a frame, before the player's
 * own hooks run.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Input;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

public class CameraTests
{
    [Fact]
    public void A_tap_of_the_view_toggle_shows_the_hunter_from_behind_and_a_second_tap_comes_back_to_the_eye()
    {
        var s = new PlayerScene();
        s.StepSeconds(0.5);
        s.Input.Tap(Key.V);
        s.StepSeconds(1.5);
        Assert.True(s.Camera.thirdPersonActive);
        Assert.True(s.Parts.Body.ActiveSelf);
        var cam = s.Parts.MainCamera.Transform.Position;
        // The eye stands 0.9 above the player's position; the first-person check at the end
        // measures from this same point.
        var head = s.Player.Transform.Position + new Vector3(0, 0.9f, 0);
        var behind = cam - head;
        Assert.InRange(behind.Length(), 2.5f, 7f);
        Assert.True(behind.Z > 1.5f, $"camera at {cam}, head at {head}"); // behind: the player faces −Z
        // The body's feet are on the ground and it stands (its hips are up).
        var hips = s.Parts.Body.FindDescendant(Quarry.Content.HunterModel.Hips)!.Transform.Position;
        Assert.InRange(hips.Y, 0.8f, 1.1f);
        Assert.Equal(0, s.Parts.Body.Get<Animator>()!.GetInteger(PlayerCharacter.StanceParameter));

        s.Input.Tap(Key.V);
        s.StepSeconds(1.5);
        Assert.False(s.Camera.thirdPersonActive);
        Assert.False(s.Parts.Body.ActiveSelf);
        Assert.InRange(Vector3.Distance(s.Parts.MainCamera.Transform.Position, head), 0f, 0.15f);
    }

    [Fact]
    public void Scenery_behind_the_follow_point_pulls_the_third_person_camera_in_but_usable_objects_do_not()
    {
        var s = new PlayerScene();
        s.Step();
        var target = new Vector3(20f, 2f, 0f);
        var back = Vector3.UnitZ;
        // The wall's face 2.3 m behind: the 0.3 m sphere touches it after 2 m.
        var wall = s.Box("Wall", target + back * 2.8f, new Vector3(6f, 6f, 1f));
        s.Step();
        s.Camera.zoomDistance = 6.5f;
        // The result is added to zoomDistance, so a pull inwards is negative. The sphere is free
        // for 2 m and the padding takes 0.5 of that, leaving 1.5; 1.5 - 6.5 = -5.
        Assert.Equal(-5f, s.Camera.AdjustLineOfSight(target, back), 2);
        // Settled, the camera stands 1.5 m out: the wall's 2 plus the padding.
        Assert.Equal(1.5f, s.Camera.zoomDistance + s.Camera.AdjustLineOfSight(target, back), 2);

        // With either tag the same wall no longer counts as an obstacle, so the camera keeps its
        // full distance and the adjustment is 0.
        foreach (var tag in new[] { "Usable", "NoHitMark" })
        {
            wall.Tag = tag;
            s.Step();
            Assert.Equal(0f, s.Camera.AdjustLineOfSight(target, back));
        }
        Assert.Equal(0f, s.Camera.AdjustLineOfSight(target, Vector3.Zero));
    }

    [Fact]
    public void In_third_person_a_wall_behind_the_player_keeps_the_camera_in_front_of_it()
    {
        var s = new PlayerScene(build: p => p.Box("Wall", new Vector3(0f, 2f, 2.5f), new Vector3(8f, 6f, 1f)));
        s.StepSeconds(0.5);
        s.Input.Tap(Key.V);
        s.StepSeconds(2);
        var cam = s.Parts.MainCamera.Transform.Position;
        // The wall is centred at 2.5 and 1 thick, so its near face is at 2. The player stands near
        // 0 facing −Z, which leaves the camera the space between 0.3 and 2.
        Assert.True(cam.Z < 2f, $"camera at {cam} is in or behind the wall");
        Assert.True(cam.Z > 0.3f, $"camera at {cam} is not behind the player");
    }

    [Fact]
    public void A_player_placed_at_a_start_pose_is_followed_at_once_and_faces_the_way_the_pose_does()
    {
        var s = new PlayerScene();
        s.StepSeconds(1);
        var pose = new Vector3(30f, 1f, -20f);
        // As the level controller does it: in a frame hook ahead of the player's.
        var placer = s.Runtime.Create("Placer").Add<Placer>(p => { p.Target = s.Player.Transform; p.Position = pose; p.Yaw = 90f; });
        // Placer acts in the first of these frames. The rig has to be at the new place straight
        // away, with no glide from the old one; the player's own facing is checked only half a
        // second later.
        s.Step(2);
        Assert.True(placer.Done);
        Assert.InRange(Vector3.Distance(s.Parts.Rig.Transform.Position, pose + new Vector3(0, 0.9f, 0)), 0f, 0.2f);
        Assert.Equal(90f, Conventions.YawOf(s.Parts.Rig.Transform.Forward), 1);
        s.StepSeconds(0.5);
        Assert.Equal(90f, Conventions.YawOf(s.Player.Transform.Forward), 1);
    }

    [Fact]
    public void A_landing_lowers_the_view_for_half_its_time_and_raises_it_for_the_other_half()
    {
        var s = new PlayerScene();
        s.StepSeconds(1);
        s.Input.Tap(Key.Space);
        var walker = s.Player.Get<FPSRigidBodyWalker>()!;
        s.Step(5);
        Assert.True(walker.jumping);
        // Waits for the landing; the limit of 300 steps turns a jump that never ends into a failed
        // assertion.
        for (var i = 0; i < 300 && walker.jumping; i++) s.Step();
        Assert.False(walker.jumping);
        var lowest = 0f;
        var gunLowest = 0f;
        var landedAt = s.Runtime.Time.Now;
        var lowestAt = landedAt;
        // Looks at each frame for half a second, since the lowest point falls between the landing
        // and the end and cannot be read afterwards.
        while (s.Runtime.Time.Now < landedAt + 0.5)
        {
            s.Step();
            if (s.Camera.landValue < lowest) { lowest = s.Camera.landValue; lowestAt = s.Runtime.Time.Now; }
            gunLowest = MathF.Min(gunLowest, s.Parts.Sights.jumpAmt);
        }
        Assert.InRange(lowest, -0.19f, -0.15f);
        // Measured from the camera's own landing time. The low point comes 0.15 to 0.2 s in, and
        // by the end of the half second the value is back at exactly 0.
        Assert.InRange(lowestAt - s.Camera.landStartTime, 0.15, 0.2);
        // The gun dips by 0.3 of the view's drop: a view at -0.17 puts it at about -0.05.
        Assert.Equal(lowest * 0.3f, gunLowest, 2);
        Assert.Equal(0f, s.Camera.landValue);
    }
}

/// <summary>
/// The negative order puts this hook ahead of the player's in the same frame, so they already see
/// the new pose. Run after them, it would be noticed a frame late.
/// </summary>
[HookOrder(-20)]
public sealed class Placer : Component
{
    public Transform? Target;
    public Vector3 Position;
    public float Yaw;
    public bool Done;

    /// <summary>
    /// Writes the pose once and then leaves the target alone, so the player can move on from there.
    /// Without a target it does nothing and tries again on the next frame, with Done still false.
    /// </summary>
    protected override void OnFrame()
    {
        if (Done || Target is null) return;
        Target.SetPositionAndRotation(Position, Conventions.Look(Yaw, 0f));
        Done = true;
    }
}
