/*
 * Runs hooks that reshape the object tree from inside OnDisabled and OnDestroyed, and checks the
 * state the engine is left in. Each test builds its objects in the Load callback, steps once so
 * they are running, starts the change with SetActive or Destroy, then steps again. The outcome is
 * read from liveness, parent links, frame counters and the world's log.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

/// <summary>Hooks that move, add or remove objects while the engine walks a hierarchy.</summary>
public class HierarchyChangeTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>Leaves its parent when it is switched off, as a detachable part (a dropped magazine) does.</summary>
    private sealed class DetachOnDisable : Component
    {
        protected override void OnDisabled()
        {
            if (Owner.Parent is not null) Owner.SetParent(null);
        }
    }

    [Fact]
    public void A_child_leaving_its_parent_while_the_parent_is_deactivated_does_not_skip_its_siblings()
    {
        var w = new TestWorld();
        SceneObject rig = null!;
        Counter sibling = null!, last = null!;
        w.Load(0, rt =>
        {
            rig = rt.Create("Rig");
            // Magazine is created ahead of its siblings, so it leaves the rig while Sight and
            // Barrel still have to be switched off.
            rt.Create("Magazine", rig).Add<DetachOnDisable>();
            sibling = rt.Create("Sight", rig).Add<Counter>();
            last = rt.Create("Barrel", rig).Add<Counter>();
        });
        w.Step();
        rig.SetActive(false);
        Assert.False(sibling.Owner.ActiveInHierarchy);
        Assert.False(last.Owner.ActiveInHierarchy);
        w.Step(3);
        // The one frame each comes from the step before the deactivation; the three steps after it
        // must add none.
        Assert.Equal((1, 1), (sibling.Frames, last.Frames));
        Assert.Null(w.Runtime.Find("Magazine")!.Parent);
    }

    /// <summary>Hands its sibling over to the world when torn down.</summary>
    private sealed class ReleaseSibling : Component
    {
        public SceneObject? Sibling;
        protected override void OnDestroyed() => Sibling?.SetParent(null);
    }

    /// <summary>Leaves something behind under its own object when torn down.</summary>
    private sealed class LeaveChild : Component
    {
        protected override void OnDestroyed() => Runtime.Create("Left behind", Owner);
    }

    [Fact]
    public void Hooks_that_move_or_add_children_during_a_destroy_neither_break_the_frame_nor_leave_orphans()
    {
        var w = new TestWorld();
        SceneObject crate = null!, rescued = null!;
        w.Load(0, rt =>
        {
            crate = rt.Create("Crate");
            rescued = rt.Create("Rescued", crate);
            rt.Create("Lid", crate).Add<ReleaseSibling>(r => r.Sibling = rescued);
            crate.Add<LeaveChild>();
        });
        w.Step();
        crate.Destroy();
        w.Step();

        // An exception in a hook shows up as a log line containing "failed", so its absence means
        // both hooks ran through.
        Assert.DoesNotContain(w.Log, l => l.Contains("failed"));
        Assert.False(crate.Alive());
        // Lid's hook moved Rescued out during the teardown, so it must outlive the crate it
        // started under.
        Assert.True(rescued.Alive());
        Assert.Null(rescued.Parent);
        Assert.Null(w.Runtime.Find("Left behind"));
        Assert.All(w.Runtime.Objects, o => Assert.True(o.Parent is null || o.Parent.Alive(), $"'{o.Name}' hangs under a destroyed parent"));
    }

    private sealed class AddsOnDestroy : Component
    {
        public Counter? Added;
        /// <summary>
        /// The assignment is not reached when Add throws, which is why Added is still null at the
        /// end.
        /// </summary>
        protected override void OnDestroyed() => Added = Owner.Add<Counter>();
    }

    [Fact]
    public void A_component_added_to_an_object_being_destroyed_is_refused_with_a_log_line()
    {
        var w = new TestWorld();
        AddsOnDestroy a = null!;
        w.Load(0, rt => a = rt.Create("Crate").Add<AddsOnDestroy>());
        w.Step();
        a.Owner.Destroy();
        w.Step(2);
        Assert.Null(a.Added);
        Assert.Single(w.Log, l => l.Contains("failed in OnDestroyed") && l.Contains("it is destroyed"));
    }
}
