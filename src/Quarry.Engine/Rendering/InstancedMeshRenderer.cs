using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Many copies of one mesh (trees, rocks, bushes) drawn in one instanced call. Each copy is culled on its
/// own; copies farther than <see cref="FarDistance"/> (counted as a 60° view sees them, so a wide view
/// switches sooner and a scope later) switch to <see cref="FarMesh"/> (a billboard) when one is set, and
/// copies past <see cref="MaxDistance"/> are not drawn. Instance poses are relative to this object.
/// </summary>
public sealed class InstancedMeshRenderer : Component, IRenderable
{
    public Mesh? Mesh;
    public Material? Material;
    public Mesh? FarMesh;
    public Material? FarMaterial;
    public float FarDistance = 60f;
    public float MaxDistance = 400f;

    private Matrix4x4[] _local = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _world = Array.Empty<Matrix4x4>();
    private Vector4[] _spheres = Array.Empty<Vector4>();
    private Matrix4x4[] _near = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _far = Array.Empty<Matrix4x4>();
    private int _count;
    private int _worldVersion = -1;
    private Mesh? _sphereMesh;
    private bool _worldStale = true;

    public int InstanceCount => _count;

    public Matrix4x4 GetInstance(int index) => (uint)index < (uint)_count ? _local[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void AddInstance(in Matrix4x4 pose)
    {
        if (_count == _local.Length)
        {
            var size = Math.Max(16, _count * 2);
            Array.Resize(ref _local, size);
            Array.Resize(ref _world, size);
            Array.Resize(ref _spheres, size);
            Array.Resize(ref _near, size);
            Array.Resize(ref _far, size);
        }
        _local[_count++] = pose;
        _worldStale = true;
    }

    /// <summary>An upright copy at a position, turned about Y and scaled evenly.</summary>
    public void AddInstance(Vector3 position, float yawDegrees = 0f, float scale = 1f) =>
        AddInstance(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position));

    public void ClearInstances()
    {
        _count = 0;
        _worldStale = true;
    }

    // A copy arrives with its source's caches, keyed on a transform version that counts per transform
    // and so can match the copy's own: start them afresh.
    protected override void OnCreate() => _worldStale = true;

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        var mesh = Mesh;
        if (mesh is null || _count == 0) return;
        var material = Material ?? Runtime.Rendering.FallbackMaterial;
        RefreshWorld(mesh);

        var far = FarMesh;
        var farMaterial = FarMaterial ?? material;
        var maxDistance = MathF.Min(MaxDistance, view.CullDistance);
        var nearCount = 0;
        var farCount = 0;
        var nearBounds = Aabb.Empty;
        var farBounds = Aabb.Empty;
        var frustum = view.Frustum;
        var eye = view.Position;
        var detail = view.DetailScale;
        for (var i = 0; i < _count; i++)
        {
            var s = _spheres[i];
            var centre = new Vector3(s.X, s.Y, s.Z);
            var distance = Vector3.Distance(eye, centre) - s.W;
            if (distance > maxDistance || !frustum.Intersects(centre, s.W))
            {
                queue.Culled++;
                continue;
            }
            var box = Aabb.FromCenter(centre, new Vector3(s.W));
            if (far is not null && distance * detail > FarDistance)
            {
                _far[farCount++] = _world[i];
                farBounds = farBounds.Encapsulate(box);
            }
            else
            {
                _near[nearCount++] = _world[i];
                nearBounds = nearBounds.Encapsulate(box);
            }
        }
        queue.AddInstanced(mesh, material, _near, nearCount, nearBounds);
        if (far is not null) queue.AddInstanced(far, farMaterial, _far, farCount, farBounds);
    }

    private void RefreshWorld(Mesh mesh)
    {
        var version = Transform.Version;
        if (!_worldStale && version == _worldVersion && ReferenceEquals(mesh, _sphereMesh)) return;
        var parent = Transform.LocalToWorld;
        var bounds = mesh.Bounds;
        var localCentre = bounds.Center;
        var localRadius = bounds.Extents.Length();
        for (var i = 0; i < _count; i++)
        {
            var w = _local[i] * parent;
            _world[i] = w;
            var scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
            var c = Vector3.Transform(localCentre, w);
            _spheres[i] = new Vector4(c, localRadius * scale);
        }
        _worldVersion = version;
        _sphereMesh = mesh;
        _worldStale = false;
    }
}
