using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Triangle geometry generated in code: positions, normals, texture coordinates, vertex colours and
/// 16-bit indices (so at most 65,535 vertices). Front faces wind counter-clockwise seen from outside.
/// The GPU copy is made on first draw and refreshed after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = ushort.MaxValue;

    private int _activeIndexCount;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color32[] colors, ushort[] indices, bool dynamic = false)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"mesh '{name}' has {positions.Length} vertices; at most {MaxVertices} fit 16-bit indices", nameof(positions));
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': normals, uvs and colours must have one entry per position");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3", nameof(indices));
        if (!dynamic)
        {
            for (var i = 0; i < indices.Length; i++)
            {
                if (indices[i] >= positions.Length)
                    throw new ArgumentException($"mesh '{name}': index {indices[i]} at {i} is past the last vertex {positions.Length - 1}", nameof(indices));
            }
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        IsDynamic = dynamic;
        _activeIndexCount = indices.Length;
        RecalculateBounds();
    }

    /// <summary>A mesh whose contents are rewritten often (particles, marks, tracers): fixed capacity, partial draws.</summary>
    public static Mesh CreateDynamic(string name, int maxVertices, int maxIndices)
    {
        maxIndices -= maxIndices % 3;
        var colors = new Color32[maxVertices];
        Array.Fill(colors, Color32.White);
        var mesh = new Mesh(name, new Vector3[maxVertices], new Vector3[maxVertices], new Vector2[maxVertices], colors, new ushort[maxIndices], dynamic: true);
        mesh._activeIndexCount = 0;
        return mesh;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color32[] Colors { get; }
    public ushort[] Indices { get; }
    public bool IsDynamic { get; }

    public int VertexCount => Positions.Length;

    /// <summary>
    /// For a mesh drawn by a <see cref="SkinnedMeshRenderer"/>: the bone each vertex moves with (an index into
    /// its <see cref="SkinnedMeshRenderer.Bones"/>), each vertex given in that bone's own space. Null otherwise.
    /// </summary>
    public byte[]? VertexBones { get; private set; }

    /// <summary>Highest bone index plus one, 0 without <see cref="VertexBones"/>.</summary>
    public int BoneCount { get; private set; }

    /// <summary>Ties each vertex to a bone (see <see cref="VertexBones"/>); one entry per vertex, below <see cref="SkinnedMeshRenderer.MaxBones"/>.</summary>
    public void SetVertexBones(byte[] bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (bones.Length != Positions.Length)
            throw new ArgumentException($"mesh '{Name}': {bones.Length} bone entries for {Positions.Length} vertices", nameof(bones));
        var count = 0;
        foreach (var b in bones)
        {
            if (b >= SkinnedMeshRenderer.MaxBones)
                throw new ArgumentException($"mesh '{Name}': bone {b} is past the last of {SkinnedMeshRenderer.MaxBones}", nameof(bones));
            count = Math.Max(count, b + 1);
        }
        VertexBones = bones;
        BoneCount = count;
        unchecked { Version++; }
    }

    /// <summary>Triangles a draw of this mesh submits (for a dynamic mesh, those in use).</summary>
    public int TriangleCount => _activeIndexCount / 3;

    /// <summary>How many leading indices a draw uses; a static mesh uses them all.</summary>
    public int ActiveIndexCount
    {
        get => _activeIndexCount;
        set => _activeIndexCount = Math.Clamp(value - value % 3, 0, Indices.Length);
    }

    /// <summary>Mesh-space box around every vertex.</summary>
    public Aabb Bounds { get; private set; }

    /// <summary>Changes with every <see cref="MarkChanged"/>, so GPU copies know to refresh.</summary>
    public int Version { get; private set; }

    // Owned by the GPU side of the renderer; null until first drawn.
    internal object? GpuHandle;
    internal int GpuVersion = -1;

    /// <summary>Call after editing the arrays. A static mesh's bounds follow its vertices, so culling sees where they are now.</summary>
    public void MarkChanged()
    {
        if (!IsDynamic) RecalculateBounds();
        unchecked { Version++; }
    }

    public void RecalculateBounds()
    {
        var b = Aabb.Empty;
        var n = IsDynamic ? 0 : Positions.Length;
        for (var i = 0; i < n; i++) b = b.Encapsulate(Positions[i]);
        Bounds = b;
    }

    /// <summary>Sets the bounds directly (dynamic meshes whose extent the caller already knows).</summary>
    public void SetBounds(Aabb bounds) => Bounds = bounds;

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
