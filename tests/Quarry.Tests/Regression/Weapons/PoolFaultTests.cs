/*
 * Checks that an object pool survives the destruction of something its copies were attached to.
 * One case uses a bare pool and parents a copy to a target by hand; the other sends a bow's arrows
 * into a crate and lets the hits do it. Both destroy the host, step the scene so the loss takes
 * effect, then spawn more copies than the entry holds and expect live ones from an entry of
 * unchanged size.
 */
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Regression.Firing;

public class PoolFaultTests
{
    [Fact]
    public void A_pooled_copy_destroyed_with_what_it_was_attached_to_is_remade_and_the_entry_keeps_its_size()
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Crate(), 2, false));
        var target = s.Runtime.Create("Crate on the ground");
        var lost = pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        lost.SetParent(target);
        target.Destroy();
        s.Step();
        Assert.False(lost.Alive());

        // Taking it back is nothing to do; handing it out again gives a working copy.
        pool.RecyclePooledObj(0, lost);
        // Four spawns exceed the entry's two copies, so the destroyed one has to be replaced and
        // live ones reused; the count of 2 below shows that the entry did not grow instead.
        var copies = Enumerable.Range(0, 4).Select(_ => pool.SpawnPooledObj(0, Vector3.One, Quaternion.Identity)).ToList();
        Assert.All(copies, c => Assert.True(c.Alive() && c.ActiveSelf));
        Assert.Equal(2, pool.objRegistry[0].pooledObjs.Count);
        Assert.All(pool.objRegistry[0].pooledObjs, c => Assert.True(c.Alive()));
        Assert.Same(pool.Owner, copies[1].Parent);
    }

    [Fact]
    public void Arrows_stuck_in_an_object_that_is_destroyed_are_not_lost_to_the_bow()
    {
        SceneObject crate = null!;
        var s = new PickupScene(owned: [Pickups.BowGun], build: rt =>
        {
            crate = rt.Create("Crate");
            crate.Transform.Position = new Vector3(0, 1.6f, -6f);
            crate.Add<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 1f));
        });
        var pool = s.Pool;
        var entry = pool.objRegistry[s.ArrowEntry];
        // Every arrow of the pool ends up in the crate.
        for (var i = 0; i < entry.pooledObjs.Count; i++)
        {
            // The arrow starts at z -4 and flies towards -z at 30 units a second. The crate's near
            // face is at -5.5 (centre -6, depth 1), so it is reached after about 0.05 s.
            var a = pool.SpawnPooledObj(s.ArrowEntry, new Vector3(0, 1.6f, -4f), Quaternion.Identity).Get<ArrowObject>()!;
            a.InitializeProjectile();
            a.objectPoolIndex = s.ArrowEntry;
            a.Get<PhysicsBody>()!.Velocity = new Vector3(0, 0, -30f);
            s.Step(10);
            Assert.True(a.hit);
        }
        crate.Destroy();
        s.Step();

        // The bow shoots on: each arrow handed out is whole and flies.
        for (var i = 0; i < entry.pooledObjs.Count + 1; i++)
        {
            // The loop runs once more than the entry holds, so it cannot pass on first-time copies
            // alone.
            var copy = pool.SpawnPooledObj(s.ArrowEntry, new Vector3(0, 1.6f, -4f), Quaternion.Identity);
            Assert.True(copy.Alive());
            var a = copy.Get<ArrowObject>()!;
            a.InitializeProjectile();
            Assert.False(a.hit);
        }
        Assert.Equal(Pickups.ArrowPoolSize, entry.pooledObjs.Count);
    }
}
