/*
 * Checks recycled sequences, which are started by name and return no handle to the caller, against
 * ordinary held ones. Turner's routines write a label and frame number at each step, so the tests
 * read order, timing and unwanted extra steps from its Trace. World supplies a loaded Turner for
 * most tests; the memory test builds its own so that no local keeps the creature alive.
 */
using System.Collections;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Tests.Behavior;

/// <summary>Sequences started without a handle: they behave as held ones, and their bookkeeping is reused.</summary>
public class RecycledSequenceTests
{
    private sealed class Turner : Component
    {
        public List<string> Trace = new();

        // A routine object begun again for each start, as a creature's turn is.
        public sealed class Steps(Turner owner) : IEnumerator
        {
            public string Label = "";
            public int Left;
            public object? Current => null;
            /// <summary>
            /// Overwrites the state in place and returns the same object, so it can be passed
            /// straight to a start. An earlier sequence still stepping this object would now write
            /// the new label.
            /// </summary>
            public Steps Begin(string label, int frames)
            {
                Label = label;
                Left = frames;
                return this;
            }
            public bool MoveNext()
            {
                owner.Trace.Add($"{Label}@{owner.Time.FrameCount}");
                // The test reads Left before lowering it, so the routine is stepped frames + 1
                // times: Begin("x", 2) gives true, true, false and three trace lines.
                return Left-- > 0;
            }
            public void Reset() { }
        }

        /// <summary>
        /// Leaves the same trace as Steps: frames + 1 lines, with no yield after the last one, so
        /// it ends in the step that writes it.
        /// </summary>
        public IEnumerator Held(string label, int frames)
        {
            for (var i = 0; i <= frames; i++)
            {
                Trace.Add($"{label}@{Time.FrameCount}");
                if (i < frames) yield return null;
            }
        }
    }

    /// <summary>
    /// The loader assigns the Turner, so it is usable only once Load has run it.
    /// </summary>
    private static (TestWorld, Turner) World()
    {
        var w = new TestWorld();
        Turner t = null!;
        w.Load(0, rt => t = rt.Create("Deer").Add<Turner>());
        w.Step();
        return (w, t);
    }

    [Fact]
    public void A_recycled_sequence_runs_at_once_resumes_in_start_order_and_stops_by_name()
    {
        var (w, t) = World();
        var frame = w.Runtime.Time.FrameCount;
        t.StartSequence(t.Held("held", 5));
        t.StartRecycledSequence(new Turner.Steps(t).Begin("turn", 5), "RotateTowards");
        // No step has run since the starts, so both lines carry the current frame: the first step
        // happens inside the start call.
        Assert.Equal([$"held@{frame}", $"turn@{frame}"], t.Trace);
        Assert.Equal(1, t.CountSequences("RotateTowards"));

        t.Trace.Clear();
        w.Step();
        Assert.Equal([$"held@{frame + 1}", $"turn@{frame + 1}"], t.Trace);

        t.StopSequence("RotateTowards");
        Assert.Equal(0, t.CountSequences("RotateTowards"));
        t.Trace.Clear();
        w.Step(10);
        Assert.DoesNotContain(t.Trace, s => s.StartsWith("turn"));
        // Held with 5 frames writes its last line at frame + 5, which shows that stopping by name
        // left the other sequence running.
        Assert.Contains($"held@{frame + 5}", t.Trace);
    }

    [Fact]
    public void Restarting_over_and_over_keeps_one_running_and_the_ended_ones_never_step_again()
    {
        var (w, t) = World();
        // Two objects take turns, so each start begins a different object from the one just
        // stopped.
        var routines = new[] { new Turner.Steps(t), new Turner.Steps(t) };
        var baseline = w.Runtime.Sequences.Count;
        for (var i = 0; i < 200; i++)
        {
            // Stopped and started again in the same frame, and sometimes twice in a frame.
            t.StopSequence("RotateTowards");
            t.StartRecycledSequence(routines[i % 2].Begin("turn" + i, 30), "RotateTowards");
            // Steps come after i = 0, 3, 6 and so on, so starts 1, 2 and 3, for instance, all fall
            // in one frame.
            if (i % 3 == 0) w.Step();
        }
        w.Step();
        Assert.Equal(1, t.CountSequences("RotateTowards"));
        // After 200 starts the runner's total has grown by one, so stopped sequences do not pile
        // up in it.
        Assert.Equal(baseline + 1, w.Runtime.Sequences.Count);

        // Only the last start still steps, once a frame.
        t.Trace.Clear();
        w.Step(3);
        // Start 197 used the same routine object as 199 and would write the same label if it were
        // still stepped, so the count matters as well as the prefix.
        Assert.Equal(3, t.Trace.Count);
        Assert.All(t.Trace, s => Assert.StartsWith("turn199@", s));
    }

    [Fact]
    public void A_recycled_sequence_can_wait_on_a_held_one_and_ends_with_its_object()
    {
        var (w, t) = World();
        IEnumerator WaitsOnHeld()
        {
            yield return t.StartSequence(t.Held("inner", 3));
            t.Trace.Add("after");
            // Keeps the outer sequence running long past the five steps below, so that it can
            // still be counted.
            yield return Wait.Seconds(10f);
        }
        t.StartRecycledSequence(WaitsOnHeld(), "Outer");
        w.Step(5);
        Assert.Contains("after", t.Trace);
        Assert.Equal(1, t.CountSequences("Outer"));

        t.Owner.SetActive(false);
        Assert.Equal(0, t.CountSequences("Outer"));
        t.Owner.SetActive(true);
        // The count of one after this start also shows that switching the object back on did not
        // revive the old sequence.
        t.StartRecycledSequence(new Turner.Steps(t).Begin("again", 2), "Outer");
        Assert.Equal(1, t.CountSequences("Outer"));
    }

    [Fact]
    public void An_ended_recycled_sequence_keeps_nothing_of_its_owner_alive()
    {
        // Its handle waits in the runner for the next start, which may be in a scene loaded much later.
        var w = new TestWorld();
        w.Load(0, _ => { });
        var gone = StartAndDestroy(w);
        w.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what became free only when finalizers had run.
        GC.Collect();
        Assert.False(gone.IsAlive, "the ended sequence still holds the destroyed creature");

        // The parked handle serves the next start as before.
        Turner t = null!;
        w.Load(0, rt => t = rt.Create("Boar").Add<Turner>());
        w.Step();
        t.StartRecycledSequence(new Turner.Steps(t).Begin("again", 2), "RotateTowards");
        w.Step(3);
        // Begin with 2 writes one line at the start and one in each of two steps; the third step
        // adds nothing.
        Assert.Equal(3, t.Trace.Count);
    }

    /// <summary>
    /// Kept out of line so that the Turner reference lives only in this method's frame. Inlined, it
    /// could linger in the caller and keep the object alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference StartAndDestroy(TestWorld w)
    {
        var t = w.Runtime.Create("Deer").Add<Turner>();
        w.Step();
        t.StartRecycledSequence(new Turner.Steps(t).Begin("turn", 1), "RotateTowards");
        // With one frame left after the start, the routine finishes by itself here, before its
        // owner is destroyed.
        w.Step(3);
        t.Owner.Destroy();
        return new WeakReference(t);
    }

    [Fact]
    public void A_start_on_an_inactive_object_is_refused_with_a_line_and_the_next_start_still_runs()
    {
        var (w, t) = World();
        t.Owner.SetActive(false);
        t.StartRecycledSequence(new Turner.Steps(t).Begin("asleep", 3), "RotateTowards");
        // A refused start does not run even the first step, which would otherwise have written a
        // line at once.
        Assert.Empty(t.Trace);
        Assert.Contains(w.Log, l => l.Contains("Sequence not started") && l.Contains("RotateTowards"));

        t.Owner.SetActive(true);
        t.StartRecycledSequence(new Turner.Steps(t).Begin("awake", 3), "RotateTowards");
        w.Step(2);
        // One line comes from the start and two from the steps; the routine has a fourth still to
        // write.
        Assert.Equal(3, t.Trace.Count(s => s.StartsWith("awake")));
    }
}
