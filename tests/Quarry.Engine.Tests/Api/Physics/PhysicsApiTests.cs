using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api.Physics;

public class PhysicsApiTests
{
    [Theory]
    [InlineData(1, 5, 1f)]
    [InlineData(5, 1, 1f)]
    [InlineData(5, 5, 0f)]
    [InlineData(5, 5, float.NaN)]
    [InlineData(5, 5, float.PositiveInfinity)]
    public void A_heightfield_refuses_impossible_sizes(int x, int z, float cell)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Heightfield(x, z, cell));
    }

    [Fact]
    public void Heightfield_samples_are_checked_and_edits_counted()
    {
        var f = new Heightfield(3, 4, 0.5f);
        Assert.Equal((2, 3, 1f, 1.5f), (f.CellsX, f.CellsZ, f.SizeX, f.SizeZ));
        Assert.Throws<ArgumentOutOfRangeException>(() => f[3, 0] = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.SetSample(0, 0, float.NaN));
        f.Fill((x, z) => x == 1 && z == 1 ? float.NaN : x + z);
        Assert.Equal(0f, f[1, 1]); // a broken sample reads as flat ground
        Assert.Equal((0f, 5f), (f.MinHeight, f.MaxHeight));
        Assert.Equal(12, f.Samples.Length);
    }

    [Fact]
    public void Layer_masks_and_the_layer_switch_check_their_layers()
    {
        Assert.Equal((1 << 0) | (1 << 13) | (1 << 31), Layers.Mask(0, 13, 31));
        Assert.True(Layers.Contains(Layers.Mask(13), 13));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Mask(32));
        var w = new PhysicsScene().Physics;
        Assert.Throws<ArgumentOutOfRangeException>(() => w.SetLayersCollide(-1, 3, false));
        Assert.False(w.LayersCollide(40, 1));
    }

    [Fact]
    public void Material_values_are_kept_in_range()
    {
        var m = new PhysicsMaterial(-2f, 3f);
        Assert.Equal((0f, 1f), (m.Friction, m.Bounciness));
        m.Friction = float.NaN;
        Assert.Equal(0.6f, m.Friction);
        Assert.Equal(0.25f, PhysicsMaterial.Combine(0.5f, CombineRule.Multiply, 0.5f, CombineRule.Minimum), 4);
    }

    [Fact]
    public void Collider_sizes_stay_positive_and_a_short_capsule_is_a_sphere()
    {
        var s = new PhysicsScene();
        var o = s.Object("Thing", new Vector3(0, 5, 0));
        var capsule = o.Add<CapsuleCollider>(c => { c.Radius = -0.5f; c.Height = 0.2f; });
        Assert.Equal(0.5f, capsule.Radius);
        var bounds = capsule.WorldBounds;
        Assert.Equal(new Vector3(1, 1, 1), bounds.Size);
        var box = s.Object("Box", Vector3.Zero).Add<BoxCollider>(b => b.Size = new Vector3(-2, 0, 1));
        Assert.True(box.Size.X == 2 && box.Size.Y > 0);
    }

    [Fact]
    public void Scaled_and_turned_objects_scale_and_turn_their_colliders()
    {
        var s = new PhysicsScene();
        var o = s.Object("Log", new Vector3(0, 1, 0));
        o.Transform.LocalScale = new Vector3(1, 2, 1);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var capsule = o.Add<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 2f; });
        // Along Y, 4 m long once scaled, then laid along X.
        var size = capsule.WorldBounds.Size;
        Assert.Equal(4f, size.X, 3);
        Assert.Equal(0.5f, size.Y, 3);
        Assert.True(s.Physics.CastRay(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
    }
}
