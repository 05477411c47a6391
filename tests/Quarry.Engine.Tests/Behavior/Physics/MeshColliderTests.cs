/*
 * Tests a triangle-mesh collider as a target for rays, as a surface that carries a body, and as an
 * object that can be moved. Both tests place the same two-triangle ramp, so the height of its
 * surface at any x can be worked out as half the distance from its foot. Expected hit distances
 * and resting heights follow from that line.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

public class MeshColliderTests
{
    /// <summary>A 4 m wide ramp rising 2 m over 4 m along +X, as two triangles.</summary>
    private static MeshCollider Ramp(PhysicsScene s, Vector3 at)
    {
        var o = s.Object("Ramp", at, tag: "Stone");
        var mesh = o.Add<MeshCollider>();
        // The index order sets which way the triangles face: for 0, 2, 1 the edges (4, 2, 4) and
        // (4, 2, 0) cross to (-8, 16, 0), up and back along the slope.
        mesh.SetMesh(
            [new(0, 0, -2), new(4, 2, -2), new(4, 2, 2), new(0, 0, 2)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    [Fact]
    public void Rays_strike_the_mesh_and_bodies_rest_on_it()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ramp = Ramp(s, new Vector3(10, 0, 0));
        Assert.Equal(2, ramp.TriangleCount);
        Assert.True(s.Physics.CastRay(new Vector3(12, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ramp, hit.Collider);
        Assert.Equal("Stone", hit.Tag);
        // At x 12 the ray is 2 m along the ramp, where the surface is 1 m high: 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(-1, 2, 0))) > 0.999f);

        // Set down square on the slope (a dropped cube would tumble down, as cubes do).
        var crate = s.Crate("Crate", new Vector3(13, 1.5f + 0.3f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Tilted by the slope's angle, a 0.25 m half-size reaches about 0.28 m straight down, so
        // the 0.3 m offset starts it just clear.
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(0.5f));
        crate.Owner.Get<BoxCollider>()!.Material = new PhysicsMaterial(1f) { FrictionCombine = CombineRule.Maximum };
        s.StepSeconds(2);
        var p = crate.Transform.Position;
        Assert.InRange(p.X, 12.5f, 13.5f);
        Assert.True(p.Y > 0.25f + 0.5f * (p.X - 10f) - 0.02f, $"crate at {p} sank into the ramp");
    }

    [Fact]
    public void Moving_the_mesh_object_rebuilds_it_in_place()
    {
        var s = new PhysicsScene();
        var ramp = Ramp(s, new Vector3(10, 0, 0));
        s.Step();
        ramp.Transform.Position = new Vector3(30, 0, 0);
        s.Step();
        // This scene has no ground, so a hit here could only come from the ramp's old place.
        Assert.False(s.Physics.CastRay(new Vector3(12, 5, 0), -Vector3.UnitY, out _, 10f));
        Assert.True(s.Physics.CastRay(new Vector3(32, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ramp, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
    }
}
