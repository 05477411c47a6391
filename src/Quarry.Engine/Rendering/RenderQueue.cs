using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        /// <summary>The local lights reaching it, as a mask; filled in by the renderer before <see cref="GroupRepeats"/>.</summary>
        public int Lights;
        /// <summary>Index into <see cref="Groups"/> when it is drawn with copies of itself, else -1.</summary>
        public int Group;
        /// <summary>A skinned draw's bone matrices (transposed for the drawing library), else null; <see cref="World"/> is then unused.</summary>
        public Matrix4x4[]? Palette;
        public int PaletteCount;
    }

    /// <summary>
    /// Opaque draws of one mesh in one material reached by the same lights: one instanced draw instead of
    /// one per object (every deer's hips, every crate). <see cref="Transforms"/> are already transposed
    /// the way the drawing library takes them.
    /// </summary>
    internal sealed class Group
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public int Lights;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public Aabb Bounds;
        public bool Drawn;
    }

    private readonly record struct GroupKey(Mesh Mesh, Material Material, int Lights)
    {
        public bool Equals(GroupKey other) => ReferenceEquals(Mesh, other.Mesh) && ReferenceEquals(Material, other.Material) && Lights == other.Lights;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), RuntimeHelpers.GetHashCode(Material), Lights);
    }

    private readonly Dictionary<GroupKey, int> _groupOf = new();
    private readonly List<Group> _groupPool = new();

    /// <summary>Live groups of the last <see cref="GroupRepeats"/>, the nearest first; entries past <see cref="GroupCount"/> are spare.</summary>
    public IReadOnlyList<Group> Groups => _groupPool;

    public int GroupCount { get; private set; }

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
        GroupCount = 0;
        _groupOf.Clear();
    }

    /// <summary>One draw; <paramref name="bounds"/> is its world box, which decides the local lights that reach it.</summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, float distance, in Aabb bounds)
    {
        if (mesh.TriangleCount == 0) return;
        var item = new Item { Mesh = mesh, Material = material, World = world, Distance = distance, Bounds = bounds, Group = -1 };
        (material.IsTransparent ? Transparent : Opaque).Add(item);
    }

    /// <summary>A skinned draw: each vertex of <paramref name="mesh"/> moves with its bone's matrix in <paramref name="palette"/>.</summary>
    public void AddSkinned(Mesh mesh, Material material, Matrix4x4[] palette, int count, float distance, in Aabb bounds)
    {
        if (mesh.TriangleCount == 0) return;
        var item = new Item { Mesh = mesh, Material = material, World = Matrix4x4.Identity, Distance = distance, Bounds = bounds, Group = -1, Palette = palette, PaletteCount = count };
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

    /// <summary>
    /// After <see cref="Sort"/>: gathers opaque draws that repeat the same mesh, material and lights into
    /// <see cref="Groups"/>, ordered by their nearest member, and marks each member with its group. A
    /// draw with no twin keeps <see cref="Item.Group"/> = -1. Shiny materials are left alone: their
    /// highlight is worked out per pixel by a shader that has no instanced form, and so are skinned draws,
    /// each with its own bones. Groups are found by
    /// object identity and numbered in draw order, so the result never depends on hashing order.
    /// </summary>
    public void GroupRepeats()
    {
        GroupCount = 0;
        _groupOf.Clear();
        var items = CollectionsMarshal.AsSpan(Opaque);
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            item.Group = -1;
            if (item.Material.Specular > 0f || item.Palette is not null) continue;
            var key = new GroupKey(item.Mesh, item.Material, item.Lights);
            if (!_groupOf.TryGetValue(key, out var g))
            {
                g = GroupCount++;
                _groupOf.Add(key, g);
                if (g == _groupPool.Count) _groupPool.Add(new Group());
                var fresh = _groupPool[g];
                fresh.Mesh = item.Mesh;
                fresh.Material = item.Material;
                fresh.Lights = item.Lights;
                fresh.Count = 0;
                fresh.Bounds = Aabb.Empty;
                fresh.Drawn = false;
            }
            var group = _groupPool[g];
            if (group.Count == group.Transforms.Length) Array.Resize(ref group.Transforms, group.Count * 2);
            group.Transforms[group.Count++] = Matrix4x4.Transpose(item.World);
            group.Bounds = group.Bounds.Encapsulate(item.Bounds);
            item.Group = g;
        }
        // A group of one is just a draw: it stays as it was, and its slot is never looked at.
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.Group >= 0 && _groupPool[item.Group].Count < 2) item.Group = -1;
        }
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
