using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Tests.Api.Rendering;

public class FrustumTests
{
    // Camera at the origin looking down -Z, 90 degrees both ways, near 1, far 100.
    private static readonly Frustum F = Frustum.FromViewProjection(
        ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(90f, 1f, 1f, 100f));

    [Theory]
    [InlineData(0, 0, -10, 1, true)]      // straight ahead
    [InlineData(0, 0, 10, 1, false)]      // behind
    [InlineData(0, 0, -0.2f, 0.1f, false)] // before the near plane
    [InlineData(0, 0, -0.5f, 0.6f, true)] // reaching through the near plane
    [InlineData(0, 0, -120, 5, false)]    // past the far plane
    [InlineData(0, 0, -103, 5, true)]     // straddling the far plane
    [InlineData(30, 0, -10, 1, false)]    // far off to the right
    [InlineData(11, 0, -10, 1.2f, true)]  // just touching the right plane
    [InlineData(0, -30, -10, 1, false)]   // below
    public void Boxes_and_spheres_agree_on_what_is_inside(float x, float y, float z, float r, bool inside)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(inside, F.Intersects(c, r));
        Assert.Equal(inside, F.Intersects(Aabb.FromCenter(c, new Vector3(r))));
    }

    [Fact]
    public void An_empty_box_is_never_inside()
    {
        Assert.False(F.Intersects(Aabb.Empty));
    }

    [Fact]
    public void A_rotated_box_grows_to_hold_its_corners()
    {
        var box = new Aabb(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        var turned = box.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(5, 0, 0));
        Assert.Equal(MathF.Sqrt(2f), turned.Extents.X, 4);
        Assert.Equal(1f, turned.Extents.Y, 4);
        Assert.Equal(new Vector3(5, 0, 0), turned.Center);
        Assert.Equal(3f, turned.DistanceTo(new Vector3(5, 4, 0)), 4);
        Assert.Equal(0f, turned.DistanceTo(new Vector3(5, 0, 0)));
    }
}
