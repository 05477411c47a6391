/*
 * Checks that an object instantiated from one with an Animator gets playback of its own: its own
 * parameters, state, bones and event receivers. Gaits supplies the controller, a speed blend plus
 * a triggered attack. Each test loads a creature into a TestWorld, instantiates it, steps frames
 * of 1/60 s and compares the copies with each other and with their source. Parameters set on the
 * source before Instantiate carry over, so the order of those calls matters.
 */
using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class AnimatorCopyTests
{
    /// <summary>
    /// Body's x shows the blend directly: Speed 0.5 mixes 0 and 10 into 5. Both clips carry Step at
    /// the same time, so a mixed pose can reveal doubled events. Attack moves Head instead, which
    /// keeps the two effects apart.
    /// </summary>
    private static AnimatorController Gaits()
    {
        var c = new AnimatorController("Gaits").AddFloat("Speed").AddTrigger("Attack");
        var layer = c.AddLayer("Base");
        var move = layer.AddState("Move", new BlendTree1D("Speed")
            .Add(0, AnimationRig.Hold("Stand", "Body", new Vector3(0, 1, 0)).Event(0.25f, "Step"))
            .Add(1, AnimationRig.Hold("Run", "Body", new Vector3(10, 1, 0)).Event(0.25f, "Step")));
        var attack = layer.AddState("Attack", AnimationRig.Hold("Attack", "Head", new Vector3(0, 0, -2), 0.5f, AnimationWrapMode.Clamp));
        layer.AddAnyStateTransition(attack, 0).WhenTrigger("Attack");
        attack.AddTransition(move, 0, exitTime: 1);
        return c;
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_bones_independently()
    {
        var w = new TestWorld();
        SceneObject template = null!;
        w.Load(0, rt =>
        {
            template = AnimationRig.Creature(rt, "Deer", template: true);
            template.Add<AnimProbe>();
            template.Add<Animator>(a => a.Controller = Gaits());
        });
        var templateAnimator = template.Get<Animator>()!;
        templateAnimator.SetFloat("Speed", 0.5f);   // a copy starts from its template's parameters
        var first = w.Runtime.Instantiate(template);
        var second = w.Runtime.Instantiate(template);
        var a1 = first.Get<Animator>()!;
        var a2 = second.Get<Animator>()!;
        Assert.Equal(0.5f, a2.GetFloat("Speed"));
        a1.SetFloat("Speed", 1f);
        // Thirty frames are 0.5 s of a 1 s loop, past the Step event at 0.25 s but short of its
        // second crossing.
        w.Step(30);
        Assert.Equal(10f, first.FindDescendant("Body")!.Transform.LocalPosition.X, 4);
        Assert.Equal(5f, second.FindDescendant("Body")!.Transform.LocalPosition.X, 4);

        a2.SetTrigger("Attack");
        w.Step();
        Assert.Equal("Move", a1.GetCurrentStateInfo().Name);
        Assert.Equal("Attack", a2.GetCurrentStateInfo().Name);
        w.Step();
        Assert.Equal(-2f, second.FindDescendant("Head")!.Transform.LocalPosition.Z, 4);
        Assert.Equal(-0.2f, first.FindDescendant("Head")!.Transform.LocalPosition.Z, 4);
        // Events go to each copy's own components; the template never runs.
        Assert.Equal(new[] { "Step" }, first.Get<AnimProbe>()!.Calls);
        // This copy blends both clips equally, yet their matching events give one call, not two.
        Assert.Equal(new[] { "Step" }, second.Get<AnimProbe>()!.Calls);
        Assert.Empty(template.Get<AnimProbe>()!.Calls);
        Assert.Equal(0f, template.FindDescendant("Body")!.Transform.LocalPosition.X);
        Assert.Equal(0.5f, templateAnimator.GetFloat("Speed"));
        Assert.Equal(2, w.Runtime.Animation.LiveCount);
    }

    [Fact]
    public void A_copy_of_a_running_creature_starts_its_own_playback()
    {
        var w = new TestWorld();
        SceneObject deer = null!;
        w.Load(0, rt =>
        {
            deer = AnimationRig.Creature(rt);
            deer.Add<Animator>(a => a.Controller = Gaits()).SetFloat("Speed", 1);
        });
        w.Step(20);
        var copy = w.Runtime.Instantiate(deer);
        var ca = copy.Get<Animator>()!;
        // Read before any further step: the copy starts at zero although its source is 20 frames
        // in.
        Assert.Equal(0f, ca.GetCurrentStateInfo().NormalizedTime);
        w.Step(10);
        // The source has run 20 + 10 frames, the copy just the last 10.
        Assert.Equal(30 / 60f, deer.Get<Animator>()!.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(10 / 60f, ca.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(2, w.Runtime.Animation.LiveCount);
    }
}
