/*
 * Fills a scene with a heightfield ground, balls, walls, trigger zones and a ragdoll, steps it,
 * then checks that the simulation's own counts fall back to those of an empty scene. Hunt builds
 * that content as the loader of scene 1, while scene 0 is registered with a loader that makes
 * nothing. The reload case first has to match the earlier body count, and then both cases end in
 * scene 0 and share the closing checks.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

/// <summary>Scene loads must hand the next scene an empty simulation: no bodies, shapes, contacts or joints.</summary>
public class SceneReloadTests
{
    private static void Hunt(Runtime r)
    {
        var g = r.Create("Ground");
        g.Transform.Position = new Vector3(-32, 0, -32);
        g.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(33, 33, 2));
        for (var i = 0; i < 3; i++)
        {
            var o = r.Create("Ball" + i);
            o.Transform.Position = new Vector3(i, 1, 0);
            o.Add<SphereCollider>(c => c.Radius = 0.3f);
            o.Add<PhysicsBody>();
            var w = r.Create("Wall" + i);
            w.Transform.Position = new Vector3(i, 1, 5);
            w.Add<BoxCollider>();
            // Zones get no position, so they overlap each other and also the balls, giving the
            // teardown trigger pairs to clear.
            var z = r.Create("Zone" + i);
            z.Add<SphereCollider>(c => { c.Radius = 3f; c.IsTrigger = true; });
        }
        r.Instantiate(RagdollBuilder.Template(r), new Vector3(5, 1.2f, 0), Quaternion.Identity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_a_scene_leaves_nothing_of_the_last_one(bool reload)
    {
        var s = new PhysicsScene();
        // Taken before the first load, because the closing check compares with this count and not
        // with zero.
        var emptyBodies = s.Physics.Jitter.RigidBodies.Count;
        s.Runtime.Scenes.Register(0, _ => { });
        s.World.Load(1, Hunt);
        s.Step(30);
        var bodies = s.Physics.Jitter.RigidBodies.Count;

        if (reload) s.Runtime.Scenes.Reload();
        else s.Runtime.Scenes.Load(0);
        s.Step(30);

        if (reload)
        {
            // The same scene again, and no more than once.
            Assert.Equal(bodies, s.Physics.Jitter.RigidBodies.Count);
            // After a reload the full scene is live again, so it must be left for the empty one
            // before the shared checks.
            s.Runtime.Scenes.Load(0);
            s.Step(3);
        }
        Assert.Equal(emptyBodies, s.Physics.Jitter.RigidBodies.Count);
        Assert.Equal(0, s.Physics.BodyCount);
        Assert.Equal(0, s.Physics.ColliderCount);
        Assert.Equal(0, s.Physics.Jitter.DynamicTree.Proxies.Count);
        Assert.Empty(s.Physics.StaticBody.Shapes);
        Assert.Equal(0, s.Physics.Jitter.RawData.Contacts.Length);
        Assert.Equal(0, s.Physics.Jitter.RawData.Constraints.Length);
    }
}
