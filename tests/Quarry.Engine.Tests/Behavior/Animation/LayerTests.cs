/*
 * Checks how a second layer overrides the first by weight and mask, and that layers keep separate
 * state machines. Layered builds both layers with constant poses, so a bone's x tells which layer
 * set it and how strongly. Each test picks a mask, sets the weight of layer 1 on the Animator and
 * steps, since the bones change in Step.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class LayerTests
{
    /// <summary>
    /// Base: Body, Head and Tail at x = 1. Upper layer, masked to Neck and what hangs under it: Body and
    /// Head at x = 5 (Tail not animated).
    /// </summary>
    private static AnimatorController Layered(BoneMask? mask)
    {
        var c = new AnimatorController("Layered");
        c.AddLayer("Locomotion").AddState("Walk", new AnimationClip("Walk")
            .Position("Body", (0f, new Vector3(1, 1, 0)))
            .Position("Head", (0f, new Vector3(1, 0.2f, -0.2f)))
            .Position("Tail", (0f, new Vector3(1, 0.1f, 0.5f))));
        // Body is animated here even though the Neck mask excludes it, which lets the tests tell a
        // masked bone from one without a track, such as Tail.
        c.AddLayer("Upper", 0, mask).AddState("Aim", new AnimationClip("Aim")
            .Position("Body", (0f, new Vector3(5, 1, 0)))
            .Position("Head", (0f, new Vector3(5, 0.2f, -0.2f))));
        return c;
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.25f, 2f, 1f)]
    [InlineData(0.5f, 3f, 1f)]
    [InlineData(1f, 5f, 1f)]
    [InlineData(1.5f, 5f, 1f)] // clamped to 1
    public void An_override_layer_moves_the_bones_in_its_mask_by_its_weight(float weight, float headX, float bodyX)
    {
        var s = new AnimScene(Layered(new BoneMask().Add("Neck")));
        s.Animator.SetLayerWeight(1, weight);
        s.Step();
        // Head's x is 1 + (5 − 1) × weight, so 0.25 gives 2; a weight of 1.5 acts as 1 and gives
        // 5.
        Assert.Equal(headX, s.X("Head"), 4);
        Assert.Equal(bodyX, s.X("Body"), 4);   // outside the mask
        Assert.Equal(1f, s.X("Tail"), 4);      // not animated by the layer
        Assert.Equal(Math.Clamp(weight, 0, 1), s.Animator.GetLayerWeight(1));
        Assert.Equal(1f, s.Animator.GetLayerWeight(0));
    }

    [Fact]
    public void Without_a_mask_the_layer_overrides_every_bone_its_clips_animate_and_a_mask_entry_can_leave_out_children()
    {
        var s = new AnimScene(Layered(null));
        s.Animator.SetLayerWeight(s.Animator.GetLayerIndex("Upper"), 1);
        s.Step();
        Assert.Equal((5f, 5f, 1f), (s.X("Body"), s.X("Head"), s.X("Tail")));

        // Head hangs below Body through Neck. Leaving out descendants keeps it on the base layer
        // at x = 1, while Body itself goes to 5.
        var only = new AnimScene(Layered(new BoneMask().Add("Body", withDescendants: false)));
        only.Animator.SetLayerWeight(1, 1);
        only.Step();
        Assert.Equal((5f, 1f), (only.X("Body"), only.X("Head")));
    }

    [Fact]
    public void Changing_a_layer_weight_while_time_is_frozen_still_reposes()
    {
        var s = new AnimScene(Layered(new BoneMask().Add("Neck")));
        // This first step poses the creature while time still runs, so the later change can come
        // only from the weight.
        s.Step();
        s.Runtime.Time.Scale = 0;
        s.Animator.SetLayerWeight(1, 1);
        // No animation time passes in this step, so skipping evaluation whenever time stands still
        // would leave Head at its old place.
        s.Step();
        Assert.Equal(5f, s.X("Head"), 4);
    }

    [Fact]
    public void Each_layer_runs_its_own_state_machine()
    {
        // The controller gets its extra state, trigger and transition before the scene is built
        // from it.
        var c = Layered(new BoneMask().Add("Neck"));
        var upper = c.Layers[1];
        var wave = upper.AddState("Wave", AnimationRig.Hold("Wave", "Head", new Vector3(9, 0.2f, -0.2f)));
        c.AddTrigger("Wave");
        // The trigger belongs to the controller, but only the upper layer has a transition that
        // uses it, so Walk stays current below. With zero duration, Wave shows fully in the same
        // step.
        upper.AddAnyStateTransition(wave, 0).WhenTrigger("Wave");
        var s = new AnimScene(c);
        s.Animator.SetLayerWeight(1, 1);
        s.Animator.SetTrigger("Wave");
        s.Step();
        Assert.Equal("Walk", s.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal("Wave", s.Animator.GetCurrentStateInfo(1).Name);
        Assert.Equal(9f, s.X("Head"), 4);
    }
}
