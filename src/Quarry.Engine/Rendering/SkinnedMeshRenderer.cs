using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Draws one mesh whose parts move with the bones of a skeleton, in a single draw: each vertex belongs to
/// one bone (<see cref="Mesh.VertexBones"/>, an index into <see cref="Bones"/>) and is given in that bone's
/// own space, so a jointed body (an animal of a dozen and a half parts) costs one draw instead of one a
/// part. Culled as a whole on the box around its parts where the bones stand this frame. With a
/// <see cref="FarMesh"/> (same bones, fewer facets) that one is drawn past <see cref="FarDistance"/>,
/// counted as a 60° view sees it.
/// </summary>
public sealed class SkinnedMeshRenderer : Component, IRenderable
{
    /// <summary>Bones one mesh may use.</summary>
    public const int MaxBones = 32;

    public Mesh? Mesh;
    public Material? Material;
    public Mesh? FarMesh;
    public float FarDistance = 30f;

    /// <summary>The skeleton: vertex bone i moves with <c>Bones[i]</c>.</summary>
    public Transform[] Bones = Array.Empty<Transform>();

    /// <summary>
    /// One skinned mesh from one mesh a bone: part i, in bone i's own space, moves with bone i (a null or
    /// empty part leaves its bone without geometry).
    /// </summary>
    public static Mesh Combine(string name, IReadOnlyList<Mesh?> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count > MaxBones) throw new ArgumentException($"skinned mesh '{name}': {parts.Count} parts, at most {MaxBones} bones", nameof(parts));
        int vertices = 0, indices = 0;
        foreach (var p in parts)
        {
            if (p is null) continue;
            vertices += p.VertexCount;
            indices += p.TriangleCount * 3;
        }
        if (vertices > Mesh.MaxVertices) throw new ArgumentException($"skinned mesh '{name}': {vertices} vertices do not fit 16-bit indices", nameof(parts));
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color32[vertices];
        var bones = new byte[vertices];
        var index = new ushort[indices];
        int v = 0, k = 0;
        for (var b = 0; b < parts.Count; b++)
        {
            if (parts[b] is not { } p) continue;
            p.Positions.CopyTo(positions, v);
            p.Normals.CopyTo(normals, v);
            p.Uvs.CopyTo(uvs, v);
            p.Colors.CopyTo(colors, v);
            bones.AsSpan(v, p.VertexCount).Fill((byte)b);
            for (var i = 0; i < p.TriangleCount * 3; i++) index[k++] = (ushort)(p.Indices[i] + v);
            v += p.VertexCount;
        }
        var mesh = new Mesh(name, positions, normals, uvs, colors, index);
        mesh.SetVertexBones(bones);
        return mesh;
    }

    private Matrix4x4[] _palette = new Matrix4x4[MaxBones];
    private Aabb[] _boneBounds = Array.Empty<Aabb>();
    private Mesh? _boundsOf;
    private int _boundsVersion = -1;
    private bool _warned;

    /// <summary>World box around every part where the bones stand now (empty without a mesh or bones).</summary>
    public Aabb WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null || !Ready(mesh)) return Aabb.Empty;
            var box = Aabb.Empty;
            for (var b = 0; b < _boneBounds.Length; b++)
            {
                if (_boneBounds[b].IsEmpty) continue;
                box = box.Encapsulate(_boneBounds[b].Transformed(Bones[b].LocalToWorld));
            }
            return box;
        }
    }

    // A copy arrives with its source's palette array; it must fill its own.
    protected override void OnCreate()
    {
        _palette = new Matrix4x4[MaxBones];
        _boundsVersion = -1;
    }

    protected override void OnEnabled() => Runtime.Rendering.Add(this);
    protected override void OnDisabled() => Runtime.Rendering.Remove(this);

    void IRenderable.Collect(in CameraView view, RenderQueue queue)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        if (!Ready(mesh))
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"render: skinned mesh '{mesh.Name}' on '{Owner.Name}' needs {mesh.BoneCount} bones with a bone for every vertex, and has {Bones.Length}; it is not drawn");
            }
            return;
        }
        var material = Material ?? Runtime.Rendering.FallbackMaterial;
        var bounds = WorldBounds;
        if (bounds.IsEmpty || !view.Frustum.Intersects(bounds) || bounds.DistanceTo(view.Position) > view.CullDistance)
        {
            queue.Culled++;
            return;
        }
        var distance = Vector3.Distance(view.Position, bounds.Center);
        if (FarMesh is { TriangleCount: > 0 } far && view.DetailDistance(distance) > FarDistance && Fits(far)) mesh = far;
        var count = Math.Min(Bones.Length, MaxBones);
        for (var b = 0; b < count; b++) _palette[b] = Matrix4x4.Transpose(Bones[b].LocalToWorld);
        queue.AddSkinned(mesh, material, _palette, count, distance, bounds);
    }

    private bool Fits(Mesh m) => m.VertexBones is not null && m.BoneCount <= Bones.Length && Bones.Length <= MaxBones && Array.IndexOf(Bones, null) < 0;

    // Each bone's box in its own space, worked out once per mesh version.
    private bool Ready(Mesh mesh)
    {
        if (!Fits(mesh)) return false;
        if (ReferenceEquals(mesh, _boundsOf) && mesh.Version == _boundsVersion && _boneBounds.Length == Bones.Length) return true;
        var boxes = new Aabb[Bones.Length];
        Array.Fill(boxes, Aabb.Empty);
        var bones = mesh.VertexBones!;
        for (var i = 0; i < bones.Length; i++) boxes[bones[i]] = boxes[bones[i]].Encapsulate(mesh.Positions[i]);
        _boneBounds = boxes;
        _boundsOf = mesh;
        _boundsVersion = mesh.Version;
        return true;
    }
}
