using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Camera matrices and screen mapping. Matrices use the row-vector convention of System.Numerics
/// (a point is transformed as <c>v * M</c>) and a clip depth of -1..1, which is also the memory
/// layout OpenGL expects, so they go to the GPU without a transpose.
/// </summary>
public static class ViewMath
{
    /// <summary>Perspective projection from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        // A bad value (a zoom blend that divided by zero) falls back to the camera defaults rather than
        // turning the matrix, and with it every draw and cull, into NaN.
        if (float.IsNaN(verticalFovDegrees)) verticalFovDegrees = 60f;
        var fov = Math.Clamp(verticalFovDegrees, 1f, 179f) * (MathF.PI / 180f);
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        SanitizeClip(ref near, ref far);
        var f = 1f / MathF.Tan(fov * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>
    /// Orthographic projection showing <paramref name="halfHeight"/> metres above and below the view axis
    /// (and that times <paramref name="aspect"/> to each side); things keep their size at any distance.
    /// </summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (!(halfHeight > 0f) || !float.IsFinite(halfHeight)) halfHeight = 5f;
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        SanitizeClip(ref near, ref far);
        var m = default(Matrix4x4);
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (near - far);
        m.M43 = (far + near) / (near - far);
        m.M44 = 1f;
        return m;
    }

    /// <summary>A camera's projection: orthographic when <paramref name="orthographicSize"/> is above zero, else perspective.</summary>
    internal static Matrix4x4 Projection(float fov, float orthographicSize, float aspect, float near, float far) =>
        orthographicSize > 0f ? Orthographic(orthographicSize, aspect, near, far) : Perspective(fov, aspect, near, far);

    /// <summary>Near at least 0.1 mm, far beyond near; non-finite values become the camera defaults (0.1 m, 1 km).</summary>
    internal static void SanitizeClip(ref float near, ref float far)
    {
        if (!float.IsFinite(near)) near = 0.1f;
        near = MathF.Max(near, 1e-4f);
        if (!float.IsFinite(far)) far = MathF.Max(1000f, near * 2f);
        if (far <= near) far = near * 2f;
    }

    /// <summary>The world-to-view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>; it looks down its -Z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>
    /// Pixel position (x right, y down, origin top-left) of a world point, with z the distance in front of
    /// the camera along its view axis (negative when the point is behind it).
    /// </summary>
    public static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        var w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        var nx = clip.X / w;
        var ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, clip.W);
    }

    /// <summary>The ray from the near plane through a pixel, in world space.</summary>
    public static ViewRay ScreenToRay(Vector2 pixel, in Matrix4x4 viewProjection, int width, int height)
    {
        Matrix4x4.Invert(viewProjection, out var inv);
        var nx = pixel.X / Math.Max(width, 1) * 2f - 1f;
        var ny = 1f - pixel.Y / Math.Max(height, 1) * 2f;
        var a = Unproject(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        var dir = b - a;
        var len = dir.Length();
        return new ViewRay(a, len > 0f ? dir / len : -Vector3.UnitZ);
    }

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}

/// <summary>A world-space ray from a camera; <see cref="Direction"/> has unit length.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
