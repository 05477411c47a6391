using System.Numerics;
using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Animation;

public class FramePlacementTests
{
    private sealed class Reader : Component
    {
        public Transform Body = null!;
        public List<float> InFrame = new(), AfterFrame = new();
        protected override void OnFrame() => InFrame.Add(Body.LocalPosition.X);
        protected override void OnAfterFrame() => AfterFrame.Add(Body.LocalPosition.X);
        public void Jump() => Get<Animator>()!.Play("Up");
    }

    [Fact]
    public void Poses_are_evaluated_after_the_timers_and_before_after_frame_hooks()
    {
        // Body slides 60 units a second: after frame n (time n/60) it is at x = n.
        var c = new AnimatorController("Slide");
        var layer = c.AddLayer("Base");
        layer.AddState("Slide", AnimationRig.Slide("Slide", "Body", 60f, 1f));
        layer.AddState("Up", AnimationRig.Hold("Up", "Body", new Vector3(-5, 1, 0)));
        Reader r = null!;
        var s = new AnimScene(c, build: o => r = o.Add<Reader>(x => x.Body = o.FindChild("Body")!.Transform));
        s.Step(3);
        Assert.Equal(new[] { 1f, 2f, 3f }, r.AfterFrame.Select(x => MathF.Round(x, 3)));
        // Frame hooks still see the pose of the frame before (the rest pose in the first).
        Assert.Equal(new[] { 0f, 1f, 2f }, r.InFrame.Select(x => MathF.Round(x, 3)));

        // A delayed call runs in the timers step, so its Play shows in the same frame's after-frame hooks.
        r.CallLater(nameof(Reader.Jump), 0);
        s.Step();
        Assert.Equal(-5f, r.AfterFrame[^1]);
    }
}
