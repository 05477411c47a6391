using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A dynamic mesh of up to N quads rewritten every frame (particles, marks, tracers). Indices are laid
/// out once; each frame only the used vertices change and the draw covers just the quads written.
/// </summary>
internal sealed class QuadBatch
{
    private int _quads;
    private Aabb _bounds;

    public QuadBatch(object holder, string name, int capacity)
    {
        Holder = holder;
        Capacity = Math.Clamp(capacity, 1, Mesh.MaxVertices / 4);
        Mesh = Mesh.CreateDynamic(name, Capacity * 4, Capacity * 6);
        var idx = Mesh.Indices;
        for (var q = 0; q < Capacity; q++)
        {
            var v = q * 4;
            var i = q * 6;
            idx[i] = (ushort)v;
            idx[i + 1] = (ushort)(v + 1);
            idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v;
            idx[i + 4] = (ushort)(v + 2);
            idx[i + 5] = (ushort)(v + 3);
        }
    }

    public Mesh Mesh { get; }

    /// <summary>The drawable that fills it; a copied drawable still points here but must make its own.</summary>
    public object Holder { get; }

    public bool IsFor(object drawable, int capacity) => ReferenceEquals(Holder, drawable) && Capacity == capacity;
    public int Capacity { get; }
    public int QuadCount => _quads;
    public Aabb Bounds => _bounds;

    public void Begin()
    {
        _quads = 0;
        _bounds = Aabb.Empty;
    }

    /// <summary>Corners counter-clockwise from the front: bottom left, bottom right, top right, top left.</summary>
    public bool Add(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector3 normal, Color32 color)
    {
        if (_quads >= Capacity) return false;
        var v = _quads * 4;
        var p = Mesh.Positions;
        var n = Mesh.Normals;
        var uv = Mesh.Uvs;
        var c = Mesh.Colors;
        p[v] = bl; p[v + 1] = br; p[v + 2] = tr; p[v + 3] = tl;
        n[v] = normal; n[v + 1] = normal; n[v + 2] = normal; n[v + 3] = normal;
        uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
        c[v] = color; c[v + 1] = color; c[v + 2] = color; c[v + 3] = color;
        _bounds = _bounds.Encapsulate(bl).Encapsulate(br).Encapsulate(tr).Encapsulate(tl);
        _quads++;
        return true;
    }

    public void End()
    {
        Mesh.ActiveIndexCount = _quads * 6;
        Mesh.SetBounds(_bounds);
        Mesh.MarkChanged();
    }
}
