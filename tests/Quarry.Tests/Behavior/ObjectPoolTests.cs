/*
 * Checks EmberObjectPool, which makes its copies at set-up and then hands them out in turn instead
 * of creating objects during play. PoolScene supplies the templates, the player's body and the
 * pool; each entry passed to MakePool gives a template, a number of copies and whether they ignore
 * the player. Spawning and recycling address an entry by its index in objRegistry, whose
 * nextActive names the copy that goes out next. The last pool made is also reachable through the
 * static instance.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Tests.Fixtures;
using Quarry.WorldSupport;

namespace Quarry.Tests.Behavior;

public class ObjectPoolTests
{
    [Fact]
    public void Set_up_makes_every_copy_inactive_under_the_pool_and_skips_an_entry_without_a_template()
    {
        var s = new PoolScene();
        var crate = s.Crate();
        var pool = s.MakePool((crate, 3, false), (null, 2, false), (s.Crate("Can"), 1, false));

        Assert.Same(pool, EmberObjectPool.instance);
        Assert.Same(pool.Transform, pool.myTransform);
        // The entry without a template keeps its place with no copies. Entries are addressed by
        // index, so dropping it would move "Can" from 2 to 1 and callers would spawn the wrong
        // thing.
        Assert.Equal([3, 0, 1], pool.objRegistry.Select(e => e.pooledObjs.Count));
        foreach (var copy in pool.objRegistry.SelectMany(e => e.pooledObjs))
        {
            Assert.False(copy.ActiveSelf);
            Assert.Same(pool.Owner, copy.Parent);
            Assert.Equal(pool.Transform.Position, copy.Transform.Position);
        }
        Assert.Equal("Can", pool.objRegistry[2].pooledObjs[0].Name);
    }

    /// <summary>
    /// Nothing is recycled between the spawns, so from the moment the pool runs out each spawn
    /// takes a copy that is still in use. The caller who had it gets no refusal or notice; the copy
    /// simply moves.
    /// </summary>
    [Theory]
    // pool size, spawns; expected copy index handed out by each spawn
    [InlineData(3, 4, new[] { 0, 1, 2, 0 })]
    [InlineData(1, 3, new[] { 0, 0, 0 })]
    [InlineData(2, 5, new[] { 0, 1, 0, 1, 0 })]
    public void Spawns_hand_out_copies_in_strict_rotation_and_take_over_the_oldest_when_all_are_out(int size, int spawns, int[] expected)
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Crate(), size, false));
        var copies = pool.objRegistry[0].pooledObjs;
        for (var i = 0; i < spawns; i++)
        {
            // Each spawn has its own place and angle, so a reused copy that kept its former pose
            // would be caught.
            var at = new Vector3(i, 0, 0);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            var copy = pool.SpawnPooledObj(0, at, rot);
            Assert.Same(copies[expected[i]], copy);
            // Taken over while still active: moved to the new place all the same.
            Assert.True(copy.ActiveSelf);
            Assert.Equal(at, copy.Transform.Position);
            Assert.True(Quaternion.Dot(rot, copy.Transform.Rotation) > 0.9999f);
            Assert.InRange(pool.objRegistry[0].nextActive, 0, size - 1);
        }
        // The index wraps at the pool size: five spawns from two copies hand out 0, 1, 0, 1, 0 and
        // leave 5 % 2 = 1 as the next.
        Assert.Equal(size == 1 ? 0 : spawns % size, pool.objRegistry[0].nextActive);
    }

    /// <summary>
    /// The rotation meant here is the order of handing out, not the copy's orientation. Two spawns
    /// from three copies leave nextActive at 2, and recycling copy 1 does not wind it back, so the
    /// next spawn gives copy 2 although copy 1 is free again.
    /// </summary>
    [Fact]
    public void Recycling_parents_the_copy_under_the_pool_switches_it_off_and_leaves_the_rotation_alone()
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Crate(), 3, false));
        var elsewhere = s.Runtime.Create("Shelf");
        var first = pool.SpawnPooledObj(0, Vector3.One, Quaternion.Identity);
        var second = pool.SpawnPooledObj(0, Vector3.One, Quaternion.Identity);
        // Moved under another parent first, so that the check below shows recycling brings it
        // home.
        second.SetParent(elsewhere);
        Assert.Equal(2, pool.objRegistry[0].nextActive);

        Assert.Same(second, pool.RecyclePooledObj(0, second));
        Assert.False(second.ActiveSelf);
        Assert.Same(pool.Owner, second.Parent);
        Assert.Equal(2, pool.objRegistry[0].nextActive);
        Assert.True(first.ActiveSelf);
        Assert.Same(pool.objRegistry[0].pooledObjs[2], pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Asking_for_an_entry_that_is_not_there_or_recycling_a_stranger_fails_and_changes_nothing()
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Crate(), 2, false), (null, 4, false));
        var stranger = s.Runtime.Create("Stranger");
        var copy = pool.SpawnPooledObj(0, Vector3.One, Quaternion.Identity);

        // Three ways to miss: an index past the end, a negative one, and entry 1, which exists but
        // has no copies because its template is null. All of them raise the same exception.
        Assert.Throws<IndexOutOfRangeException>(() => pool.SpawnPooledObj(2, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<IndexOutOfRangeException>(() => pool.SpawnPooledObj(-1, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<IndexOutOfRangeException>(() => pool.SpawnPooledObj(1, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<IndexOutOfRangeException>(() => pool.RecyclePooledObj(0, stranger));
        // The copy is a real one but belongs to entry 0. Recycling looks only in the entry it is
        // given, so the right object with the wrong index is refused too.
        Assert.Throws<IndexOutOfRangeException>(() => pool.RecyclePooledObj(1, copy));

        // Still 1 from the single good spawn: a failed call must not move the index on or touch
        // the object it was given.
        Assert.Equal(1, pool.objRegistry[0].nextActive);
        Assert.True(copy.ActiveSelf);
        Assert.Null(stranger.Parent);
        Assert.True(stranger.ActiveSelf);
    }

    /// <summary>
    /// The flag works per entry and on pairs of colliders: set-up registers each copy of a flagged
    /// entry with the physics as ignoring the player's body, before any copy is spawned.
    /// </summary>
    [Fact]
    public void Copies_made_to_ignore_the_player_never_collide_with_its_body_and_the_others_do()
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Crate("Shell"), 2, true), (s.Crate("Crate"), 2, false));
        var body = s.PlayerBody!;
        foreach (var shell in pool.objRegistry[0].pooledObjs)
            Assert.True(s.Runtime.Physics.IsPairIgnored(shell.Get<BoxCollider>()!, body));
        foreach (var crate in pool.objRegistry[1].pooledObjs)
            Assert.False(s.Runtime.Physics.IsPairIgnored(crate.Get<BoxCollider>()!, body));
        Assert.Same(body, pool.FPSWalkerCapsule);
    }

    /// <summary>
    /// Set-up needs the player's body even for an entry that does not ignore it, as here. The pool
    /// object and its entry remain, but with an empty list of copies.
    /// </summary>
    [Fact]
    public void Without_the_players_body_set_up_stops_before_any_copy_is_made_with_one_log_line()
    {
        var s = new PoolScene(withPlayer: false);
        var pool = s.MakePool((s.Crate(), 3, false));
        Assert.Empty(pool.objRegistry[0].pooledObjs);
        Assert.Single(s.World.Log, l => l.Contains("EmberObjectPool", StringComparison.Ordinal) && l.Contains("player body collider", StringComparison.Ordinal));
    }

    [Fact]
    public void The_class_wide_pool_is_the_last_one_made_and_is_cleared_with_it()
    {
        var s = new PoolScene();
        var first = s.MakePool((s.Crate(), 1, false));
        var second = s.MakePool((s.Crate(), 1, false));
        Assert.Same(second, EmberObjectPool.instance);
        // The first pool is no longer the instance by now, so its end must leave the static
        // reference alone; only the pool it points to may clear it.
        first.Owner.Destroy();
        s.Step();
        Assert.Same(second, EmberObjectPool.instance);
        second.Owner.Destroy();
        s.Step();
        Assert.Null(EmberObjectPool.instance);
    }
}
