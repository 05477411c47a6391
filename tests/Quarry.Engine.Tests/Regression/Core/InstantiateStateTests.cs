/*
 * Builds a template whose components hold many kinds of state, instantiates it, and checks what
 * each copy owns and what it shares. Collections, records, structs and marked classes must be
 * separate per copy, while a plain object stays shared. References to objects inside the template
 * must lead to the copy's own counterparts, and references to outside objects must stay as they
 * are. The second test applies the same rule to delegates, by raising an event on the copy and
 * counting who was called.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

/// <summary>Copies made from one template must never edit one another's state, nor the template's.</summary>
public class InstantiateStateTests
{
    /// <summary>A plain record edited in a prefab, like one entry of an object pool's registry.</summary>
    public sealed record PoolEntry
    {
        public SceneObject? Prefab;
        public int NextActive;
        public List<SceneObject> Pooled = new();
    }

    /// <summary>
    /// The attribute opts a plain class into copying; without it an instance is shared, as the
    /// object in Keeper.Shared is.
    /// </summary>
    [CopyPerInstance]
    public sealed class Slot
    {
        public SceneObject? Holder;
        public int Rounds;
    }

    public struct Pair
    {
        public SceneObject? Part;
        public float Weight;
    }

    private sealed class Keeper : Component
    {
        public Dictionary<string, int> Counts = new();
        public HashSet<SceneObject> Touching = new();
        public Dictionary<SceneObject, float> Heat = new();
        public Queue<int> Pending = new();
        public Stack<string> Undo = new();
        public PoolEntry Entry = new();
        public List<PoolEntry> Entries = new();
        public Slot Slot = new();
        /// <summary>
        /// Second reference to the object in Slot, there to check that a copy keeps the two
        /// pointing at one instance instead of making two.
        /// </summary>
        public Slot? SameSlot;
        public Pair Pair;
        public Pair[] Pairs = Array.Empty<Pair>();
        public SceneObject?[,] Grid = new SceneObject?[2, 2];
        public object? Shared;
        /// <summary>
        /// Private and readonly, so copying has to reach beyond public, assignable fields; a shared
        /// list would show one copy's additions in the others.
        /// </summary>
        private readonly List<int> _seen = new();
        public List<int> Seen => _seen;
    }

    [Fact]
    public void Collections_records_and_structs_are_copied_per_instance_with_inner_references_remapped()
    {
        var w = new TestWorld();
        SceneObject template = null!, head = null!, outside = null!;
        var asset = new object();
        w.Load(0, rt =>
        {
            outside = rt.Create("Outside");
            template = rt.CreateTemplate("Deer");
            head = rt.Create("Head", template);
            var k = template.Add<Keeper>();
            k.Counts["hits"] = 1;
            k.Touching.Add(head);
            // One member inside the template and one outside, so a single set covers both the
            // remapped and the untouched case.
            k.Touching.Add(outside);
            k.Heat[head] = 0.5f;
            k.Pending.Enqueue(1);
            k.Pending.Enqueue(2);
            k.Undo.Push("a");
            k.Undo.Push("b");
            k.Entry.Prefab = head;
            k.Entry.Pooled.Add(head);
            k.Entries.Add(new PoolEntry { Prefab = head });
            k.Slot.Holder = head;
            k.SameSlot = k.Slot;
            k.Pair = new Pair { Part = head, Weight = 2 };
            k.Pairs = new[] { new Pair { Part = head, Weight = 3 } };
            k.Grid[1, 0] = head;
            k.Shared = asset;
        });
        var original = template.Get<Keeper>()!;

        var a = w.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = w.Runtime.Instantiate(template, Vector3.One, Quaternion.Identity);
        var ka = a.Get<Keeper>()!;
        var kb = b.Get<Keeper>()!;
        // The counterpart of the template's head in copy a, which every remapped reference in ka
        // is compared with.
        var aHead = a.FindChild("Head")!;

        // Only copy a is edited from here on, so any change seen in kb or original means the state
        // is shared.
        ka.Counts["hits"]++;
        ka.Pending.Dequeue();
        ka.Entry.NextActive = 4;
        ka.Entries[0].NextActive = 5;
        ka.Slot.Rounds = 7;
        ka.Seen.Add(1);

        Assert.Equal((1, 1), (original.Counts["hits"], kb.Counts["hits"]));
        Assert.Equal(new[] { 1, 2 }, kb.Pending);
        // A stack lists its top first, so pushing "a" then "b" reads "b", "a"; a copy that pushed
        // the items back in listing order would come out reversed.
        Assert.Equal(new[] { "b", "a" }, kb.Undo);
        Assert.Equal((0, 0, 0), (kb.Entry.NextActive, kb.Entries[0].NextActive, kb.Slot.Rounds));
        Assert.Empty(kb.Seen);
        Assert.Equal((0, 0, 0), (original.Entry.NextActive, original.Entries[0].NextActive, original.Slot.Rounds));

        Assert.Equal(new HashSet<SceneObject> { aHead, outside }, ka.Touching);
        // The key was remapped from head to aHead, so the lookup works only if the entry is filed
        // under the new key's hash.
        Assert.Equal(0.5f, ka.Heat[aHead]);
        Assert.Same(aHead, ka.Entry.Prefab);
        Assert.Same(aHead, Assert.Single(ka.Entry.Pooled));
        Assert.Same(aHead, ka.Entries[0].Prefab);
        Assert.Same(aHead, ka.Slot.Holder);
        Assert.Same(ka.Slot, ka.SameSlot);
        Assert.Same(aHead, ka.Pair.Part);
        Assert.Equal(2, ka.Pair.Weight);
        Assert.Same(aHead, ka.Pairs[0].Part);
        Assert.Same(aHead, ka.Grid[1, 0]);
        Assert.Same(asset, ka.Shared);
        // Remapping must write to the copy alone, leaving the template's reference on its own
        // head.
        Assert.Same(head, original.Entry.Prefab);
    }

    private sealed class Ragdoll : Component
    {
        public int Activations;
        public void Activate() => Activations++;
    }

    private sealed class Damage : Component
    {
        public Action? OnDie;
        public void Die() => OnDie?.Invoke();
    }

    private sealed class Tally : Component
    {
        public int Deaths;
        public void Count() => Deaths++;
    }

    [Fact]
    public void Listeners_bound_inside_the_template_call_the_copy_and_outside_listeners_stay_shared()
    {
        var w = new TestWorld();
        SceneObject template = null!;
        Tally tally = null!;
        w.Load(0, rt =>
        {
            tally = rt.Create("Spawner").Add<Tally>();
            template = rt.CreateTemplate("Wolf");
            var ragdoll = rt.Create("Body", template).Add<Ragdoll>();
            var damage = template.Add<Damage>();
            damage.OnDie += ragdoll.Activate;        // bound to a method of a component in the template
            // Here the delegate's target is the closure holding ragdoll, not the component, so the
            // reference inside the closure has to be remapped too.
            damage.OnDie += () => ragdoll.Activate(); // a listener that captured one
            damage.OnDie += tally.Count;             // a listener outside the template
        });
        var copy = w.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.Get<Damage>()!.Die();

        // One activation comes from the bound method and one from the lambda, both redirected to
        // the copy's body.
        Assert.Equal(2, copy.FindChild("Body")!.Get<Ragdoll>()!.Activations);
        Assert.Equal(0, template.FindChild("Body")!.Get<Ragdoll>()!.Activations);
        Assert.Equal(1, tally.Deaths);
    }
}
