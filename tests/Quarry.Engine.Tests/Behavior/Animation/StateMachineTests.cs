using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class StateMachineTests
{
    private static string Current(AnimScene s, int layer = 0) => s.Animator.GetCurrentStateInfo(layer).Name;

    /// <summary>Idle, and an attack (0.5 s, clamped) entered from any state on the trigger "Attack", back to Idle at its end.</summary>
    private static AnimatorController Attacker()
    {
        var c = new AnimatorController("Attacker").AddTrigger("Attack");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimationRig.Hold("Idle", "Head", Vector3.Zero));
        var attack = layer.AddState("Attack", AnimationRig.Hold("Bite", "Head", new Vector3(0, 0, -1), 0.5f, AnimationWrapMode.Clamp));
        layer.AddAnyStateTransition(attack, 0).WhenTrigger("Attack");
        attack.AddTransition(idle, 0, exitTime: 1f);
        return c;
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it_and_waits_while_none_can()
    {
        var s = new AnimScene(Attacker());
        s.Step();
        s.Animator.SetTrigger("Attack");
        Assert.True(s.Animator.GetBool("Attack"));
        s.Step();
        Assert.Equal("Attack", Current(s));
        Assert.False(s.Animator.GetBool("Attack"));

        // Set again mid-attack: the any-state transition does not restart the state it leads to, so the
        // trigger waits, and takes the attack again as soon as the first one has gone back to Idle.
        s.Animator.SetTrigger("Attack");
        s.Step(10);
        Assert.Equal("Attack", Current(s));
        Assert.True(s.Animator.GetBool("Attack"));
        s.Step(25);
        Assert.Equal("Attack", Current(s));
        Assert.False(s.Animator.GetBool("Attack"));
        Assert.True(s.Animator.GetCurrentStateInfo().NormalizedTime < 0.5f);

        // A reset trigger is never taken.
        s.Step(40);
        Assert.Equal("Idle", Current(s));
        s.Animator.SetTrigger("Attack");
        s.Animator.ResetTrigger("Attack");
        s.Step(5);
        Assert.Equal("Idle", Current(s));
    }

    [Theory]
    [InlineData(0, "Stand")]
    [InlineData(1, "Walk")]
    [InlineData(2, "Run")]
    [InlineData(3, "Attack")]
    [InlineData(7, "Stand")]
    public void Integer_conditions_choose_the_state(int animState, string expected)
    {
        var c = new AnimatorController("Creature").AddInt("AnimState");
        var layer = c.AddLayer("Base");
        string[] names = { "Stand", "Walk", "Run", "Attack" };
        for (var i = 0; i < names.Length; i++)
        {
            var st = layer.AddState(names[i], AnimationRig.Hold(names[i], "Body", new Vector3(i, 1, 0)));
            layer.AddAnyStateTransition(st, 0.1f).When("AnimState", AnimatorConditionMode.Equals, i);
        }
        var s = new AnimScene(c);
        s.Animator.SetInteger("AnimState", animState);
        s.Step(20);
        Assert.Equal(expected, Current(s));
        Assert.Equal(Array.IndexOf(names, expected), s.X("Body"), 4);
        Assert.Equal(animState, s.Animator.GetInteger("AnimState"));
    }

    [Fact]
    public void An_exit_time_below_one_on_a_loop_is_met_once_per_loop_when_the_conditions_also_hold()
    {
        var c = new AnimatorController("Looker").AddBool("Curious");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimationRig.Hold("Idle", "Head", Vector3.Zero));
        var look = layer.AddState("Look", AnimationRig.Hold("Look", "Head", Vector3.UnitX));
        idle.AddTransition(look, 0, exitTime: 0.5f).When("Curious", AnimatorConditionMode.True);
        var s = new AnimScene(c);
        s.Step(42); // 0.7 s: past this loop's exit point with the bool still clear
        s.Animator.SetBool("Curious", true);
        s.Step(47); // 1.483 s
        Assert.Equal("Idle", Current(s));
        s.Step(2); // 1.517 s: the next loop's exit point has passed
        Assert.Equal("Look", Current(s));
    }

    [Theory]
    [InlineData(0f, 1f)]      // below the range: walk alone
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.5f)]  // half-way between walk (1) and trot (2)
    [InlineData(3f, 3f)]      // half-way between trot (2) and run (4)
    [InlineData(9f, 4f)]      // above the range: run alone
    public void A_blend_tree_mixes_the_two_neighbouring_clips_by_its_parameter(float speed, float expectedX)
    {
        var c = new AnimatorController("Gaits").AddFloat("Speed");
        var tree = new BlendTree1D("Speed")
            .Add(4f, AnimationRig.Hold("Run", "Body", new Vector3(4, 1, 0), 0.5f))
            .Add(1f, AnimationRig.Hold("Walk", "Body", new Vector3(1, 1, 0), 1f))
            .Add(2f, AnimationRig.Hold("Trot", "Body", new Vector3(2, 1, 0), 0.75f));
        c.AddLayer("Base").AddState("Locomotion", tree);
        var s = new AnimScene(c);
        s.Animator.SetFloat("Speed", speed);
        s.Step();
        Assert.Equal(expectedX, s.X("Body"), 4);
        // The clips play in step, so one loop lasts the mix of their lengths.
        var expectedLength = expectedX <= 2 ? 1f - 0.25f * (expectedX - 1) : 0.75f - 0.125f * (expectedX - 2);
        Assert.Equal(expectedLength, s.Animator.GetCurrentStateInfo().Length, 4);
        s.Step(59);
        Assert.Equal(1f / expectedLength, s.Animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void State_speed_and_animator_speed_multiply_the_rate_and_zero_holds_the_pose()
    {
        var c = new AnimatorController("Slider");
        c.AddLayer("Base").AddState("Slide", AnimationRig.Slide("Slide", "Body", 10f, 2f), speed: 2f);
        var s = new AnimScene(c);
        s.Animator.Speed = 0.5f;
        s.Step(30); // 0.5 s at 2 × 0.5 = 0.25 of the 2 s clip
        Assert.Equal(0.25f, s.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(2.5f, s.X("Body"), 3);
        Assert.Equal(1f, s.Animator.GetCurrentStateInfo().Speed, 4);
        s.Animator.Speed = 0;
        s.Step(30);
        Assert.Equal(2.5f, s.X("Body"), 3);
        s.Animator.Speed = -1;
        s.Step(15); // backwards at 2× for 0.25 s
        Assert.Equal(0f, s.Animator.GetCurrentStateInfo().NormalizedTime, 4);
    }
}
