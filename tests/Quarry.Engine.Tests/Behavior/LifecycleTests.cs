/*
 * Pins down when and in which order the runtime calls component hooks. A Journal component writes
 * each hook's name to a list, so a test can compare the whole sequence. Inside a scene builder,
 * creation hooks wait until the builder returns; outside it, they run as soon as the component is
 * added. FirstFrame comes with the next Step, ahead of Frame and AfterFrame. The tests clear the
 * list between phases, so where that happens decides which hooks an assertion sees.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior;

public class LifecycleTests
{
    [Fact]
    public void Built_scene_runs_creation_hooks_after_the_builder_then_first_frame_then_frame_hooks()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        string? fieldSeenAtCreate = null;
        w.Load(0, rt =>
        {
            var o = rt.Create("A");
            o.Add<Journal>(j => { j.Lines = journal; });
            var probe = o.Add<FieldProbe>();
            // Set after Add has returned: had OnCreate run inside Add, Seen would still be null
            // and nothing would be recorded.
            probe.Value = "set by builder";
            probe.Seen = v => fieldSeenAtCreate = v;
        });
        Assert.Equal(new[] { ".Create", ".Enabled" }, journal);
        Assert.Equal("set by builder", fieldSeenAtCreate);

        journal.Clear();
        w.Step();
        // Physics steps run first in a frame, but only for components that have started.
        Assert.Equal(new[] { ".FirstFrame", ".Frame", ".AfterFrame" }, journal);
    }

    private sealed class FieldProbe : Component
    {
        public string Value = "default";
        public Action<string>? Seen;
        protected override void OnCreate() => Seen?.Invoke(Value);
    }

    [Fact]
    public void Component_added_at_run_time_is_created_at_once_and_starts_next_frame()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Load(0, rt => rt.Create("Root"));
        var root = w.Runtime.Find("Root")!;
        // The callback must run before the creation hooks, since the list it assigns already
        // receives .Create.
        root.Add<Journal>(j => j.Lines = journal);
        Assert.Equal(new[] { ".Create", ".Enabled" }, journal);
        w.Step();
        Assert.Equal(new[] { ".Create", ".Enabled", ".FirstFrame", ".Frame", ".AfterFrame" }, journal);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_run_before_frame_hooks()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Load(0, rt => rt.Create("A").Add<Journal>(j => j.Lines = journal));
        w.Runtime.Time.FixedStep = 1f / 60f;
        w.Step(); // starts
        journal.Clear();
        w.Step();
        Assert.Equal(new[] { ".PhysicsStep", ".Frame", ".AfterFrame" }, journal);

        // Half the frame's length, so one frame now holds two physics steps.
        w.Runtime.Time.FixedStep = 1f / 120f;
        journal.Clear();
        w.Step();
        Assert.Equal(2, journal.Count(l => l == ".PhysicsStep"));
    }

    [Fact]
    public void A_stalled_frame_runs_at_most_the_capped_number_of_physics_steps()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Load(0, rt => rt.Create("A").Add<Journal>(j => j.Lines = journal));
        w.Step();
        journal.Clear();
        // One frame of ten seconds reaches the cap. The time beyond it is thrown away, or the next
        // Step would again run many physics steps.
        w.Runtime.Frame(10.0); // a ten second hitch
        Assert.Equal(w.Runtime.Time.MaxPhysicsStepsPerFrame, journal.Count(l => l == ".PhysicsStep"));
        journal.Clear();
        w.Step();
        Assert.True(journal.Count(l => l == ".PhysicsStep") <= 1, "the backlog must be dropped, not carried");
    }

    [Fact]
    public void Disabling_and_deactivating_stop_frame_hooks_and_reenabling_does_not_restart()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        Journal j = null!;
        w.Load(0, rt => j = rt.Create("A").Add<Journal>(x => x.Lines = journal));
        w.Step();
        j.Enabled = false;
        // Cleared after the switch, so the empty list shows that a disabled component gets no
        // hooks at all during a frame.
        journal.Clear();
        w.Step();
        Assert.Empty(journal);
        j.Enabled = true;
        w.Step();
        // Neither .Create nor .FirstFrame comes back; each belongs to the component's first start
        // only.
        Assert.Equal(new[] { ".Enabled", ".Frame", ".AfterFrame" }, journal.Where(l => l != ".PhysicsStep"));

        journal.Clear();
        j.Owner.SetActive(false);
        w.Step();
        Assert.Equal(new[] { ".Disabled" }, journal);
    }

    [Fact]
    public void Objects_under_an_inactive_parent_are_not_created_until_activated()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        SceneObject parent = null!;
        w.Load(0, rt =>
        {
            parent = rt.Create("Parent");
            // Made inactive before the child exists, so the child's component is never active
            // while the scene is built.
            parent.SetActive(false);
            rt.Create("Child", parent).Add<Journal>(x => x.Lines = journal);
        });
        w.Step(3);
        Assert.Empty(journal);
        parent.SetActive(true);
        // Activation runs the waiting creation hooks at once, with no Step in between.
        Assert.Equal(new[] { ".Create", ".Enabled" }, journal);
        Assert.True(w.Runtime.Find("Child")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Lower numbers run first, and a component without the attribute falls between -10 and 10.
    /// </summary>
    [HookOrder(-10)]
    private sealed class Early : Journal { }

    [HookOrder(10)]
    private sealed class Late : Journal { }

    [Fact]
    public void Hook_order_attribute_runs_first_and_ties_follow_creation_order()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Load(0, rt =>
        {
            // Created in the reverse of the wanted order, late first and early last, so creation
            // order alone would fail; it decides only between b and c.
            rt.Create("1").Add<Late>(x => { x.Lines = journal; x.Label = "late"; });
            rt.Create("2").Add<Journal>(x => { x.Lines = journal; x.Label = "b"; });
            rt.Create("3").Add<Journal>(x => { x.Lines = journal; x.Label = "c"; });
            rt.Create("4").Add<Early>(x => { x.Lines = journal; x.Label = "early"; });
        });
        journal.Clear();
        w.Step();
        Assert.Equal(new[] { "early.FirstFrame", "b.FirstFrame", "c.FirstFrame", "late.FirstFrame" }, journal.Where(l => l.EndsWith("FirstFrame")));
        // The dot matters: it keeps FirstFrame and AfterFrame lines out of this filter.
        Assert.Equal(new[] { "early.Frame", "b.Frame", "c.Frame", "late.Frame" }, journal.Where(l => l.EndsWith(".Frame")));
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Shares its name with the component type: in Add&lt;Journal&gt; the name means the type,
        /// and in the assignment to Lines it means this list.
        /// </summary>
        public List<string> Journal = null!;
        protected override void OnFrame()
        {
            // Adds a component while frame hooks are being run, and on one frame only, so a single
            // spawn is recorded.
            if (Time.FrameCount == 2) Owner.Add<Journal>(j => { j.Lines = Journal; j.Label = "spawned"; });
        }
    }

    [Fact]
    public void Component_added_during_frame_hooks_does_not_run_frame_hooks_in_that_frame()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Load(0, rt => rt.Create("A").Add<Spawner>(s => s.Journal = journal));
        // The second step does the spawning. The new component is created within it, but its frame
        // hooks wait for the third.
        w.Step(2);
        Assert.Equal(new[] { "spawned.Create", "spawned.Enabled" }, journal);
        w.Step();
        Assert.Equal("spawned.FirstFrame", journal[2]);
    }
}
