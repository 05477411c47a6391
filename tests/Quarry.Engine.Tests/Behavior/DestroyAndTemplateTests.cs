/*
 * Covers the end of an object's life and the making of copies from templates. Destroy only marks
 * its target; the object stays usable until the following Step finishes, and then Alive and the
 * runtime's lookups stop reporting it. Instantiate copies a template's whole tree, and Marker
 * carries one field for each kind of reference the copy has to deal with. Each test loads a scene
 * through a builder, moves time on with Step, and then checks both the objects and the hooks they
 * wrote to a Journal.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior;

public class DestroyAndTemplateTests
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_reads_as_gone()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        SceneObject parent = null!, child = null!;
        Journal j = null!;
        w.Load(0, rt =>
        {
            parent = rt.Create("Parent");
            child = rt.Create("Child", parent);
            j = child.Add<Journal>(x => x.Lines = journal);
        });
        w.Step();
        parent.Destroy();
        Assert.True(parent.Alive());
        Assert.True(j.Alive());
        // Drops the start-up hooks, leaving just those of the frame in which the destroy is
        // carried out.
        journal.Clear();
        w.Step();
        // The component still gets a full frame before its teardown hooks. Physics steps are left
        // out because their number depends on the fixed step.
        Assert.Equal(new[] { ".Frame", ".AfterFrame", ".Disabled", ".Destroyed" }, journal.Where(l => l != ".PhysicsStep"));
        Assert.False(parent.Alive());
        Assert.False(child.Alive());
        Assert.False(j.Alive());
        Assert.Null(w.Runtime.Find("Child"));
        Assert.DoesNotContain(parent, w.Runtime.Objects);
        // Alive has to accept a null reference, so callers need no null check of their own.
        SceneObject? nothing = null;
        Assert.False(nothing.Alive());
    }

    [Fact]
    public void Timed_destroy_waits_for_scaled_seconds()
    {
        var w = new TestWorld();
        SceneObject o = null!;
        w.Load(0, rt => o = rt.Create("Shell"));
        o.Destroy(0.5f);
        // 0.5 seconds is 30 steps of 1/60 s: after 29 the object is still there, and the next one
        // removes it.
        w.Step(29);
        Assert.True(o.Alive());
        w.Step();
        Assert.False(o.Alive());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var w = new TestWorld();
        SceneObject o = null!;
        w.Load(0, rt => { o = rt.Create("O"); o.Add<Journal>(); o.Add<Marker>(); });
        o.Get<Journal>()!.Destroy();
        w.Step();
        Assert.Null(o.Get<Journal>());
        Assert.NotNull(o.Get<Marker>());
        Assert.True(o.Alive());
    }

    private sealed class Marker : Component
    {
        public SceneObject? Target;
        public Marker? Peer;
        public Transform? Anchor;
        /// <summary>
        /// A list and an array are containers of their own; if they were shared, a change in one
        /// copy would show in the template and in other copies.
        /// </summary>
        public List<SceneObject> Parts = new();
        public float[] Weights = { 1, 2 };
        public SceneObject? Outside;
        public int CreatedCount;
        protected override void OnCreate() => CreatedCount++;
    }

    [Fact]
    public void Instantiate_deep_copies_and_points_inner_references_at_the_copy()
    {
        var w = new TestWorld();
        SceneObject template = null!, outside = null!;
        w.Load(0, rt =>
        {
            outside = rt.Create("Outside");
            template = rt.CreateTemplate("Deer");
            var head = rt.Create("Head", template);
            head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            var m = template.Add<Marker>();
            var hm = head.Add<Marker>();
            m.Target = head;
            m.Peer = hm;
            m.Anchor = head.Transform;
            m.Parts.Add(head);
            m.Outside = outside;
            template.Layer = 13;
            template.Tag = "Flesh";
        });
        // Adding a component to a template runs no creation hook, so the count copied below starts
        // from 0 and reaches 1 in the copy.
        Assert.Equal(0, template.Get<Marker>()!.CreatedCount);

        var copy = w.Runtime.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var cm = copy.Get<Marker>()!;
        var chead = copy.FindChild("Head")!;
        Assert.Equal(1, cm.CreatedCount);
        // References to something inside the template must lead to its counterpart in the copy,
        // whether they name an object, a component, a transform or a list item.
        Assert.Same(chead, cm.Target);
        Assert.Same(chead.Get<Marker>(), cm.Peer);
        Assert.Same(chead.Transform, cm.Anchor);
        Assert.Same(chead, Assert.Single(cm.Parts));
        Assert.NotSame(template.Get<Marker>()!.Parts, cm.Parts);
        Assert.NotSame(template.Get<Marker>()!.Weights, cm.Weights);
        // This object is not part of the template's tree, so the reference is kept as it is.
        Assert.Same(outside, cm.Outside);
        // The head's local offset of 1.5 up is added to the copy's position at x = 10.
        Assert.Equal(new Vector3(10, 1.5f, 0), chead.Transform.Position);
        Assert.Equal((13, "Flesh"), (copy.Layer, copy.Tag));
        Assert.False(template.ActiveInHierarchy);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_others_are_torn_down()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Runtime.Scenes.Register(1, rt => rt.Create("Level"));
        w.Load(0, rt =>
        {
            var keeper = rt.Create("Ads");
            rt.KeepAcrossLoads(keeper);
            rt.Create("Menu").Add<Journal>(j => j.Lines = journal);
        });
        w.Step();
        w.Runtime.Scenes.Load(1);
        w.Step();
        Assert.NotNull(w.Runtime.Find("Ads"));
        Assert.Null(w.Runtime.Find("Menu"));
        Assert.NotNull(w.Runtime.Find("Level"));
        // The hook must have run: being absent from Find alone would not show a proper teardown.
        Assert.Contains(".Destroyed", journal);
        Assert.Equal(1, w.Runtime.Scenes.Current);
    }
}
