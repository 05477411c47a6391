/*
 * Checks that a pool keeps working after copies it handed out are destroyed along with the object
 * they were parented to. The first two tests call SpawnPooledObj directly on a pool of two and
 * follow its slots in turn, with and without the template. The third reaches the same case through
 * play, by shooting a crate, destroying it and filling a wall with marks. In each, a frame is
 * stepped after the destruction before the pool is used again.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;
using Quarry.WorldSupport;

namespace Quarry.Tests.Regression;

/// <summary>
/// A pooled copy handed out and parented under something (a bullet mark on a crate) goes down with that
/// object. The rotation used to hand the destroyed copy out again, and its users then wrote into a dead
/// object every time its turn came round.
/// </summary>
public sealed class PoolDestroyedCopyTests
{
    [Fact]
    public void A_copy_destroyed_with_its_parent_is_remade_in_its_slot()
    {
        var s = new PoolScene();
        var pool = s.MakePool((s.Crate("Mark"), 2, false));
        var crate = s.Runtime.Create("Crate");
        var lost = pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        lost.SetParent(crate);
        s.Runtime.Destroy(crate);
        s.Step();
        Assert.False(lost.Alive());

        // The lost copy came from slot 0, so this call takes slot 1 and the next one comes round
        // to the dead slot.
        pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        var again = pool.SpawnPooledObj(0, new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.True(again.Alive());
        Assert.NotSame(lost, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Equal(2, pool.objRegistry[0].pooledObjs.Count(o => o.Alive()));
        // The new copy replaces the dead one in place, so the pool neither grows nor changes its
        // order.
        Assert.Same(again, pool.objRegistry[0].pooledObjs[0]);
    }

    [Fact]
    public void Without_a_template_the_next_live_copy_stands_in_and_none_at_all_is_one_clear_error()
    {
        var s = new PoolScene();
        var template = s.Crate("Mark");
        var pool = s.MakePool((template, 2, false));
        var crate = s.Runtime.Create("Crate");
        pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity).SetParent(crate);
        s.Runtime.Destroy(crate);
        // With the template gone too, slot 0 cannot be remade.
        s.Runtime.Destroy(template);
        s.Step();

        var live = pool.objRegistry[0].pooledObjs[1];
        // Asked twice because the turn passes the dead slot each time round: both calls must skip
        // it and give the copy in slot 1.
        Assert.Same(live, pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));
        Assert.Same(live, pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));

        // Takes down the last live copy, leaving neither a copy nor a template to spawn from.
        live.SetParent(crate = s.Runtime.Create("Crate 2"));
        s.Runtime.Destroy(crate);
        s.Step();
        var e = Assert.Throws<IndexOutOfRangeException>(() => pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void A_mark_on_a_destroyed_crate_leaves_the_marks_in_full_rotation()
    {
        // No spread puts each shot on the same spot, and 60 rounds spare the test a reload.
        var s = new GunScene(w => { w.shotSpread = 0f; w.semiAuto = true; w.fireRate = 0.3f; w.bulletsLeft = 60; w.bulletsPerClip = 60; },
            target: false, effects: true,
            build: g => g.Box(g.Runtime, "Crate", new Vector3(0f, GunScene.EyeHeight, -6f), new Vector3(1f, 1f, 1f), "Wood"));
        s.FireFor(0.02);
        var crate = s.Runtime.Find("Crate")!;
        Assert.Single(crate.Children);
        s.Runtime.Destroy(crate);
        s.Step();
        // Tagged like the crate, so that its hits draw on the same kind of mark.
        s.Runtime.Create("Wall").Add<Engine.Physics.BoxCollider>(b => b.Size = new Vector3(4f, 4f, 0.5f)).Owner.Tag = "Wood";
        var wall = s.Runtime.Find("Wall")!;
        wall.Transform.Position = new Vector3(0f, GunScene.EyeHeight, -6f);
        s.StepSeconds(0.35); // past the fire rate

        var marks = Content.EffectsPrefabs.MarksPerKind;
        for (var i = 0; i < marks; i++)
        {
            // One shot a pass: 0.02 s of fire and 0.32 s of waiting come to 0.34 s, just past the
            // 0.3 s fire rate.
            s.FireFor(0.02);
            s.StepSeconds(0.32);
        }
        Assert.Equal(marks + 1, s.Effects.markCount);
        // The wall must carry a full set, counting active children whose first child holds the
        // fading decal. The slot lost with the crate has to be remade for this; otherwise the
        // count would be one short.
        Assert.Equal(marks, wall.Children.Count(c => c.ActiveInHierarchy && c.Get<FadeOutDecals>() is null && c.Children[0].Get<FadeOutDecals>() is not null));
        Assert.DoesNotContain(s.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
