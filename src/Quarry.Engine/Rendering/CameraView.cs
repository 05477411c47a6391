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
        // A perspective camera's M22 is 1 / tan(fov / 2); an orthographic one looks from afar at everything alike.
        DetailScale = orthographicSize > 0f ? 1f : MathF.Min(ReferenceFocal / Projection.M22, 1e3f);
    }

    /// <summary>1 / tan(30°): the focal length of the 60° view that detail distances are given for.</summary>
    private const float ReferenceFocal = 1.7320508f;

    /// <summary>
    /// What a metre of distance counts for when picking detail: 1 at a 60° field of view, less when the view
    /// is zoomed in (a scope at 15° sees a thing at 100 m as large as the plain view sees it at 25 m).
    /// </summary>
    public float DetailScale { get; }

    /// <summary>How far <paramref name="distance"/> metres look in this view, for detail choices.</summary>
    public float DetailDistance(float distance) => distance * DetailScale;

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
