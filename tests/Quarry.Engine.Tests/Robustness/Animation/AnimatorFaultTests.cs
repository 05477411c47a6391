/*
 * Checks that animators survive faults and changes of lifetime: lost bones and components, bad
 * calls, faulty controllers, throwing events, disabling and destruction. Tests build a controller,
 * run it on a creature for a set number of frames at 60 per second, then compare the body's
 * position and the filtered log. Positions prove that playback kept its timing, and log counts
 * prove that a repeated fault is reported once. Both test classes share the log filter in
 * AnimatorFaultTests.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Animation;

public class AnimatorFaultTests
{
    /// <summary>Walk moves Body, Tail and Head; Still holds Body. A float "Speed", an int "AnimState", a bool "Alert".</summary>
    private static AnimatorController Walker()
    {
        // Speed starts at 1 and the Upper layer below at weight 0.5; the bad-call test expects
        // both values to be untouched.
        var c = new AnimatorController("Walker").AddFloat("Speed", 1).AddInt("AnimState").AddBool("Alert");
        var layer = c.AddLayer("Base");
        layer.AddState("Walk", new AnimationClip("Walk")
            .Position("Body", (0f, new Vector3(0, 1, 0)), (1f, new Vector3(6, 1, 0)))
            .Position("Tail", (0f, Vector3.Zero), (1f, new Vector3(6, 0, 0)))
            .Position("Head", (0f, Vector3.Zero), (1f, new Vector3(6, 0, 0)))
            .Float<AnimProbe>("", nameof(AnimProbe.offset), (0f, 0f), (1f, 6f))
            .Event(0.5f, "Step"));
        layer.AddState("Still", AnimationRig.Hold("Still", "Body", new Vector3(0, 1, 0)));
        c.AddLayer("Upper", 0.5f).AddState("Look", AnimationRig.Hold("Look", "Head", Vector3.Zero));
        return c;
    }

    /// <summary>What the animation system logged (the runtime also notes scene loads and the sound device).</summary>
    internal static List<string> Lines(Runtime rt) => rt.Log.Lines.Where(l => l.Contains("Animat") || l.Contains("failed in")).ToList();

    /// <summary>
    /// Counts all animation lines, so an unexpected extra message fails a test as surely as a
    /// repeated one.
    /// </summary>
    private static int Warnings(AnimScene s) => Lines(s.Runtime).Count;

    [Fact]
    public void A_destroyed_bone_is_reported_once_and_the_rest_of_the_pose_goes_on()
    {
        var s = new AnimScene(Walker());
        s.Step(10);
        s.Creature.FindDescendant("Tail")!.Destroy();
        s.Creature.FindDescendant("Neck")!.Destroy(); // takes Head with it
        s.Step(20);
        // 10 + 20 frames are half a second, and Body covers 6 units a second, so it stands at 3.
        Assert.Equal(3f, s.X("Body"), 3);
        Assert.Single(Lines(s.Runtime), l => l.Contains("'Tail' was destroyed"));
        Assert.Single(Lines(s.Runtime), l => l.Contains("'Head' was destroyed"));
        // Another 60 frames take the clip through a full loop, which would repeat the warnings if
        // they were tied to each pass.
        s.Step(60);
        Assert.Equal(2, Warnings(s));
    }

    [Fact]
    public void A_destroyed_component_under_a_member_track_is_reported_once()
    {
        var s = new AnimScene(Walker());
        s.Step(10);
        s.Probe.Destroy();
        s.Step(60);
        var lines = Lines(s.Runtime);
        Assert.Single(lines, l => l.Contains("AnimProbe.offset"));
        Assert.Single(lines, l => l.Contains("'Step' at 0.5 s has no receiver")); // it was the event's receiver too
        Assert.Equal(2, lines.Count);
        Assert.Equal(1f, s.X("Body"), 3); // 70 frames: 1 1/6 loops
    }

    [Fact]
    public void Missing_bones_members_and_event_receivers_are_reported_once_and_skipped()
    {
        var c = Walker();
        c.Layers[1].AddState("Antlers", new AnimationClip("Antlers")
            .Float<AnimProbe>("Antler", nameof(AnimProbe.offset), (0f, 1f))
            .Position("Horn", (0f, Vector3.One))
            .Event(0.5f, "Bleat"));
        // Look was added first and is index 0, so Antlers has to be made the default for its
        // broken tracks to play.
        c.Layers[1].DefaultState = c.Layers[1].States[1];
        var s = new AnimScene(c);
        // 150 frames are 2.5 loops: Body ends at 3, and Step fires at 0.5, 1.5 and 2.5 s, the last
        // exactly on the final frame.
        s.Step(150);
        Assert.Equal(3f, s.X("Body"), 3);
        var lines = Lines(s.Runtime);
        Assert.Single(lines, l => l.Contains("no bone 'Horn'"));
        Assert.Single(lines, l => l.Contains("no AnimProbe at 'Antler'"));
        Assert.Single(lines, l => l.Contains("'Bleat' at 0.5 s has no receiver on 'Deer'"));
        Assert.Equal(3, lines.Count);
        Assert.Equal(new[] { "Step", "Step", "Step" }, s.Probe.Calls);
    }

    /// <summary>
    /// Each row holds a label, the bad call and a fragment of the one log line it should produce.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string> BadCalls() => new()
    {
        { "unknown state", a => a.Play("Gallop"), "no state 'Gallop'" },
        { "unknown state in a fade", a => a.CrossFade("Gallop", 0.2f), "no state 'Gallop'" },
        { "unknown parameter", a => a.SetFloat("Sped", 2), "no parameter 'Sped'" },
        { "wrong kind", a => a.SetBool("Speed", true), "'Speed' is a Float, not a Bool" },
        { "wrong kind read", a => _ = a.GetInteger("Alert"), "'Alert' is a Bool, not a Int" },
        { "NaN parameter", a => a.SetFloat("Speed", float.NaN), "not a usable Speed" },
        { "NaN speed", a => a.Speed = float.NaN, "not a usable Speed" },
        { "infinite speed", a => a.Speed = float.PositiveInfinity, "not a usable Speed" },
        { "NaN layer weight", a => a.SetLayerWeight(1, float.NaN), "not a usable layer weight" },
        { "no such layer", a => a.SetLayerWeight(4, 1), "no layer 4" },
        { "base layer weight", a => a.SetLayerWeight(0, 0), "base layer's weight is always 1" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_writes_one_line_and_changes_nothing(string what, Action<Animator> call, string expected)
    {
        // The label only identifies the row in test output.
        _ = what;
        var s = new AnimScene(Walker());
        s.Step(15);
        // Repeating the call shows that the same mistake is logged once, while the steps between
        // let playback drift if the call had any effect.
        for (var i = 0; i < 3; i++)
        {
            call(s.Animator);
            s.Step(5);
        }
        var line = Assert.Single(Lines(s.Runtime));
        Assert.Contains(expected, line);
        // Playback carries on as if the call had not been made.
        Assert.Equal(1f, s.Animator.Speed);
        Assert.Equal(1f, s.Animator.GetFloat("Speed"));
        Assert.Equal(0.5f, s.Animator.GetLayerWeight(1));
        Assert.Equal("Walk", s.Animator.GetCurrentStateInfo().Name);
        // 15 + 3 × 5 = 30 frames, so the body should be at 6 × 30 / 60 = 3.
        Assert.Equal(6f * (30 % 60) / 60, s.X("Body"), 3);
    }

    [Fact]
    public void A_cross_fade_of_no_usable_length_is_a_cut()
    {
        var s = new AnimScene(Walker());
        s.Step(15);
        s.Animator.CrossFade("Still", float.NaN);
        // Checked before any step, so the cut has to happen inside the CrossFade call itself.
        Assert.False(s.Animator.IsInTransition());
        Assert.Equal("Still", s.Animator.GetCurrentStateInfo().Name);
        s.Step();
        // Still holds Body at x = 0; after 15 frames of Walk it was at 1.5.
        Assert.Equal(0f, s.X("Body"), 4);
        Assert.Contains("not a usable cross-fade seconds", Assert.Single(Lines(s.Runtime)));
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing_and_says_so_once()
    {
        var w = new TestWorld();
        // Assigned inside the load callback, which has run by the time the world is stepped.
        Animator a = null!;
        w.Load(0, rt => a = AnimationRig.Creature(rt).Add<Animator>());
        w.Step(10);
        a.SetFloat("Speed", 1);
        // The write of 1 was dropped, so the read gives the default 0.
        Assert.Equal(0, a.GetFloat("Speed"));
        Assert.Equal("", a.GetCurrentStateInfo().Name);
        Assert.Contains("has no controller", Assert.Single(Lines(w.Runtime)));
    }

    [Fact]
    public void Faults_in_a_controller_are_reported_once_per_runtime_and_the_faulty_transitions_never_fire()
    {
        var c = new AnimatorController("Faulty").AddBool("Alert").AddFloat("Speed");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", AnimationRig.Hold("Idle", "Body", Vector3.Zero));
        var run = layer.AddState("Run", AnimationRig.Hold("Run", "Body", Vector3.UnitX));
        // Four faults follow: an undeclared parameter name, a Trigger test on a float, a
        // transition with nothing to wait for, and a blend driven by a bool. Blend is never
        // entered, so its fault has to be found without playing it.
        idle.AddTransition(run).When("Alrt", AnimatorConditionMode.True);
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Trigger);
        idle.AddTransition(run);
        layer.AddState("Blend", new BlendTree1D("Alert").Add(0, AnimationRig.Hold("B0", "Body", Vector3.Zero)));
        var w = new TestWorld();
        w.Load(0, rt =>
        {
            // Three animators share the one controller, so reporting per animator would give 12
            // lines rather than 4.
            for (var i = 0; i < 3; i++) AnimationRig.Creature(rt, "Deer" + i).Add<Animator>(a => a.Controller = c);
        });
        w.Step(30);
        var lines = Lines(w.Runtime);
        Assert.Equal(4, lines.Count);
        Assert.Contains(lines, l => l.Contains("no parameter 'Alrt'"));
        Assert.Contains(lines, l => l.Contains("Trigger does not apply to the Float parameter 'Speed'"));
        Assert.Contains(lines, l => l.Contains("neither conditions nor an exit time"));
        Assert.Contains(lines, l => l.Contains("blend parameter 'Alert' is a Bool"));
        var animators = new List<Animator>();
        w.Runtime.FindComponents(animators);
        Assert.Equal(3, animators.Count);
        // Still being in Idle after 30 frames shows that none of the three transitions to Run
        // fired, including the one without conditions.
        Assert.All(animators, a => Assert.Equal("Idle", a.GetCurrentStateInfo().Name));
    }

    [Fact]
    public void A_throwing_event_is_logged_and_playback_goes_on()
    {
        var c = new AnimatorController("Boom");
        // Step comes after Boom in the clip, so receiving it proves that the exception did not
        // stop later events.
        c.AddLayer("Base").AddState("Go", AnimationRig.Slide("Go", "Body", 1f).Event(0.1f, "Boom").Event(0.2f, "Step"));
        var s = new AnimScene(c);
        s.Step(30);
        var line = Assert.Single(Lines(s.Runtime));
        Assert.Contains("AnimProbe on 'Deer' failed in Boom", line);
        Assert.Contains("boom", line);
        Assert.Equal(new[] { "Step" }, s.Probe.Calls);
        // The slide covers 1 unit a second, so 30 frames give 0.5 and no frame was lost to the
        // exception.
        Assert.Equal(0.5f, s.X("Body"), 3);
    }
}

/// <summary>
/// Covers when an animator runs at all: enabled or not, active or not, switched off by its own
/// event, or destroyed.
/// </summary>
public class AnimatorLifetimeTests
{
    private sealed class Ragdoll : Component
    {
        /// <summary>
        /// Called by the clip's Die event, so the animator is disabled in the middle of its own
        /// update.
        /// </summary>
        public void Die() => Get<Animator>()!.Enabled = false;
    }

    /// <summary>
    /// Body moves 60 units a second, one per frame, so its x position reads directly as the number
    /// of frames played.
    /// </summary>
    private static AnimatorController Slider(bool withDeath = false)
    {
        var clip = AnimationRig.Slide("Slide", "Body", 60f);
        if (withDeath) clip.Event(0.25f, "Die");
        var c = new AnimatorController("Slider");
        c.AddLayer("Base").AddState("Slide", clip);
        return c;
    }

    [Fact]
    public void Disabled_animators_and_inactive_objects_are_not_run_and_resume_where_they_were()
    {
        var s = new AnimScene(Slider());
        s.Step(10);
        Assert.Equal(1, s.Runtime.Animation.LiveCount);
        s.Animator.Enabled = false;
        // The count drops as soon as the flag changes, without waiting for a frame.
        Assert.Equal(0, s.Runtime.Animation.LiveCount);
        s.Step(10);
        Assert.Equal(10f, s.X("Body"), 3);
        // Enabled again before the object is made inactive, so the next zero count can only come
        // from the inactive object.
        s.Animator.Enabled = true;
        s.Creature.SetActive(false);
        Assert.Equal(0, s.Runtime.Animation.LiveCount);
        s.Step(10);
        s.Creature.SetActive(true);
        s.Step(5);
        // 10 frames before and 5 after make 15; the 20 frames spent switched off do not count.
        Assert.Equal(15f, s.X("Body"), 3);
        Assert.Equal(15 / 60f, s.Animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void An_event_that_switches_the_animator_off_leaves_the_bones_to_whoever_took_them()
    {
        var s = new AnimScene(Slider(withDeath: true), build: o => o.Add<Ragdoll>());
        // The event at 0.25 s falls on frame 15, so 45 more frames follow in which the disabled
        // animator must not move the body.
        s.Step(60);
        Assert.False(s.Animator.Enabled);
        Assert.Equal(0, s.Runtime.Animation.LiveCount);
        // The frame that crossed the event did not pose: the body stays where the frame before left it.
        Assert.Equal(14f, s.X("Body"), 3);
        Assert.Empty(AnimatorFaultTests.Lines(s.Runtime));
    }

    [Fact]
    public void Destroying_an_animated_creature_mid_play_is_quiet()
    {
        var s = new AnimScene(Slider());
        s.Step(5);
        s.Creature.Destroy();
        // Frames after the destruction would expose an animator that was still registered or still
        // writing to lost bones.
        s.Step(5);
        Assert.Equal(0, s.Runtime.Animation.LiveCount);
        Assert.Empty(AnimatorFaultTests.Lines(s.Runtime));
    }
}
