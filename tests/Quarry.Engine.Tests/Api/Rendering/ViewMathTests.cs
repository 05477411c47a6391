/*
 * Checks the camera mathematics both ways: from a world point to a pixel and depth, and from a
 * pixel back to a world ray. The tests multiply view by projection, in that order, and pass the
 * product on with a screen size. The camera looks along -Z, pixel y grows downwards, and the
 * returned Z is a distance ahead in world units, not a 0 to 1 depth. The last test goes through a
 * camera component, which supplies its own matrices.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api.Rendering;

public class ViewMathTests
{
    /// <summary>
    /// A negative turn about X tips forward from (0, 0, -1) to about (0, -0.5, -0.87), which is
    /// downwards.
    /// </summary>
    private static readonly Quaternion LookDown30 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 6f);

    [Fact]
    public void A_point_straight_ahead_lands_in_the_middle_of_the_screen_at_its_depth()
    {
        var vp = ViewMath.View(new Vector3(1, 2, 3), Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 100f);
        var s = ViewMath.WorldToScreen(new Vector3(1, 2, -7), vp, 1280, 720);
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
        Assert.Equal(10f, s.Z, 3);
    }

    [Theory]
    [InlineData(1f, 0f, true, false)]   // right of the axis: right half
    [InlineData(-1f, 0f, false, false)] // left
    [InlineData(0f, 1f, false, true)]   // above the axis: upper half (smaller y)
    public void Screen_directions_follow_right_and_up(float x, float y, bool rightHalf, bool upperHalf)
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 1f, 0.1f, 100f);
        var s = ViewMath.WorldToScreen(new Vector3(x, y, -5f), vp, 400, 400);
        // The coordinate that is zero falls on the centre line at 200, where a strict comparison
        // proves nothing, so it is skipped. For x = 1 at depth 5 the pixel is 200 + 200 / (5 * tan
        // 30°), about 269.
        if (x != 0) Assert.Equal(rightHalf, s.X > 200f);
        if (y != 0) Assert.Equal(upperHalf, s.Y < 200f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 1f, 0.1f, 100f);
        Assert.True(ViewMath.WorldToScreen(new Vector3(0, 0, 5), vp, 100, 100).Z < 0f);
    }

    [Fact]
    public void The_field_of_view_spans_the_screen_height()
    {
        // At 90 degrees vertical, a point 45 degrees up sits on the top edge.
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(90f, 2f, 0.1f, 100f);
        Assert.Equal(0f, ViewMath.WorldToScreen(new Vector3(0, 4, -4), vp, 200, 100).Y, 2);
    }

    public static TheoryData<Vector3> WorldPoints => new() { new(0, 0, -10), new(3, -1, -8), new(-20, 5, -60), new(0.5f, 0.2f, -0.5f) };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void The_ray_through_a_points_pixel_passes_through_the_point(Vector3 local)
    {
        var eye = new Vector3(4, 1.7f, -2);
        var vp = ViewMath.View(eye, LookDown30) * ViewMath.Perspective(75f, 16f / 9f, 0.1f, 500f);
        // The listed points are relative to the camera; turning and moving them with its pose
        // keeps them in front of it.
        var world = eye + Vector3.Transform(local, LookDown30);
        var s = ViewMath.WorldToScreen(world, vp, 1280, 720);
        var ray = ViewMath.ScreenToRay(new Vector2(s.X, s.Y), vp, 1280, 720);
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        var miss = Vector3.Distance(ray.GetPoint(along), world);
        // The tolerance grows with distance: the point about 63 units away may be missed by 0.06,
        // a near one by 0.001.
        Assert.True(miss < 1e-3f * MathF.Max(1f, along), $"ray misses by {miss}");
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Camera_component_maps_with_its_own_pose_and_last_drawn_size()
    {
        var w = new TestWorld();
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 2, 0), -Vector3.UnitZ, fov: 60f);
        // This gives the camera the 800 by 600 size that the calls below rely on, as they take
        // none.
        cam.CreateView(800, 600, w.Runtime.Rendering.Settings);
        var s = cam.WorldToScreen(new Vector3(0, 2, -10));
        Assert.Equal(new Vector2(400, 300), new Vector2(MathF.Round(s.X), MathF.Round(s.Y)));
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(ray.Direction, -Vector3.UnitZ) < 1e-4f);
        // The ray starts on the near plane, 0.1 ahead of the eye, not at the eye itself.
        Assert.True(Vector3.Distance(ray.Origin, new Vector3(0, 2, -0.1f)) < 1e-3f);
    }
}
