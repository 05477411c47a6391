/*
 * Runs small worlds in which a component throws, destroys objects from its own hook or asks for a
 * parent cycle, and checks that everything around it carries on. The tests build their objects
 * inside Load, step the world where hooks have to run, and then read the log and the objects that
 * remain. The private component types supply the faults, while Counter shows whether its
 * neighbours still got their frames.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness;

public class FailureIsolationTests
{
    private sealed class Broken : Component
    {
        public string Where = "";
        protected override void OnCreate() { if (Where == "create") throw new InvalidOperationException("no create"); }
        protected override void OnFirstFrame() { if (Where == "first") throw new NullReferenceException("missing reference"); }
        protected override void OnFrame() { if (Where == "frame") throw new ArgumentException("bad frame"); }
        protected override void OnAfterFrame() { if (Where == "after") throw new IndexOutOfRangeException("bad index"); }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// OnCreate and OnFirstFrame run once per component, so they leave one line; OnFrame and
    /// OnAfterFrame throw again on each of the 5 steps and leave five. A component that fails is
    /// therefore not switched off.
    /// </summary>
    [Theory]
    [InlineData("create", "OnCreate", "InvalidOperationException: no create", 1)]
    [InlineData("first", "OnFirstFrame", "NullReferenceException: missing reference", 1)]
    [InlineData("frame", "OnFrame", "ArgumentException: bad frame", 5)]
    [InlineData("after", "OnAfterFrame", "IndexOutOfRangeException: bad index", 5)]
    public void A_throwing_hook_writes_one_line_per_failure_and_the_rest_carries_on(string where, string hook, string message, int lines)
    {
        var w = new TestWorld();
        Counter before = null!, after = null!;
        w.Load(0, rt =>
        {
            // Counters stand on both sides of the broken component in creation order, so an
            // exception that cut the frame loop short would show up as a low count in one of them.
            before = rt.Create("Before").Add<Counter>();
            rt.Create("Wolf").Add<Broken>(b => b.Where = where);
            after = rt.Create("After").Add<Counter>();
        });
        w.Step(5);
        var failures = w.Log.Where(l => l.Contains("failed in")).ToList();
        Assert.Equal(lines, failures.Count);
        Assert.All(failures, l => Assert.Contains($"Broken on 'Wolf' failed in {hook}: {message}", l));
        Assert.Equal(5, before.Frames);
        Assert.Equal(5, after.Frames);
    }

    private sealed class SelfDestroyer : Component
    {
        public SceneObject? Other;
        protected override void OnFrame()
        {
            Other?.Destroy();
            Owner.Destroy();
            // The second call comes while the first is still pending or under way, and must change
            // nothing.
            Owner.Destroy();
        }
        protected override void OnDestroyed() => Runtime.Create("Debris");
    }

    [Fact]
    public void Destroying_twice_and_creating_during_teardown_are_safe()
    {
        var w = new TestWorld();
        w.Load(0, rt =>
        {
            var b = rt.Create("B");
            rt.Create("A").Add<SelfDestroyer>(s => s.Other = b);
        });
        w.Step(2);
        Assert.Null(w.Runtime.Find("A"));
        Assert.Null(w.Runtime.Find("B"));
        Assert.NotNull(w.Runtime.Find("Debris"));
        Assert.DoesNotContain(w.Log, l => l.Contains("failed"));
    }

    [Fact]
    public void Parenting_an_object_under_its_own_child_is_refused()
    {
        var w = new TestWorld();
        SceneObject a = null!, b = null!;
        w.Load(0, rt => { a = rt.Create("A"); b = rt.Create("B", a); });
        // The refusal has to come before any link is changed, which is why the old parent is
        // checked afterwards.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }
}
