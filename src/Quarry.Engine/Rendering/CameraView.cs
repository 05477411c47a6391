using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>One camera's pose and matrices for one frame, as the draws of its pass see it.</summary>
internal readonly struct CameraView
{
    public CameraView(Vector3 position, Quaternion rotation, float fov, float near, float far, int width, int height, uint mask, float cullDistance, float orthographicSize = 0f)
    {
        Position = position;
        Rotation = rotation;
        Forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        ViewMath.SanitizeClip(ref near, ref far);
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
        Near = near;
        Far = far;
        View = ViewMath.View(position, rotation);
        Projection = ViewMath.Projection(fov, orthographicSize, (float)Width / Height, near, far);
        ViewProjection = View * Projection;
        Frustum = Frustum.FromViewProjection(ViewProjection);
        CullingMask = mask;
        CullDistance = MathF.Min(cullDistance, far);
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public int Width { get; }
    public int Height { get; }
    public float Near { get; }
    public float Far { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }
    public Frustum Frustum { get; }
    public uint CullingMask { get; }

    /// <summary>Nothing farther than this is drawn: the far clip, or nearer where fog hides everything.</summary>
    public float CullDistance { get; }

    public bool Sees(int layer) => (CullingMask & (1u << (layer & 31))) != 0;
}
