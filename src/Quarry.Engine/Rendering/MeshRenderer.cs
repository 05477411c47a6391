using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at this object's pose, for cameras whose mask includes the object's layer.
/// Turning the component off hides the mesh. With a <see cref="FarMesh"/> (the same shape with fewer
/// facets) that one is drawn instead once the object is farther than <see cref="FarDistance"/>, counted as
/// a 60° view sees it, so a zoomed-in view keeps the fine mesh farther out.
/// </summary>
public sealed class MeshRenderer : Component, IRenderable
{
    public Mesh? Mesh;
    public Material? Material;
    public Mesh? FarMesh;
    public float FarDistance = 30f;

    private bool _warnedNoMaterial;
    private Aabb _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    /// <summary>
    /// Gives this renderer its own copy of its material (once) and returns it, so changing it (a fade)
    /// leaves other renderers that shared the original alone.
    /// </summary>
    public Material OwnMaterial()
    {
        // Ownership is asked of the material, not kept in a flag here: a copy of this renderer, or a
        // shared material assigned since, must not be edited in place.
        var m = Material;
        if (m is not null && ReferenceEquals(m.Holder, this)) return m;
        m = m is null ? new Material(Owner.Name) : m.Clone();
        m.Holder = this;
        Material = m;
        return m;
    }

    /// <summary>World-space box around the mesh at the current pose (empty without a mesh).</summary>
    public Aabb WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return Aabb.Empty;
            var version = Transform.Version;
            if (version != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
                _boundsTransformVersion = version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return _worldBounds;
        }
    }

    // A copy arrives with its source's caches, keyed on a transform version that counts per transform
    // and so can match the copy's own: start them afresh.
    protected override void OnCreate() => _boundsTransformVersion = -1;

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        var material = Material;
        if (material is null)
        {
            if (!_warnedNoMaterial)
            {
                _warnedNoMaterial = true;
                Log.Warning($"render: '{Owner.Name}' has a mesh but no material; drawing it in the fallback grey");
            }
            material = Runtime.Rendering.FallbackMaterial;
        }
        var bounds = WorldBounds;
        if (!view.Frustum.Intersects(bounds) || bounds.DistanceTo(view.Position) > view.CullDistance)
        {
            queue.Culled++;
            return;
        }
        var distance = Vector3.Distance(view.Position, bounds.Center);
        // Bounds, culling and lights stay those of the fine mesh, so switching never changes what is drawn, only how finely.
        if (FarMesh is { TriangleCount: > 0 } far && view.DetailDistance(distance) > FarDistance) mesh = far;
        queue.Add(mesh, material, Transform.LocalToWorld, distance, bounds);
    }
}
