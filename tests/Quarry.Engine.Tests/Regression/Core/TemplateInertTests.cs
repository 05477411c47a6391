/*
 * Schedules a delayed call, a repeating call and a sequence on a template's component, then steps
 * the world to show that none of them runs.
 */
using System.Collections;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

public class TemplateInertTests
{
    private sealed class Fuse : Component
    {
        public int Rings, Steps;
        public void Ring() => Rings++;
        /// <summary>
        /// Endless, and counts before its first yield, so even a single resume would show in Steps.
        /// </summary>
        public IEnumerator Burn()
        {
            while (true) { Steps++; yield return null; }
        }
    }

    [Fact]
    public void A_template_never_runs_delayed_calls_or_sequences_set_on_it()
    {
        var w = new TestWorld();
        Fuse fuse = null!;
        w.Load(0, rt =>
        {
            fuse = rt.CreateTemplate("Grenade").Add<Fuse>();
            fuse.CallLater("Ring", 0.1f);
            fuse.CallRepeating("Ring", 0, 0.1f);
            fuse.StartSequence(fuse.Burn());
        });
        w.Step(30);
        Assert.Equal((0, 0), (fuse.Rings, fuse.Steps));
        Assert.False(fuse.IsCallPending("Ring"));
    }
}
