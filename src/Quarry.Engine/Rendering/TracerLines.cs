/*
 * Keeps a bounded list of fading streaks and turns it into one mesh per camera view. Add appends
 * to the array, OnFrame ages the entries and drops expired ones, and Collect rebuilds the quads
 * for the given view and queues them as a single draw. The first _count entries are live and stay
 * in the order they were added, which Add relies on to find the oldest at index 0.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Short-lived streaks between two points (bullet tracers), drawn as thin camera-facing strips that
/// fade over their lifetime. Lives in scaled time, so a frozen game holds them.
/// </summary>
public sealed class TracerLines : Component, IRenderable
{
    public int Capacity = 32;
    /// <summary>
    /// Width, Lifetime and Color are copied into a streak when it is added, so changing them
    /// affects later streaks only.
    /// </summary>
    public float Width = 0.025f;
    public float Lifetime = 0.08f;
    public Vector4 Color = new(1f, 0.86f, 0.55f, 0.9f);

    /// <summary>Null: unlit and additive, so tracers glow.</summary>
    public Material? Material;

    private struct Streak
    {
        public Vector3 From, To;
        public Vector4 Color;
        public float Width, Life, Age;
    }

    private Streak[] _streaks = Array.Empty<Streak>();
    private int _count;
    private QuadBatch? _quads;
    private Material? _defaultMaterial;

    public int ActiveCount => _count;

    public void Add(Vector3 from, Vector3 to) => Add(from, to, Width, Lifetime, Color);

    /// <summary>Adds a streak; when full, the oldest gives way.</summary>
    public void Add(Vector3 from, Vector3 to, float width, float lifetime, Vector4 color)
    {
        // Each streak takes four vertices, so the cap keeps the quads within one mesh. Capacity is
        // read again on each call, so a change takes effect at the next Add.
        var cap = Math.Clamp(Capacity, 1, Mesh.MaxVertices / 4);
        if (_streaks.Length != cap)
        {
            Array.Resize(ref _streaks, cap);
            _count = Math.Min(_count, cap);
        }
        if (_count == cap)
        {
            Array.Copy(_streaks, 1, _streaks, 0, cap - 1);
            _count--;
        }
        // The minimum life keeps the fade's division by Life away from zero.
        _streaks[_count++] = new Streak { From = from, To = to, Width = width, Life = MathF.Max(lifetime, 1e-3f), Color = color };
    }

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        // Survivors slide down over expired entries in place, keeping their order.
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var s = _streaks[i];
            s.Age += dt;
            if (s.Age >= s.Life) continue;
            _streaks[write++] = s;
        }
        _count = write;
    }

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        if (_count == 0) return;
        var quads = _quads;
        // Sized for the whole array rather than _count, so streaks coming and going need no new
        // batch.
        if (quads is null || !quads.IsFor(this, _streaks.Length)) quads = _quads = new QuadBatch(this, $"tracers of {Owner.Name}", _streaks.Length);
        quads.Begin();
        for (var i = 0; i < _count; i++)
        {
            ref readonly var s = ref _streaks[i];
            var axis = s.To - s.From;
            if (axis.LengthSquared() < 1e-8f) continue;
            var mid = (s.From + s.To) * 0.5f;
            var toEye = view.Position - mid;
            var side = Vector3.Cross(axis, toEye);
            // Looking straight along the streak makes the cross product vanish, and normalizing it
            // would give NaN.
            if (side.LengthSquared() < 1e-10f) side = view.Right;
            side = Vector3.Normalize(side) * (s.Width * 0.5f);
            var n = toEye.LengthSquared() > 1e-8f ? Vector3.Normalize(toEye) : -view.Forward;
            var c = s.Color;
            // Fades linearly: 0.02 s into a 0.08 s life, an alpha of 0.9 becomes 0.675.
            c.W *= 1f - s.Age / s.Life;
            quads.Add(s.From - side, s.From + side, s.To + side, s.To - side, n, Color32.FromVector(c));
        }
        quads.End();
        if (quads.QuadCount == 0) return;
        if (!view.Frustum.Intersects(quads.Bounds))
        {
            queue.Culled++;
            return;
        }
        // The corners are already in world space, hence the identity transform.
        queue.Add(quads.Mesh, Material ?? DefaultMaterial(), Matrix4x4.Identity, Vector3.Distance(view.Position, quads.Bounds.Center), quads.Bounds);
    }

    private Material DefaultMaterial() => _defaultMaterial ??= new Material("tracer")
    {
        Blend = BlendMode.Additive,
        Lit = false,
        DoubleSided = true,
    };
}
