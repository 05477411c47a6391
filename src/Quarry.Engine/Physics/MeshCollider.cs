using System.Numerics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

/// <summary>
/// Static scenery made of triangles (rocks, buildings, fences), given in the object's local space.
/// It never moves with a body: on an object under a body it stays where it was placed, and moving
/// its own transform rebuilds it, which is meant for rare placements rather than animation.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public int TriangleCount => _indices.Length / 3;
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Copies the triangles (three indices each, counter-clockwise seen from outside).</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, "index outside the vertex list");
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        GeometryChanged();
    }

    // Triangles of this collider, while it is in the world; the world owns them.
    internal MeshTriangle[]? Triangles;

    internal override ShapeKind? Kind => null;

    internal override void ResetBookkeeping() => Triangles = null;
}
