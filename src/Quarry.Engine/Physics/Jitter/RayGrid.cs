using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>
/// Every collider shape filed into square columns over the ground, for rays. A bullet ray walks the
/// columns it crosses in order and stops at the first column that holds its answer, so a 300 m shot
/// through a forest tests a handful of trunks instead of descending a tree of every object in the world.
/// Shapes outside the covered area sit in one list that every ray tests.
/// A column is a chain of links in one shared pool, so bodies walking into columns they never visited
/// before cost no allocation once the pool has grown to the world's size.
/// </summary>
internal sealed class RayGrid
{
    private const float MaxCells = 256;

    private struct Entry
    {
        public RigidBodyShape? Shape;
        public Collider? Owner;
        public JBoundingBox Box;
        public int X0, Z0, X1, Z1;
        public bool Outside;
        public int Stamp;
    }

    private Entry[] _entries = new Entry[256];
    private int _used;
    private readonly Stack<int> _free = new();
    // Per column, the first link of its chain (-1 when empty); links name an entry and the next link.
    private int[] _heads = [];
    private int[] _linkEntry = new int[1024];
    private int[] _linkNext = new int[1024];
    private int _linksUsed;
    private int _freeLink = -1;
    private readonly List<int> _outside = new();
    private float _minX, _minZ, _size = 16f;
    private int _nx, _nz;
    private int _stamp;

    public RayGrid() => Resize(-1024, -1024, 1024, 1024);

    /// <summary>Covers the given area (the terrain's, usually), refiling everything.</summary>
    public void Resize(float minX, float minZ, float maxX, float maxZ)
    {
        var span = MathF.Max(maxX - minX, maxZ - minZ);
        _size = MathF.Max(16f, span / MaxCells);
        _minX = minX;
        _minZ = minZ;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _size));
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _size));
        _heads = new int[_nx * _nz];
        Array.Fill(_heads, -1);
        _linksUsed = 0;
        _freeLink = -1;
        _outside.Clear();
        for (var i = 0; i < _used; i++)
        {
            if (_entries[i].Shape is null) continue;
            _entries[i].Outside = false;
            _entries[i].X0 = -1;
            File(i);
        }
    }

    public int Add(RigidBodyShape shape, Collider owner)
    {
        int index;
        if (_free.Count > 0) index = _free.Pop();
        else
        {
            if (_used == _entries.Length) Array.Resize(ref _entries, _used * 2);
            index = _used++;
        }
        _entries[index] = new Entry { Shape = shape, Owner = owner, X0 = -1 };
        Update(index);
        return index;
    }

    public void Remove(int index)
    {
        if ((uint)index >= (uint)_used || _entries[index].Shape is null) return;
        Unfile(index);
        _entries[index] = default;
        _free.Push(index);
    }

    /// <summary>Refiles a shape after its body or placement changed.</summary>
    public void Update(int index)
    {
        ref var e = ref _entries[index];
        var shape = e.Shape!;
        var rb = shape.RigidBody;
        if (rb is null) return;
        shape.CalculateBoundingBox(rb.Orientation, rb.Position, out e.Box);
        var outside = !Columns(e.Box, out var x0, out var z0, out var x1, out var z1);
        if (outside == e.Outside && (outside || (x0 == e.X0 && z0 == e.Z0 && x1 == e.X1 && z1 == e.Z1))) return;
        Unfile(index);
        File(index);
    }

    private void File(int index)
    {
        ref var e = ref _entries[index];
        if (!Columns(e.Box, out e.X0, out e.Z0, out e.X1, out e.Z1))
        {
            e.Outside = true;
            _outside.Add(index);
            return;
        }
        e.Outside = false;
        for (var z = e.Z0; z <= e.Z1; z++)
        for (var x = e.X0; x <= e.X1; x++)
        {
            var link = RentLink();
            var cell = z * _nx + x;
            _linkEntry[link] = index;
            _linkNext[link] = _heads[cell];
            _heads[cell] = link;
        }
    }

    private int RentLink()
    {
        if (_freeLink >= 0)
        {
            var link = _freeLink;
            _freeLink = _linkNext[link];
            return link;
        }
        if (_linksUsed == _linkEntry.Length)
        {
            Array.Resize(ref _linkEntry, _linksUsed * 2);
            Array.Resize(ref _linkNext, _linksUsed * 2);
        }
        return _linksUsed++;
    }

    private void Unlink(int cell, int index)
    {
        var previous = -1;
        for (var link = _heads[cell]; link >= 0; previous = link, link = _linkNext[link])
        {
            if (_linkEntry[link] != index) continue;
            if (previous < 0) _heads[cell] = _linkNext[link];
            else _linkNext[previous] = _linkNext[link];
            _linkNext[link] = _freeLink;
            _freeLink = link;
            return;
        }
    }

    private void Unfile(int index)
    {
        ref var e = ref _entries[index];
        if (e.Outside) { _outside.Remove(index); e.Outside = false; return; }
        if (e.X0 < 0) return;
        for (var z = e.Z0; z <= e.Z1; z++)
        for (var x = e.X0; x <= e.X1; x++)
            Unlink(z * _nx + x, index);
        e.X0 = -1;
    }

    /// <summary>False when the box is not wholly inside the covered area.</summary>
    private bool Columns(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor((box.Min.X - _minX) / _size);
        z0 = (int)MathF.Floor((box.Min.Z - _minZ) / _size);
        x1 = (int)MathF.Floor((box.Max.X - _minX) / _size);
        z1 = (int)MathF.Floor((box.Max.Z - _minZ) / _size);
        return x0 >= 0 && z0 >= 0 && x1 < _nx && z1 < _nz && x1 - x0 < 64 && z1 - z0 < 64;
    }

    /// <summary>
    /// Nearest accepted shape along the unit ray closer than <paramref name="best"/> (which it lowers).
    /// Shapes the ray starts inside are not struck.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 dir, ref float best, Func<Collider, bool> accept,
        out Collider? hit, out Vector3 normal)
    {
        hit = null;
        normal = default;
        var stamp = ++_stamp;
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        foreach (var i in _outside) Test(i, stamp, jo, jd, accept, ref best, ref hit, ref normal);

        var local = new Vector3(origin.X - _minX, origin.Y, origin.Z - _minZ);
        float t0 = 0, t1 = best;
        if (!Heightfield.Slab(local.X, dir.X, 0, _nx * _size, ref t0, ref t1) || !Heightfield.Slab(local.Z, dir.Z, 0, _nz * _size, ref t0, ref t1))
            return hit is not null;
        var walk = new GridWalk(local, dir, _size, t0, t1, _nx, _nz);
        while (walk.Next(out var x, out var z, out _, out var tb))
        {
            if (tb > best) tb = best;
            for (var link = _heads[z * _nx + x]; link >= 0; link = _linkNext[link])
                Test(_linkEntry[link], stamp, jo, jd, accept, ref best, ref hit, ref normal);
            if (hit is not null && best <= tb) break;
        }
        return hit is not null;
    }

    /// <summary>Every accepted shape along the ray within <paramref name="max"/>, through <paramref name="found"/>.</summary>
    public void CastRayAll(Vector3 origin, Vector3 dir, float max, Func<Collider, bool> accept, Action<Collider, float, Vector3> found)
    {
        var stamp = ++_stamp;
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        foreach (var i in _outside) Report(i, stamp, jo, jd, max, accept, found);
        var local = new Vector3(origin.X - _minX, origin.Y, origin.Z - _minZ);
        float t0 = 0, t1 = max;
        if (!Heightfield.Slab(local.X, dir.X, 0, _nx * _size, ref t0, ref t1) || !Heightfield.Slab(local.Z, dir.Z, 0, _nz * _size, ref t0, ref t1))
            return;
        var walk = new GridWalk(local, dir, _size, t0, t1, _nx, _nz);
        while (walk.Next(out var x, out var z, out _, out _))
        {
            for (var link = _heads[z * _nx + x]; link >= 0; link = _linkNext[link])
                Report(_linkEntry[link], stamp, jo, jd, max, accept, found);
        }
    }

    private void Test(int index, int stamp, in JVector o, in JVector d, Func<Collider, bool> accept,
        ref float best, ref Collider? hit, ref Vector3 normal)
    {
        ref var e = ref _entries[index];
        if (e.Stamp == stamp) return;
        e.Stamp = stamp;
        if (!e.Box.RayIntersect(o, d, out var enter) || enter > best || !accept(e.Owner!)) return;
        if (!e.Shape!.RayCast(o, d, out var n, out var lambda) || !(lambda > 0) || lambda >= best) return;
        best = lambda;
        hit = e.Owner;
        normal = n.ToNumerics();
    }

    private void Report(int index, int stamp, in JVector o, in JVector d, float max, Func<Collider, bool> accept,
        Action<Collider, float, Vector3> found)
    {
        ref var e = ref _entries[index];
        if (e.Stamp == stamp) return;
        e.Stamp = stamp;
        if (!e.Box.RayIntersect(o, d, out var enter) || enter > max || !accept(e.Owner!)) return;
        if (!e.Shape!.RayCast(o, d, out var n, out var lambda) || !(lambda > 0) || lambda > max) return;
        found(e.Owner!, lambda, n.ToNumerics());
    }
}
