using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Everything a runtime draws: its cameras, lights, drawables and overlays, and the scene-wide look in
/// <see cref="Settings"/>. Components add and remove themselves as they go live and stop; the frame
/// renderer reads it. Reach it through <c>runtime.Rendering</c>.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<IRenderable> _renderables = new();
    private readonly List<IOverlayDrawer> _overlays = new();
    private readonly HashSet<IRenderable> _failed = new(ReferenceEqualityComparer.Instance);
    private Texture? _softDot;
    private Texture? _bulletHole;
    private readonly DebugLog _log;

    internal RenderWorld(DebugLog log) => _log = log;

    public RenderSettings Settings { get; } = new();

    /// <summary>Live cameras in the order they went live.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<IOverlayDrawer> Overlays => _overlays;

    /// <summary>The first live camera flagged <see cref="Camera.IsMain"/>, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Set by the frame renderer after each frame; stays zero on the headless host.</summary>
    public RenderStats LastFrame { get; internal set; }

    /// <summary>Drawn in place of a missing material, so a mistake shows rather than vanishes.</summary>
    public Material FallbackMaterial { get; } = new("fallback") { Color = new System.Numerics.Vector4(0.6f, 0.6f, 0.6f, 1f) };

    /// <summary>Shared soft round particle texture.</summary>
    public Texture SoftDot => _softDot ??= TexturePatterns.SoftDot();

    /// <summary>Shared bullet-mark texture.</summary>
    public Texture BulletHole => _bulletHole ??= TexturePatterns.BulletHole();

    /// <summary>
    /// Between scenes: the scene-wide look goes back to the defaults (each scene sets its own), and
    /// drawables reported broken are forgotten (they have gone with their scene).
    /// </summary>
    internal void ResetForSceneLoad()
    {
        Settings.Reset();
        _failed.RemoveWhere(static r => !r.Owner.Alive());
    }

    /// <summary>
    /// An off-screen picture of <paramref name="width"/>×<paramref name="height"/> pixels for a camera to draw
    /// into and a UI image to show. Sides outside 1..<see cref="RenderTarget.MaxSize"/> are clamped, with a log line.
    /// </summary>
    public RenderTarget CreateRenderTarget(string name, int width, int height) => new(name, width, height, _log);

    public void AddOverlay(IOverlayDrawer overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public bool RemoveOverlay(IOverlayDrawer overlay) => _overlays.Remove(overlay);

    internal IReadOnlyList<IRenderable> Renderables => _renderables;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(IRenderable r) { if (!_renderables.Contains(r)) _renderables.Add(r); }
    internal void Remove(IRenderable r) => _renderables.Remove(r);

    /// <summary>
    /// Fills the queue with what the view sees, in registration order. A drawable that throws is
    /// reported once and left out from then on: a broken one would fail every frame.
    /// </summary>
    internal void Collect(in CameraView view, RenderQueue queue, DebugLog log)
    {
        for (var i = 0; i < _renderables.Count; i++)
        {
            var r = _renderables[i];
            if (!r.IsActiveAndEnabled || !view.Sees(r.Owner.Layer) || (_failed.Count > 0 && _failed.Contains(r))) continue;
            try
            {
                r.Collect(view, queue);
            }
            catch (Exception e)
            {
                _failed.Add(r);
                log.Error($"render: {r.GetType().Name} on '{r.Owner.Name}' failed and is no longer drawn: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Live cameras ordered by <see cref="Camera.Depth"/>, ties in the order they went live.</summary>
    internal void SortedCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }
}
