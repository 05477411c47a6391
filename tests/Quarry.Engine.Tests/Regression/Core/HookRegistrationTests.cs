/*
 * Counts hook calls on components that switch themselves off and on again from inside their own
 * hooks. Each test picks the route by a string: "enabled" toggles the component, the other value
 * toggles its owner. A hook registered twice would raise the counts, and one left registered would
 * keep them growing after the component is disabled or destroyed.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

public class HookRegistrationTests
{
    private sealed class Toggler : Component
    {
        public string How = "";
        public int Frames, AfterFrames, Steps;

        protected override void OnFirstFrame()
        {
            // Resetting itself on its first frame, as a pooled or re-armed object does.
            if (How == "enabled") { Enabled = false; Enabled = true; }
            else { Owner.SetActive(false); Owner.SetActive(true); }
        }

        protected override void OnFrame() => Frames++;
        protected override void OnAfterFrame() => AfterFrames++;
        protected override void OnPhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("active")]
    public void Toggling_itself_in_its_first_frame_leaves_one_hook_a_frame_and_none_once_disabled(string how)
    {
        var w = new TestWorld();
        Toggler t = null!;
        w.Load(0, rt => t = rt.Create("T").Add<Toggler>(x => x.How = how));
        w.Runtime.Time.FixedStep = 1f / 60f;
        w.Step(3);
        // Three steps give three frame hooks, the toggling frame included, while the physics hook
        // comes to one fewer.
        Assert.Equal((3, 3, 2), (t.Frames, t.AfterFrames, t.Steps));

        t.Enabled = false;
        w.Step(3);
        Assert.Equal((3, 3, 2), (t.Frames, t.AfterFrames, t.Steps));
    }

    /// <summary>Re-arms itself whenever it is switched off, as a component guarding its own state might.</summary>
    private sealed class Rearming : Component
    {
        public string How = "";
        public int Frames;
        /// <summary>
        /// Keeps the hook from re-entering itself when its own switch-off raises OnDisabled again.
        /// </summary>
        private bool _inside;

        protected override void OnDisabled()
        {
            if (_inside) return;
            _inside = true;
            if (How == "enabled") { Enabled = false; Enabled = true; }
            else { Owner.SetActive(false); Owner.SetActive(true); }
            _inside = false;
        }

        protected override void OnFrame() => Frames++;
    }

    [Theory]
    [InlineData("enabled", false)]
    [InlineData("enabled", true)]
    [InlineData("active", false)]
    [InlineData("active", true)]
    public void A_component_switching_itself_back_on_while_destroyed_does_not_keep_running(string how, bool wholeObject)
    {
        var w = new TestWorld();
        Rearming r = null!;
        w.Load(0, rt => r = rt.Create("R").Add<Rearming>(x => x.How = how));
        w.Step(2);
        if (wholeObject) r.Owner.Destroy(); else r.Destroy();
        w.Step();
        // The baseline is taken after the step that follows Destroy, so only frames run later than
        // that count as a failure.
        var frames = r.Frames;
        w.Step(3);
        Assert.False(r.Alive());
        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal(frames, r.Frames);
    }
}
