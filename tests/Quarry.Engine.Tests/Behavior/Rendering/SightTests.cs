/*
 * Tests Sight's two questions: whether a point is inside a camera's view and reach, and whether
 * the line to it is free of colliders. Setup gives a physics scene and an eye at height 1.6
 * looking along -Z, and bodies are then placed on that line. The scene is stepped after each
 * change, before the next query.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>What a camera's eye sees: the view cone and a clear line.</summary>
public class SightTests
{
    private static (PhysicsScene Scene, Camera Eye) Setup()
    {
        var s = new PhysicsScene();
        var cam = s.Runtime.Create("Eye").Add<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 500f; });
        cam.Transform.Position = new Vector3(0, 1.6f, 0);
        return (s, cam);
    }

    /// <summary>
    /// The point at x = 30 is about 56 degrees off the axis, the one at x = 5 only 14. The point
    /// 300 away is within the far clip of 500, so the 200 limit alone rejects it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f, -20f, true)]    // straight ahead
    [InlineData(0f, 1.6f, 20f, false)]    // behind
    [InlineData(30f, 1.6f, -20f, false)]  // far off to the side, outside 60 degrees of view
    [InlineData(5f, 1.6f, -20f, true)]    // a little to the right
    [InlineData(0f, 1.6f, -300f, false)]  // past the distance asked for
    public void In_view_is_the_picture_in_front_within_reach(float x, float y, float z, bool expected)
    {
        var (_, eye) = Setup();
        Assert.Equal(expected, Sight.InView(eye, new Vector3(x, y, z), maxDistance: 200f));
    }

    [Fact]
    public void A_wall_blocks_the_line_but_the_target_the_ignored_body_and_triggers_do_not()
    {
        var (s, eye) = Setup();
        var hits = new List<CastHit>();
        var deer = s.Object("Deer", new Vector3(0, 1.6f, -20));
        // The collider is on a child, so a hit on a part must count as the target itself.
        var part = s.Object("Chest", new Vector3(0, 1.6f, -20), parent: deer);
        part.Add<SphereCollider>(c => c.Radius = 0.5f);
        var self = s.Object("Hunter", new Vector3(0, 1.6f, -0.5f));
        self.Add<SphereCollider>(c => c.Radius = 0.4f);
        s.Box("Scent Trigger", new Vector3(0, 1.6f, -10), new Vector3(4, 4, 1), trigger: true);
        s.Step();
        var point = new Vector3(0, 1.6f, -20);

        Assert.True(Sight.CanSee(eye, s.Physics, point, deer, self, Layers.All, hits));
        // The hunter's sphere spans z from -0.1 to -0.9, right in front of the eye, and blocks the
        // line unless it is ignored.
        Assert.False(Sight.CanSee(eye, s.Physics, point, deer, ignore: null, Layers.All, hits));

        var wall = s.Box("Wall", new Vector3(0, 1.6f, -5), new Vector3(4, 4, 0.5f), layer: 3);
        s.Step();
        Assert.False(Sight.CanSee(eye, s.Physics, point, deer, self, Layers.All, hits));
        // Taking layer 3 out of the mask makes the line pass through the wall.
        Assert.True(Sight.CanSee(eye, s.Physics, point, deer, self, Layers.All & ~Layers.Mask(3), hits));
        wall.Owner.Destroy();
        s.Step();
        Assert.True(Sight.LineClear(s.Physics, eye.Transform.Position, point, deer, self, Layers.All, hits));
    }
}
