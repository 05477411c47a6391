/*
 * Gives a camera one non-finite lens value at a time and checks both what it collects and its
 * projection matrix.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Rendering;

/// <summary>A camera value gone bad (a zoom blend that divided by zero) must not blank the whole view.</summary>
public class CameraValueTests
{
    [Theory]
    [InlineData(float.NaN, 0.1f, 500f)]
    [InlineData(float.PositiveInfinity, 0.1f, 500f)]
    [InlineData(60f, float.NaN, 500f)]
    [InlineData(60f, 0.1f, float.NaN)]
    [InlineData(60f, 0.1f, float.PositiveInfinity)]
    public void A_camera_with_a_non_finite_field_of_view_or_clip_distance_still_sees_what_is_in_front(float fov, float near, float far)
    {
        var w = new TestWorld();
        RenderProbe.AddBox(w.Runtime, "Target", new Vector3(0, 0, -10));
        var camera = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);
        camera.FieldOfView = fov;
        camera.NearClip = near;
        camera.FarClip = far;

        // The box is 10 ahead, well inside the sound range of 0.1 to 500, so whatever replaces the
        // bad value must not cull it.
        Assert.Single(RenderProbe.Collect(camera).Opaque);
        var p = camera.ProjectionMatrix;
        // M11 and M22 come from the field of view, M33 and M43 from the clip distances.
        Assert.True(float.IsFinite(p.M11) && float.IsFinite(p.M22) && float.IsFinite(p.M33) && float.IsFinite(p.M43));
    }
}
