/*
 * Checks fades between states: the blend on the way, the end, interruption by another fade and
 * cancellation by Play. ThreeHolds gives constant poses with distinct x values, so Body's x
 * reveals the weights in use. Each test steps once to settle in A, then requests a change and
 * steps on at 60 frames a second. Requests update the reported transition state, while bones move
 * in the next Step.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class CrossFadeTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>States A, B and C hold Body at x = 0, 10 and -10; A and B also hold Neck at yaw 0° and 90°.</summary>
    private static AnimatorController ThreeHolds()
    {
        var c = new AnimatorController("Holds");
        var layer = c.AddLayer("Base");
        // Neck is turned in A and B but not in C, so the yaw checks only suit fades between A and
        // B.
        layer.AddState("A", AnimationRig.Hold("A", "Body", new Vector3(0, 1, 0)).Rotation("Neck", (0f, Quaternion.Identity)));
        layer.AddState("B", AnimationRig.Hold("B", "Body", new Vector3(10, 1, 0)).Rotation("Neck", (0f, Turned)));
        layer.AddState("C", AnimationRig.Hold("C", "Body", new Vector3(-10, 1, 0)));
        return c;
    }

    private static float YawDegrees(Quaternion q) => EulerAngles.FromQuaternion(q).Y;

    [Theory]
    [InlineData(1, 10f / 60)]
    [InlineData(15, 2.5f)]
    [InlineData(30, 5f)]
    [InlineData(45, 7.5f)]
    public void Cross_fade_blends_the_two_poses_by_the_time_it_has_run(int frames, float expectedX)
    {
        var s = new AnimScene(ThreeHolds());
        s.Step();
        Assert.Equal(0, s.X("Body"), 4);
        s.Animator.CrossFade("B", 1f);
        s.Step(frames);
        // With a 1 s fade from 0 to 10, x is 10 × frames / 60; 15 frames give 2.5.
        Assert.Equal(expectedX, s.X("Body"), 3);
        Assert.True(s.Animator.IsInTransition());
        var info = s.Animator.GetTransitionInfo();
        Assert.Equal(("A", "B"), (info.FromName, info.ToName));
        Assert.Equal(frames / 60f, info.NormalizedTime, 3);
        // The current state is the one fading in.
        Assert.True(s.Animator.GetCurrentStateInfo().IsName("B"));
        // Rotations blend too: half-way between 0° and 90° of yaw is 45°.
        if (frames == 30) Assert.Equal(45f, YawDegrees(s.Bone("Neck").LocalRotation), 2);
    }

    [Fact]
    public void Cross_fade_ends_on_the_new_pose_after_its_duration()
    {
        var s = new AnimScene(ThreeHolds());
        s.Step();
        s.Animator.CrossFade("B", 0.5f);
        // The fade lasts 30 frames; the extra one steps past its end, so the transition is
        // reported as over.
        s.Step(31);
        Assert.False(s.Animator.IsInTransition());
        Assert.False(s.Animator.GetTransitionInfo().Active);
        Assert.Equal(10f, s.X("Body"), 4);
        Assert.Equal(90f, YawDegrees(s.Bone("Neck").LocalRotation), 2);
    }

    [Fact]
    public void A_cross_fade_that_interrupts_another_starts_from_what_shows_rather_than_snapping()
    {
        var s = new AnimScene(ThreeHolds());
        s.Step();
        s.Animator.CrossFade("B", 1f);
        s.Step(30);
        Assert.Equal(5f, s.X("Body"), 3);
        s.Animator.CrossFade("C", 1f);
        s.Step();
        // One frame into the new fade: the frozen mix (x = 5) weighs 59/60, C (x = -10) 1/60.
        Assert.Equal(5f * 59 / 60 - 10f / 60, s.X("Body"), 3);
        // Although the pose fades from a frozen mix of A and B, the name reported is B, the state
        // that was current when the second fade began.
        Assert.Equal("B", s.Animator.GetTransitionInfo().FromName);
        // With the frame above this makes 61, one more than the 1 s fade needs.
        s.Step(60);
        Assert.Equal(-10f, s.X("Body"), 4);
    }

    [Fact]
    public void Play_switches_at_once_and_cancels_a_running_fade()
    {
        var s = new AnimScene(ThreeHolds());
        s.Step();
        s.Animator.CrossFade("B", 1f);
        s.Step(10);
        s.Animator.Play("C");
        // Checked before stepping: Play drops the fade at once, and C's pose follows in the next
        // frame.
        Assert.False(s.Animator.IsInTransition());
        s.Step();
        Assert.Equal(-10f, s.X("Body"), 4);
    }
}
