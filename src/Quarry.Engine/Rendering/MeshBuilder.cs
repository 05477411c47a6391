using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>Collects vertices and triangles, then makes a <see cref="Mesh"/>. Used by every shape generator.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color32 CurrentColor { get; set; } = Color32.White;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, CurrentColor);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        if (_positions.Count >= Mesh.MaxVertices)
            throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>One triangle; pass the corners counter-clockwise as seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat-shaded triangle with its own three vertices and face normal.</summary>
    public void AddFacet(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = AddVertex(a, n, new Vector2(0, 0), color);
        AddVertex(b, n, new Vector2(1, 0), color);
        AddVertex(c, n, new Vector2(0, 1), color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>Copies a mesh in, moved by <paramref name="transform"/> and optionally recoloured.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color32? color = null)
    {
        var first = VertexCount;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], transform);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, mesh.Uvs[i], color ?? mesh.Colors[i]);
        }
        for (var i = 0; i < mesh.ActiveIndexCount; i++) _indices.Add((ushort)(mesh.Indices[i] + first));
    }

    internal Vector3 PositionAt(int i) => _positions[i];
    internal Vector3 NormalAt(int i) => _normals[i];
    internal Vector2 UvAt(int i) => _uvs[i];
    internal Color32 ColorAt(int i) => _colors[i];

    public Mesh ToMesh(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray(), _indices.ToArray());

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }
}
