using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A view into the world from this object's position, looking along its forward (-Z). Every live camera
/// draws each frame, lowest <see cref="Depth"/> first. The weapon view is a second camera: higher depth,
/// <see cref="ClearDepth"/> on, <see cref="DrawSky"/> off, its own field of view and a culling mask of
/// just the weapon's layer (leave that layer out of the main camera's mask).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>The camera others ask for (<see cref="RenderWorld.MainCamera"/>): the player's view.</summary>
    public bool IsMain;

    /// <summary>Draw order among cameras; lower draws first.</summary>
    public int Depth;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public uint CullingMask = uint.MaxValue;

    /// <summary>Forget the depth of what earlier cameras drew, so this camera's objects are always in front.</summary>
    public bool ClearDepth;

    /// <summary>Draw the sky (only the first camera of a frame does; later ones draw over it).</summary>
    public bool DrawSky = true;

    /// <summary>Size of the image this camera last drew into (1280×720 until it draws).</summary>
    public int PixelWidth { get; internal set; } = 1280;
    public int PixelHeight { get; internal set; } = 720;

    public float Aspect => (float)PixelWidth / Math.Max(PixelHeight, 1);

    public Matrix4x4 ViewMatrix => ViewMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => ViewMath.Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjection);

    /// <summary>Pixel position of a world point (origin top left); z is its depth in front of the camera, negative behind.</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewMath.WorldToScreen(world, ViewProjection, PixelWidth, PixelHeight);

    public Vector3 WorldToScreen(Vector3 world, int width, int height) =>
        ViewMath.WorldToScreen(world, ViewMatrix * ViewMath.Perspective(FieldOfView, (float)width / Math.Max(height, 1), NearClip, FarClip), width, height);

    /// <summary>The world ray through a pixel (origin top left), starting on the near plane.</summary>
    public ViewRay ScreenPointToRay(Vector2 pixel) => ViewMath.ScreenToRay(pixel, ViewProjection, PixelWidth, PixelHeight);

    public ViewRay ScreenPointToRay(Vector2 pixel, int width, int height) =>
        ViewMath.ScreenToRay(pixel, ViewMatrix * ViewMath.Perspective(FieldOfView, (float)width / Math.Max(height, 1), NearClip, FarClip), width, height);

    /// <summary>The view this camera draws at a size, with fog-hidden distance cut off.</summary>
    internal CameraView CreateView(int width, int height, RenderSettings settings)
    {
        PixelWidth = Math.Max(width, 1);
        PixelHeight = Math.Max(height, 1);
        var cull = settings.CullFullyFogged ? settings.Fog.OpaqueDistance : float.PositiveInfinity;
        return new CameraView(Transform.Position, Transform.Rotation, FieldOfView, NearClip, FarClip, PixelWidth, PixelHeight, CullingMask, cull);
    }

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);
}
