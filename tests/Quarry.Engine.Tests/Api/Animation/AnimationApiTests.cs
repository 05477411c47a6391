/*
 * Covers how animation clips and controllers are built, frozen and read back through an animator.
 * Clips and controllers are assembled with chained calls that check their arguments at once.
 * Binding a controller to an animator, done here through AnimScene, makes the controller and its
 * clips read-only, so all building has to come first. The remaining tests read parameters, states
 * and name hashes from the bound animator.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api.Animation;

public class AnimationApiTests
{
    [Fact]
    public void A_clip_is_as_long_as_its_last_key_or_event_unless_set()
    {
        // The keys are given out of time order on purpose: the length must come from the latest
        // key, 0.5, and not from the last one listed.
        var clip = new AnimationClip("Walk").Position("Body", (0.5f, Vector3.Zero), (0f, Vector3.One));
        Assert.Equal(0.5f, clip.Length);
        clip.Event(0.8f, "Step");
        Assert.Equal(0.8f, clip.Length);
        clip.Length = 2f;
        Assert.Equal(2f, clip.Length);
        // Setting zero clears the explicit length, so it is worked out again from the content: the
        // event at 0.8 lies beyond the key at 0.5.
        clip.Length = 0;
        Assert.Equal(0.8f, clip.Length);
    }

    /// <summary>
    /// Each row pairs a label with a delegate, so the faulty build runs inside the assertion and
    /// not while the rows are being collected, where its exception would break the whole theory.
    /// </summary>
    public static TheoryData<string, Action> BadBuilds() => new()
    {
        { "no keys", () => new AnimationClip("c").Position("Body") },
        { "NaN key time", () => new AnimationClip("c").Position("Body", (float.NaN, Vector3.Zero)) },
        { "negative key time", () => new AnimationClip("c").Position("Body", (-1f, Vector3.Zero)) },
        { "NaN value", () => new AnimationClip("c").Position("Body", (0f, new Vector3(float.NaN, 0, 0))) },
        { "zero quaternion", () => new AnimationClip("c").Rotation("Body", (0f, default(Quaternion))) },
        { "two tracks on one bone", () => new AnimationClip("c").Position("Body", (0f, Vector3.Zero)).Position("Body", (0f, Vector3.Zero)) },
        { "unknown member", () => new AnimationClip("c").Float<AnimProbe>("", "offsett", (0f, 1f)) },
        { "member of another type", () => new AnimationClip("c").Float<AnimProbe>("", nameof(AnimProbe.angles), (0f, 1f)) },
        { "negative length", () => _ = new AnimationClip("c") { Length = -1 } },
        { "event without operation", () => new AnimationClip("c").Event(0, "") },
        { "duplicate parameter", () => new AnimatorController().AddFloat("Speed").AddBool("Speed") },
        { "state of another layer", () =>
            {
                var c = new AnimatorController();
                var other = c.AddLayer("A").AddState("S", new AnimationClip("c"));
                // The target state belongs to layer A, so layer B must refuse a transition to it
                // even though both layers share one controller.
                c.AddLayer("B").AddAnyStateTransition(other);
            } },
        { "NaN fade", () =>
            {
                var l = new AnimatorController().AddLayer("A");
                var s = l.AddState("S", new AnimationClip("c"));
                // The transition from the state to itself is legal; it is the duration setter that
                // has to reject NaN.
                s.AddTransition(s).Duration = float.NaN;
            } },
    };

    /// <summary>
    /// Derived exceptions such as ArgumentOutOfRangeException also satisfy the assertion, so a
    /// check may use a more specific type without breaking a row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void Mistakes_in_building_throw_at_once(string what, Action build)
    {
        // The label serves to tell the rows apart in the results; the discard marks it as
        // deliberately unused.
        _ = what;
        Assert.ThrowsAny<ArgumentException>(build);
    }

    [Fact]
    public void Definitions_become_read_only_once_an_animator_binds_them()
    {
        var clip = AnimationRig.Hold("Idle", "Body", Vector3.Zero);
        var c = new AnimatorController("C").AddFloat("Speed");
        var idle = c.AddLayer("Base").AddState("Idle", clip);
        var s = new AnimScene(c);
        // The definitions are checked after one step, by which time the animator has bound them.
        s.Step();
        Assert.True(c.IsFrozen);
        Assert.True(clip.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => clip.Event(0.1f, "Step"));
        Assert.Throws<InvalidOperationException>(() => c.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => idle.AddTransition(idle));
        // Freezing reaches down from the controller: its layers, states and clips refuse changes
        // too, each with InvalidOperationException and not the ArgumentException of a bad build.
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].AddState("Late", clip));
    }

    [Fact]
    public void Parameters_read_back_what_was_set_and_start_at_their_initial_values()
    {
        // The trigger takes no initial value and reads as false until it is set.
        var c = new AnimatorController("P").AddFloat("Speed", 1.5f).AddInt("AnimState", 2).AddBool("Walking", true).AddTrigger("Fire");
        c.AddLayer("Base").AddState("Idle", AnimationRig.Hold("Idle", "Body", Vector3.Zero));
        var s = new AnimScene(c);
        var a = s.Animator;
        // A trigger is read through GetBool. No step runs between setting and reading below, so no
        // transition can use up the trigger first.
        Assert.Equal((1.5f, 2, true, false), (a.GetFloat("Speed"), a.GetInteger("AnimState"), a.GetBool("Walking"), a.GetBool("Fire")));
        a.SetFloat("Speed", 3);
        a.SetInteger("AnimState", -4);
        a.SetBool("Walking", false);
        a.SetTrigger("Fire");
        Assert.Equal((3f, -4, false, true), (a.GetFloat("Speed"), a.GetInteger("AnimState"), a.GetBool("Walking"), a.GetBool("Fire")));
        // Reading and writing parameters by their right name and type must not log a complaint
        // from the animator.
        Assert.DoesNotContain(s.Log, l => l.Contains("Animator"));
    }

    [Fact]
    public void State_and_layer_names_resolve_and_hashes_are_stable()
    {
        var c = new AnimatorController("H");
        var st = c.AddLayer("Base").AddState("Run", AnimationRig.Hold("Run", "Body", Vector3.Zero));
        c.AddLayer("Upper").AddState("Aim", AnimationRig.Hold("Aim", "Head", Vector3.Zero));
        var s = new AnimScene(c);
        var a = s.Animator;
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        // An unknown layer name yields -1 instead of throwing.
        Assert.Equal(-1, a.GetLayerIndex("Legs"));
        Assert.True(a.HasState("Aim", 1));
        // States are looked up within the given layer, so a state of layer 1 is not found in layer
        // 0.
        Assert.False(a.HasState("Aim", 0));
        var info = a.GetCurrentStateInfo();
        Assert.True(info.IsName("Run"));
        Assert.Equal(Animator.StringToHash("Run"), info.NameHash);
        // The definition, the running state and the static hash function must agree, since code
        // may compare a hash from one with a hash from another.
        Assert.Equal(st.NameHash, info.NameHash);
        // FNV-1a over the UTF-16 code units: fixed across runs, unlike string.GetHashCode.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("Walk"));
    }
}
