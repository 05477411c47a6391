using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A view into the world from this object's position, looking along its forward (-Z). Every live camera
/// draws each frame: first those drawing into a <see cref="Target"/>, then those drawing into the window,
/// each group lowest <see cref="Depth"/> first, so the UI shows this frame's off-screen pictures.
/// The weapon view is a second camera: higher depth, <see cref="ClearDepth"/> on, <see cref="DrawSky"/>
/// off, its own field of view and a culling mask of just the weapon's layer (leave that layer out of the
/// main camera's mask). A minimap is a camera looking straight down, <see cref="Orthographic"/>, into a
/// <see cref="RenderTarget"/> that a UI image shows.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>Parallel projection: things keep their size at any distance (a map).</summary>
    public bool Orthographic;

    /// <summary>Half the height of what an orthographic camera shows, in metres; the width follows the aspect.</summary>
    public float OrthographicSize = 10f;

    /// <summary>The camera others ask for (<see cref="RenderWorld.MainCamera"/>): the player's view.</summary>
    public bool IsMain;

    /// <summary>Draw order among cameras drawing into the same kind of picture; lower draws first.</summary>
    public int Depth;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public uint CullingMask = uint.MaxValue;

    /// <summary>Forget the depth of what earlier cameras drew, so this camera's objects are always in front.</summary>
    public bool ClearDepth;

    /// <summary>
    /// Draw the sky where nothing else is. Only a camera that starts a picture does: the first into the
    /// window or into a target each frame, or one with its own <see cref="BackgroundColor"/>.
    /// </summary>
    public bool DrawSky = true;

    /// <summary>Apply the scene's fog. Off for views from far away (a map from above), which fog would hide.</summary>
    public bool DrawFog = true;

    /// <summary>
    /// Draw into this off-screen picture instead of the window; null draws into the window. A released
    /// target is skipped (logged once).
    /// </summary>
    public RenderTarget? Target;

    /// <summary>The part of the window (or of <see cref="Target"/>) drawn into, as fractions, origin top-left.</summary>
    public ViewportRect Viewport = ViewportRect.Full;

    /// <summary>
    /// This camera's own clear colour, alpha included (transparent lets a UI panel show through a model view).
    /// When set, the camera clears its viewport to it (colour and depth) before drawing, whatever came before;
    /// when null, the first camera into a picture clears it to the scene's background and later ones draw over.
    /// </summary>
    public Vector4? BackgroundColor;

    private int _windowWidth = 1280, _windowHeight = 720;

    /// <summary>Pixel size of the picture this camera draws into, before <see cref="Viewport"/>: its target's, else the window it last drew into (1280×720 until then).</summary>
    public int SurfaceWidth => Target is { IsReleased: false } t ? t.Width : _windowWidth;
    public int SurfaceHeight => Target is { IsReleased: false } t ? t.Height : _windowHeight;

    /// <summary>Size of the image this camera draws: its viewport of <see cref="SurfaceWidth"/>×<see cref="SurfaceHeight"/>, at least 1×1.</summary>
    public int PixelWidth => Math.Max(1, Viewport.Pixels(SurfaceWidth, SurfaceHeight).Width);
    public int PixelHeight => Math.Max(1, Viewport.Pixels(SurfaceWidth, SurfaceHeight).Height);

    public float Aspect => (float)PixelWidth / PixelHeight;

    public Matrix4x4 ViewMatrix => ViewMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjection);

    private float OrthoSize => Orthographic ? (OrthographicSize > 0f && float.IsFinite(OrthographicSize) ? OrthographicSize : 10f) : 0f;

    private Matrix4x4 ProjectionFor(float aspect) => ViewMath.Projection(FieldOfView, OrthoSize, aspect, NearClip, FarClip);

    /// <summary>Pixel position of a world point in this camera's image (origin top left); z is its depth in front of the camera, negative behind.</summary>
    public Vector3 WorldToScreen(Vector3 world) => WorldToScreen(world, PixelWidth, PixelHeight);

    public Vector3 WorldToScreen(Vector3 world, int width, int height)
    {
        var view = ViewMatrix;
        var p = ViewMath.WorldToScreen(world, view * ProjectionFor((float)width / Math.Max(height, 1)), width, height);
        // The depth along the view axis, which an orthographic projection does not carry in w.
        return p with { Z = -Vector3.Transform(world, view).Z };
    }

    /// <summary>
    /// Where a world point shows in this camera's image as fractions (0,0 top-left, 1,1 bottom-right), with z
    /// its depth; feed it to <see cref="UI.UiRect.PointToScreen"/> to put a marker over a UI image showing the view.
    /// </summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var p = WorldToScreen(world, PixelWidth, PixelHeight);
        return new Vector3(p.X / PixelWidth, p.Y / PixelHeight, p.Z);
    }

    /// <summary>The world ray through a pixel (origin top left), starting on the near plane.</summary>
    public ViewRay ScreenPointToRay(Vector2 pixel) => ViewMath.ScreenToRay(pixel, ViewProjection, PixelWidth, PixelHeight);

    public ViewRay ScreenPointToRay(Vector2 pixel, int width, int height) =>
        ViewMath.ScreenToRay(pixel, ViewMatrix * ProjectionFor((float)width / Math.Max(height, 1)), width, height);

    /// <summary>
    /// The view this camera draws into a picture of <paramref name="surfaceWidth"/>×<paramref name="surfaceHeight"/>
    /// (its viewport of it), with fog-hidden distance cut off when it draws fog.
    /// </summary>
    internal CameraView CreateView(int surfaceWidth, int surfaceHeight, RenderSettings settings)
    {
        surfaceWidth = Math.Max(surfaceWidth, 1);
        surfaceHeight = Math.Max(surfaceHeight, 1);
        if (Target is null)
        {
            _windowWidth = surfaceWidth;
            _windowHeight = surfaceHeight;
        }
        var (_, _, w, h) = Viewport.Pixels(surfaceWidth, surfaceHeight);
        var cull = DrawFog && settings.CullFullyFogged ? settings.Fog.OpaqueDistance : float.PositiveInfinity;
        return new CameraView(Transform.Position, Transform.Rotation, FieldOfView, NearClip, FarClip, Math.Max(w, 1), Math.Max(h, 1), CullingMask, cull, OrthoSize);
    }

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);
}
