using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// The draws of one camera pass, gathered before anything touches the GPU, so culling, detail choice
/// and ordering can be checked without a display.
/// </summary>
internal sealed class RenderQueue
{
    internal struct Item
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public Aabb Bounds;
    }

    internal struct Batch
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4[] Transforms;
        public int Count;
        public Aabb Bounds;
    }

    public readonly List<Item> Opaque = new();
    public readonly List<Item> Transparent = new();
    public readonly List<Batch> Instanced = new();

    /// <summary>Objects (or instances, or terrain blocks) left out by culling.</summary>
    public int Culled;

    public void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        Instanced.Clear();
        Culled = 0;
    }

    /// <summary>One draw; <paramref name="bounds"/> is its world box, which decides the local lights that reach it.</summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, float distance, in Aabb bounds)
    {
        if (mesh.TriangleCount == 0) return;
        var item = new Item { Mesh = mesh, Material = material, World = world, Distance = distance, Bounds = bounds };
        (material.IsTransparent ? Transparent : Opaque).Add(item);
    }

    public void AddInstanced(Mesh mesh, Material material, Matrix4x4[] transforms, int count, in Aabb bounds)
    {
        if (count <= 0 || mesh.TriangleCount == 0) return;
        Instanced.Add(new Batch { Mesh = mesh, Material = material, Transforms = transforms, Count = count, Bounds = bounds });
    }

    /// <summary>Opaque near to far (hidden pixels are rejected early); see-through by sort order, then far to near.</summary>
    public void Sort()
    {
        Opaque.Sort(NearFirst);
        Transparent.Sort(FarFirst);
    }

    public int Triangles
    {
        get
        {
            var t = 0;
            foreach (var i in Opaque) t += i.Mesh.TriangleCount;
            foreach (var i in Transparent) t += i.Mesh.TriangleCount;
            foreach (var b in Instanced) t += b.Mesh.TriangleCount * b.Count;
            return t;
        }
    }

    public int InstanceCount
    {
        get
        {
            var n = 0;
            foreach (var b in Instanced) n += b.Count;
            return n;
        }
    }

    private static readonly Comparison<Item> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    private static readonly Comparison<Item> FarFirst = static (a, b) =>
        a.Material.SortOrder != b.Material.SortOrder
            ? a.Material.SortOrder.CompareTo(b.Material.SortOrder)
            : b.Distance.CompareTo(a.Distance);
}
