using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A translucent water plane centred on this object, facing its up axis, with a gentle patchy colour,
/// a sun highlight and a slow ripple in the highlight. Drawn among the see-through objects, before
/// anything else see-through so particles over the water still show.
/// </summary>
public sealed class WaterSurface : Component, IRenderable
{
    public Vector2 Size = new(40f, 40f);
    public int Divisions = 12;
    public Vector4 Color = new(0.15f, 0.34f, 0.42f, 0.72f);

    /// <summary>How far vertex colours stray from <see cref="Color"/> (0..1).</summary>
    public float ColorVariation = 0.12f;
    public int Seed = 3;

    private Mesh? _mesh;
    private Material? _material;
    private (Vector2 size, int div, Vector4 color, float variation, int seed) _built;
    private Aabb _bounds;
    private int _boundsVersion = -1;

    /// <summary>The water's own material (made on first use); change it to restyle this surface.</summary>
    public Material Material
    {
        get
        {
            var m = _material;
            if (m is not null && ReferenceEquals(m.Holder, this)) return m;
            // A copy of a surface starts from its source's look but restyles on its own.
            m = m?.Clone() ?? new Material("water")
            {
                Blend = BlendMode.Transparent,
                DoubleSided = true,
                Specular = 0.6f,
                Shininess = 64f,
                Ripple = 1f,
                SortOrder = -100,
            };
            m.Holder = this;
            return _material = m;
        }
    }

    /// <summary>World height of the surface.</summary>
    public float SurfaceHeight => Transform.Position.Y;

    internal Mesh Mesh => _mesh is not null && _built == Key() ? _mesh : Build();

    // A copy arrives with its source's caches, keyed on a transform version that counts per transform
    // and so can match the copy's own: start them afresh.
    protected override void OnCreate() => _boundsVersion = -1;

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        var mesh = Mesh;
        if (Transform.Version != _boundsVersion)
        {
            _bounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
            _boundsVersion = Transform.Version;
        }
        if (!view.Frustum.Intersects(_bounds))
        {
            queue.Culled++;
            return;
        }
        queue.Add(mesh, Material, Transform.LocalToWorld, Vector3.Distance(view.Position, _bounds.Center), _bounds);
    }

    private (Vector2, int, Vector4, float, int) Key() => (Size, Divisions, Color, ColorVariation, Seed);

    private Mesh Build()
    {
        var div = Math.Clamp(Divisions, 1, 200);
        var mesh = MeshShapes.Plane(MathF.Max(Size.X, 0.01f), MathF.Max(Size.Y, 0.01f), div, div);
        var rng = new Random(Seed);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Brightness and hue drift a little from vertex to vertex; alpha varies less so the surface stays even.
            var k = 1f + ColorVariation * (float)(rng.NextDouble() * 2 - 1);
            var g = ColorVariation * 0.5f * (float)(rng.NextDouble() * 2 - 1);
            var a = 1f + ColorVariation * 0.3f * (float)(rng.NextDouble() * 2 - 1);
            mesh.Colors[i] = Color32.FromVector(new Vector4(Color.X * k, Color.Y * (k + g), Color.Z * k, Color.W * a));
        }
        mesh.MarkChanged();
        _mesh = mesh;
        _built = Key();
        _boundsVersion = -1;
        return mesh;
    }
}
