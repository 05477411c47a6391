/*
 * Keeps the solver, the ray grid and the shape-id lookup in agreement about which colliders and
 * bodies are in the world. A collider joins through Register, which finds the nearest enabled body
 * at or above it and files its shape on that body, or on the shared static body if there is none.
 * A joining body takes over the colliders beneath it; a leaving one puts its colliders on a
 * pending list that the next full sync re-homes. Colliders report changes mostly by setting dirty
 * flags, which sync acts on later. The scratch lists are shared, so one use must finish before
 * another starts.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

// Who is in the world, and which body each collider moves with.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _static = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly List<Collider> _pendingAttach = new();
    /// <summary>
    /// Holds single shapes and terrain proxies. Mesh triangles come here only when their ids do not
    /// form an unbroken run; otherwise one entry in _meshRanges covers them.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly List<(ulong First, ulong Last, MeshCollider Mesh)> _meshRanges = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Arbiter> _scratchArbiters = new();
    private readonly Action<Arbiter> _beginCollide;
    private readonly RayGrid _rayGrid = new();
    private int _bodySerials;
    /// <summary>
    /// Set when a body joins or its depth in the hierarchy changes, and cleared by SortBodies.
    /// </summary>
    private bool _bodiesUnsorted;

    // ---- colliders --------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        c.ClaimState();
        if (c.World == this) return;
        EnsureSerial(c);
        c.World = this;
        _colliders.Add(c);
        try
        {
            // Attach deals with meshes and terrain before it reads Kind, so any other collider
            // that arrives here needs one. Without a Kind no body is looked up.
            Attach(c, c.Kind is null ? null : FindBody(c, exclude: null));
        }
        catch (Exception e)
        {
            // A collider that cannot be built (degenerate mesh, bad sizes) stays out of the world.
            _colliders.Remove(c);
            c.World = null;
            c.Body = null;
            c.Shape = null;
            // The exception stops here, so a caller can tell that joining failed only from World
            // being null.
            Runtime?.Log.Error($"Physics: {c} could not join the world: {e.Message}");
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this || c.StateOf != c.Id) return;
        // Pairs are ended while the collider still has its shape and body, which Detach clears.
        EndPairsOf(c);
        Detach(c);
        _colliders.Remove(c);
        c.World = null;
        c.Body = null;
        // The collider may still be listed in _pendingAttach. If it rejoins before that list is
        // processed, the cleared flag stops it from being attached a second time.
        c.NeedsAttach = false;
    }

    /// <summary>A destroyed collider's ignore rules can never apply again.</summary>
    internal void Forget(Collider c)
    {
        // The collider carries its own keys, so its rules are found without searching the whole
        // ignore set.
        if (c.IgnoreKeys is null) return;
        foreach (var key in c.IgnoreKeys) _ignored.Remove(key);
        c.IgnoreKeys = null;
    }

    /// <summary>
    /// Expects a collider that is not attached at the moment. A null body means static scenery;
    /// meshes and terrain ignore the body altogether.
    /// </summary>
    private void Attach(Collider c, PhysicsBody? body)
    {
        // Sync compares against this, so only a layer change made after attaching ends pairs.
        c.LayerSeen = c.Owner.Layer;
        switch (c)
        {
            case TerrainCollider t:
                AddTerrain(t);
                return;
            case MeshCollider m:
                BuildMesh(m);
                return;
        }
        var kind = c.Kind!.Value;
        // The shape left by Detach is reused only if the kind still matches and no solver body
        // holds it. A collider that went from box to sphere gets a new shape.
        var shape = c.SpareShape is { } spare && spare.Kind == kind && spare.RigidBody is null ? spare : new ColliderShape(c, kind);
        c.SpareShape = null;
        c.Shape = shape;
        _byShapeId[shape.ShapeId] = c;
        if (body is not null) AttachToBody(c, body);
        else AttachStatic(c);
        // Filed last because the attach calls above size and place the shape, and the grid needs
        // to know where it is.
        shape.GridIndex = _rayGrid.Add(shape, c);
        // Unless the material's version is itself -1, the next sync sees a mismatch and has the
        // materials refreshed.
        c.MaterialVersionSeen = -1;
    }

    private void AttachStatic(Collider c)
    {
        var shape = c.Shape!;
        c.Body = null;
        // Placed before it is added, so the solver first sees the shape at its real pose.
        PlaceStatic(c);
        _staticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _static.Add(c);
        // Just placed or spawned: a move later in this frame must still reach the next query.
        Watch(c, Runtime?.FrameIndex ?? 0);
    }

    /// <summary>
    /// Writes the world pose into the shape's own placement, since the static body it belongs to
    /// does not move with the scenery.
    /// </summary>
    private void PlaceStatic(Collider c)
    {
        var t = c.Transform;
        // FillShape sizes the shape for this scale and returns an extra turn. Multiplied on the
        // right below, that turn applies first, in the collider's own frame.
        var turn = c.FillShape(c.Shape!, t.LossyScale);
        var at = c.WorldCentre();
        var q = t.Rotation * turn;
        // Scenery given a pose that is not a number stays where it last was.
        if (Finite(at) && float.IsFinite(q.X + q.Y + q.Z + q.W)) c.Shape!.Place(at, q);
        // Recorded even when the pose was rejected, so a broken pose is not tried again until the
        // transform changes.
        c.SyncedVersion = t.Version;
        c.GeometryDirty = false;
    }

    private void AttachToBody(Collider c, PhysicsBody b)
    {
        // Must come first: when it has to create the solver body it also clears b.Colliders, which
        // would drop a collider added before it.
        EnsureBody(b);
        c.Body = b;
        b.Colliders.Add(c);
        RefreshRelative(c, b);
        // Preserve leaves mass and inertia alone here, because RecomputeMass works them out from
        // the whole set of colliders next.
        b.Rigid!.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        // Shapes are placed relative to the centre of mass, so one new collider can shift the
        // others. Two equal solid boxes at x = 0 and x = 2 have their centre at 1 and end up at -1
        // and +1.
        RecomputeMass(b);
    }

    private void Detach(Collider c)
    {
        switch (c)
        {
            case TerrainCollider t:
                RemoveTerrain(t);
                return;
            case MeshCollider m:
                RemoveMesh(m);
                return;
        }
        var shape = c.Shape;
        // Without a shape there is nothing filed to undo, so detaching twice does no harm.
        if (shape is null) return;
        _byShapeId.Remove(shape.ShapeId);
        _rayGrid.Remove(shape.GridIndex);
        // A negative index makes RefileShapes pass the shape over, so it never updates a grid slot
        // that was given up.
        shape.GridIndex = -1;
        if (c.Body is { } b)
        {
            b.Colliders.Remove(c);
            if (b.Rigid is not null && shape.RigidBody == b.Rigid) b.Rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            // Only marked, so several colliders leaving together cost one recomputation at the
            // next sync.
            b.MassDirty = true;
        }
        else if (shape.RigidBody == _staticBody)
        {
            // Read before the removal: sleeping bodies that touched this space are woken once the
            // shape is gone.
            var box = shape.WorldBoundingBox;
            _staticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _static.Remove(c);
            WakeAround(box);
        }
        // Kept so that attaching again, as when a collider changes body, need not build a new
        // shape.
        c.SpareShape = shape;
        c.Shape = null;
        c.Body = null;
    }

    /// <summary>The nearest enabled body on the collider's object or up its parent chain.</summary>
    private static PhysicsBody? FindBody(Collider c, PhysicsBody? exclude)
    {
        // Starts at the collider's own object. A disabled or destroyed body, or one on an inactive
        // object, is passed over and the search goes on upwards.
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && b != exclude && b.Enabled && !b.IsDestroyed && o.ActiveInHierarchy)
                    return b;
        }
        return null;
    }

    private void ProcessPendingAttach()
    {
        if (_pendingAttach.Count == 0) return;
        for (var i = 0; i < _pendingAttach.Count; i++)
        {
            var c = _pendingAttach[i];
            // Entries can be stale: the collider may have left, or a joining body may have taken
            // it already. Clearing the flag also means a collider listed twice is attached once.
            if (c.World != this || !c.NeedsAttach) continue;
            c.NeedsAttach = false;
            Attach(c, FindBody(c, exclude: null));
        }
        _pendingAttach.Clear();
    }

    // ---- meshes ---------------------------------------------------------------------------

    private void BuildMesh(MeshCollider m)
    {
        if (FindBody(m, null) is { Kinematic: false } body)
            Runtime?.Log.Warning($"Physics: {m} is under the moving body of '{body.Owner.Name}'; mesh colliders are static scenery and stay put");
        var local = m.Vertices;
        var indices = m.Indices;
        m.Triangles = [];
        m.SyncedVersion = m.Transform.Version;
        m.GeometryDirty = false;
        // Listed even when it has no indices, so sync can notice geometry that arrives later. The
        // versions above are already recorded, so an empty mesh is not rebuilt on every sync.
        _static.Add(m);
        if (indices.Length == 0) return;
        // Vertices are baked into world space, which is why sync answers a moved mesh with
        // RemoveMesh and BuildMesh rather than a new placement.
        var toWorld = m.Transform.LocalToWorld;
        var world = new JVector[local.Length];
        for (var i = 0; i < local.Length; i++) world[i] = Vector3.Transform(local[i], toWorld).ToJ();
        var mesh = new TriangleMesh(world, indices, ignoreDegenerated: true);
        // Counted after degenerate triangles were dropped, so it can be less than a third of
        // indices.Length.
        var count = mesh.Indices.Length;
        var triangles = new MeshTriangle[count];
        for (var i = 0; i < count; i++) triangles[i] = new MeshTriangle(m, mesh, i);
        m.Triangles = triangles;
        if (count == 0) return;
        _staticBody.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        foreach (var t in triangles) t.GridIndex = _rayGrid.Add(t, m);
        // Triangle ids are handed out in order, so one range names them all; anything else goes one by one.
        var first = triangles[0].ShapeId;
        // For 1000 triangles with ids 500 to 1499, last minus first is 999, which equals count -
        // 1, so a single range will do.
        var last = triangles[^1].ShapeId;
        if (last - first == (ulong)(count - 1)) _meshRanges.Add((first, last, m));
        else foreach (var t in triangles) _byShapeId[t.ShapeId] = m;
    }

    private void RemoveMesh(MeshCollider m)
    {
        _static.Remove(m);
        var triangles = m.Triangles;
        m.Triangles = null;
        if (triangles is null || triangles.Length == 0) return;
        // The merged box is taken while the triangles are still in place, for waking what lay
        // against the mesh after they are gone.
        var box = triangles[0].WorldBoundingBox;
        foreach (var tri in triangles) JBoundingBox.CreateMerged(box, tri.WorldBoundingBox, out box);
        _staticBody.RemoveShapes(triangles, MassInertiaUpdateMode.Preserve);
        WakeAround(box);
        foreach (var t in triangles) _rayGrid.Remove(t.GridIndex);
        // Walks backwards so that RemoveAt does not shift an entry past the index.
        for (var i = _meshRanges.Count - 1; i >= 0; i--)
            if (_meshRanges[i].Mesh == m) _meshRanges.RemoveAt(i);
        // Does nothing for a mesh filed as a range; it serves the one filed triangle by triangle.
        foreach (var t in triangles) _byShapeId.Remove(t.ShapeId);
    }

    // ---- terrain --------------------------------------------------------------------------

    private void AddTerrain(TerrainCollider t)
    {
        // It stays in _terrains without a proxy, and SyncStatic adds it properly once a
        // heightfield turns up.
        if (t.Heightfield is null)
        {
            Runtime?.Log.Warning($"Physics: {t} has no heightfield; it takes no part until it gets one");
            _terrains.Add(t);
            return;
        }
        // The id comes from the solver's own counter, so it can share _byShapeId with shape ids
        // without clashing.
        var proxy = new TerrainProxy(t, Jitter2.World.RequestId());
        proxy.Refresh();
        t.Proxy = proxy;
        t.FieldVersionSeen = t.Heightfield.Version;
        t.SyncedVersion = t.Transform.Version;
        t.GeometryDirty = false;
        _byShapeId[proxy.Id] = t;
        _jw.DynamicTree.AddProxy(proxy, false);
        _terrains.Add(t);
        FitRayGrid();
    }

    /// <summary>Rays are filed over the terrain's area; without terrain over two kilometres around the origin.</summary>
    private void FitRayGrid()
    {
        // The starting values lose to any real box. If minX is still infinite after the loop, no
        // terrain has a proxy.
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var t in _terrains)
        {
            if (t.Proxy is null) continue;
            var box = t.Proxy.WorldBoundingBox;
            minX = MathF.Min(minX, box.Min.X);
            minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X);
            maxZ = MathF.Max(maxZ, box.Max.Z);
        }
        // Terrain covering 0 to 512 on an axis gives a grid from -64 to 576 on it.
        if (float.IsPositiveInfinity(minX)) _rayGrid.Resize(-1024, -1024, 1024, 1024);
        else _rayGrid.Resize(minX - 64, minZ - 64, maxX + 64, maxZ + 64);
    }

    private void RemoveTerrain(TerrainCollider t)
    {
        // Comes before the proxy check, so terrain still waiting for a heightfield is taken off
        // the list too.
        _terrains.Remove(t);
        var proxy = t.Proxy;
        if (proxy is null) return;
        t.Proxy = null;
        _jw.DynamicTree.RemoveProxy(proxy);
        // Bodies resting on it keep their last contacts until told otherwise.
        RemoveArbitersWhere(proxy.Id, 0);
        _byShapeId.Remove(proxy.Id);
        FitRayGrid();
    }

    // ---- bodies ---------------------------------------------------------------------------

    internal void Register(PhysicsBody b)
    {
        // A collider attached earlier may have created the solver body already, in which case this
        // changes nothing in the registry.
        EnsureBody(b);
        // Colliders that were static (or with a body further up) until now move with this body.
        _scratchColliders.Clear();
        b.Owner.GetAllInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.World != this || c.Kind is null || c.Body == b) continue;
            // A collider with a nearer body between it and this one stays with the nearer body.
            if (FindBody(c, exclude: null) != b) continue;
            EndPairsOf(c);
            Detach(c);
            // Cancels a pending re-home, which would otherwise attach the collider again at the
            // next sync.
            c.NeedsAttach = false;
            Attach(c, b);
        }
        _scratchColliders.Clear();
    }

    internal void Unregister(PhysicsBody b)
    {
        if (b.World != this || b.Rigid is null || b.StateOf != b.Id) return;
        var rb = b.Rigid;
        // Read before the solver body is given up. EnsureBody restores these velocities when the
        // body comes back; a kinematic body has none worth keeping.
        if (!b.Kinematic) b.Remember(rb.Velocity.ToNumerics(), rb.AngularVelocity.ToNumerics());
        // What rested on it or hung from it must notice that it is gone.
        foreach (var arbiter in rb.Contacts)
        {
            var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic && other.Tag is PhysicsBody body) body.WakeUp();
        }
        TearJointsOf(b);
        // Shapes are not taken off the solver body one by one here: Park clears them together, and
        // Release removes the solver body itself.
        foreach (var c in b.Colliders)
        {
            EndPairsOf(c);
            if (c.Shape is not null)
            {
                _byShapeId.Remove(c.Shape.ShapeId);
                _rayGrid.Remove(c.Shape.GridIndex);
                c.Shape.GridIndex = -1;
                c.SpareShape = c.Shape;
            }
            c.Shape = null;
            c.Body = null;
            // Re-homed at the next sync: when the whole object is going, they leave before then.
            c.NeedsAttach = true;
            _pendingAttach.Add(c);
        }
        b.Colliders.Clear();
        // A body switched off comes back (a pool's copy); one being destroyed does not.
        if (b.TearingDown) Release(rb);
        else Park(rb);
        // The body leaves the list before Rigid becomes null, because loops over _bodies use Rigid
        // without checking it.
        _bodies.Remove(b);
        b.Rigid = null;
        b.World = null;
    }

    private void EnsureBody(PhysicsBody b)
    {
        b.ClaimState();
        if (b.World == this && b.Rigid is not null) return;
        // Zero means no serial yet, so numbering starts at 1 and a body keeps its number when it
        // leaves and rejoins.
        if (b.Serial == 0) b.Serial = ++_bodySerials;
        var reused = _parked.Count > 0;
        var rb = reused ? _parked.Pop() : _jw.CreateRigidBody();
        rb.Tag = b;
        b.Rigid = rb;
        b.World = this;
        b.Colliders.Clear();
        // PushPose adds this offset to the position. With no colliders yet the centre of mass is
        // the body's origin; RecomputeMass moves it later.
        b.ComLocal = Vector3.Zero;
        rb.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AffectedByGravity = b.AffectedByGravity;
        rb.AllowedMotion = b.AllowedMotion;
        // Release and Park unsubscribe again. Without that, a reused solver body would call the
        // handler twice.
        rb.BeginCollide += _beginCollide;
        rb.SetMassInertia(b.Mass);
        if (reused) rb.SetActivationState(true);
        PushPose(b);
        if (!b.Kinematic)
        {
            rb.Velocity = b.StoredVelocity.ToJ();
            rb.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }
        b.ParentSeen = b.Owner.Parent;
        b.Depth = DepthOf(b.Owner);
        b.MassDirty = false;
        // No real damping and step length equal -1, so the next step in which the body is active
        // sets the solver's damping afresh.
        b.DampingSet = new Vector3(-1);
        // The first step then only records a kinematic body's pose, instead of sweeping it from
        // wherever it was before it left.
        b.HasStepStart = false;
        _bodies.Add(b);
        _bodiesUnsorted = true;
        // Makes the next query run a full sync of the bodies rather than the quick version check.
        _bodiesDirty = true;
        _jointsPending = true;
    }

    /// <summary>
    /// Bodies that leave the world (a pooled shell put back, a corpse switched off) keep their solver body
    /// for the next one that joins: making one allocates, and a pool cycles its copies in and out all the
    /// time. A parked body has no shapes, no contacts and no motion, so the solver passes it by.
    /// </summary>
    private readonly Stack<RigidBody> _parked = new();

    /// <summary>Parked solver bodies kept at most; past that, leaving bodies are removed from the solver.</summary>
    internal const int MaxParkedBodies = 256;

    internal int ParkedBodies => _parked.Count;

    private void Release(RigidBody rb)
    {
        rb.BeginCollide -= _beginCollide;
        _jw.Remove(rb);
    }

    /// <summary>Hands every parked solver body back: a scene load leaves nothing of the last scene in the solver.</summary>
    internal void ReleaseParked()
    {
        while (_parked.Count > 0) _jw.Remove(_parked.Pop());
    }

    private void Park(RigidBody rb)
    {
        // With 256 already parked, the next body to leave is removed from the solver instead.
        if (_parked.Count >= MaxParkedBodies)
        {
            Release(rb);
            return;
        }
        rb.BeginCollide -= _beginCollide;
        _scratchArbiters.Clear();
        // Gathered first and removed afterwards, since removing a contact changes the collection
        // being walked.
        foreach (var arbiter in rb.Contacts)
            if (!_scratchArbiters.Contains(arbiter)) _scratchArbiters.Add(arbiter);
        RemoveScratchArbiters();
        rb.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.Tag = null;
        // EnsureBody sets the proper motion type again and activates the body when it is taken
        // from the stack.
        rb.MotionType = MotionType.Static;
        _parked.Push(rb);
    }

    internal void MotionChanged(PhysicsBody b)
    {
        var rb = b.Rigid;
        // A body outside the world needs nothing now; EnsureBody reads Kinematic when it joins.
        if (rb is null) return;
        if (b.Kinematic)
        {
            // Wipes the stored velocity, so an old motion does not return if the body leaves and
            // rejoins as a dynamic one.
            b.Remember(Vector3.Zero, Vector3.Zero);
            b.HasStepStart = false;
            rb.MotionType = MotionType.Kinematic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            b.MassDirty = true;
            // Restores the inertia from the solid colliders, drops cached contact points and wakes
            // the body.
            RecomputeMass(b);
            rb.SetActivationState(true);
        }
    }

    private static int DepthOf(SceneObject o)
    {
        var depth = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    // Parents are written back before their children, so a child's world pose is set against the final parent.
    private void SortBodies()
    {
        // An insertion sort, cheap on a list that is nearly in order, and it keeps bodies of equal
        // depth in their order. Depths 0, 2, 1 become 0, 1, 2 by moving the 2 up one place.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = i - 1;
            while (j >= 0 && _bodies[j].Depth > b.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = b;
        }
        _bodiesUnsorted = false;
    }

    // ---- changes reported by components ----------------------------------------------------

    internal void GeometryChanged(Collider c)
    {
        // Nothing is resized here. The flags make the next query or step sync do it, so several
        // changes in a row cost one refresh.
        c.GeometryDirty = true;
        if (c.Body is { } b) b.MassDirty = true;
        else _staticDirty = true;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        // Resting contacts go too: a floor turned into a volume must not go on holding things up.
        DropPairsWhere((_, x, y) => x == c || y == c);
        // RecomputeMass leaves triggers out, so changing the flag changes the body's mass
        // distribution.
        if (c.Body is { } b) b.MassDirty = true;
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.Body is { } b) b.MaterialsDirty = true;
        else _materialsDirtyAll = true;
    }

    internal Aabb BoundsOf(Collider c)
    {
        // Brings in transform changes made since the last sync, so the bounds fit the scene as it
        // is now.
        SyncForQuery();
        switch (c)
        {
            case TerrainCollider { Proxy: { } p, Heightfield: { } f } t:
            {
                var o = t.Origin;
                // With the origin at (10, 0, 10), a size of 100 by 100 and heights from 2 to 30,
                // the box runs from (10, 2, 10) to (110, 30, 110).
                return new Aabb(o + new Vector3(0, f.MinHeight, 0), o + new Vector3(f.SizeX, f.MaxHeight, f.SizeZ));
            }
            case MeshCollider { Triangles.Length: > 0 } m:
            {
                var box = m.Triangles[0].WorldBoundingBox;
                foreach (var tri in m.Triangles) JBoundingBox.CreateMerged(box, tri.WorldBoundingBox, out box);
                return new Aabb(box.Min.ToNumerics(), box.Max.ToNumerics());
            }
        }
        // A collider with no shape, such as an empty mesh, gets a box of zero size at its
        // position.
        if (c.Shape is not { } shape) return new Aabb(c.Transform.Position, c.Transform.Position);
        var rb = shape.RigidBody;
        shape.CalculateBoundingBox(rb.Orientation, rb.Position, out var b2);
        return new Aabb(b2.Min.ToNumerics(), b2.Max.ToNumerics());
    }

    // ---- pairs ------------------------------------------------------------------------------

    private void EndPairsOf(Collider c)
    {
        _contacts.EndAllOf(c);
        _triggers.EndAllOf(c);
    }

    private void DropPair(Collider a, Collider b)
    {
        // Contacts may list the two colliders in either order, so both are tested.
        DropPairsWhere((w, x, y) => (x == a && y == b) || (x == b && y == a));
        a.Body?.WakeUp();
        b.Body?.WakeUp();
    }

    /// <summary>Ends reports and removes resting contacts of every pair the predicate picks.</summary>
    private void DropPairsWhere(Func<PhysicsWorld, Collider, Collider, bool> pick)
    {
        _contacts.EndWhere((x, y) => pick(this, x, y));
        _triggers.EndWhere((x, y) => pick(this, x, y));
        _scratchArbiters.Clear();
        // Only the bodies' contacts are walked; one with static scenery is found from its body's
        // side. A contact between two bodies turns up twice, hence the Contains check.
        foreach (var b in _bodies)
        {
            foreach (var arbiter in b.Rigid!.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                var ca = ColliderOf(cd.Key.Key1);
                var cb = ColliderOf(cd.Key.Key2);
                if (ca is not null && cb is not null && pick(this, ca, cb) && !_scratchArbiters.Contains(arbiter))
                    _scratchArbiters.Add(arbiter);
            }
        }
        RemoveScratchArbiters();
    }

    private void RemoveScratchArbiters()
    {
        foreach (var arbiter in _scratchArbiters)
        {
            (arbiter.Body1.Tag as PhysicsBody)?.WakeUp();
            (arbiter.Body2.Tag as PhysicsBody)?.WakeUp();
            // Both sides were woken just before, so a sleeping body notices that its support is
            // gone.
            _jw.Remove(arbiter);
        }
        _scratchArbiters.Clear();
    }

    /// <summary>Removes contacts filed under <paramref name="key1"/> (and <paramref name="key2"/> unless 0).</summary>
    private void RemoveArbitersWhere(ulong key1, ulong key2)
    {
        _scratchArbiters.Clear();
        foreach (var b in _bodies)
            foreach (var arbiter in b.Rigid!.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // Key1 is matched by position, not as either side; RemoveContactsOf is the one
                // that checks both.
                if (cd.Key.Key1 == key1 && (key2 == 0 || cd.Key.Key2 == key2) && !_scratchArbiters.Contains(arbiter))
                    _scratchArbiters.Add(arbiter);
            }
        RemoveScratchArbiters();
    }

    /// <summary>Removes every contact one of whose sides is the shape <paramref name="shapeId"/>.</summary>
    private void RemoveContactsOf(ulong shapeId)
    {
        _scratchArbiters.Clear();
        foreach (var b in _bodies)
            foreach (var arbiter in b.Rigid!.Contacts)
            {
                ref var key = ref arbiter.Handle.Data.Key;
                if ((key.Key1 == shapeId || key.Key2 == shapeId) && !_scratchArbiters.Contains(arbiter))
                    _scratchArbiters.Add(arbiter);
            }
        RemoveScratchArbiters();
    }

    internal Collider? ColliderOf(ulong shapeId)
    {
        // The dictionary answers for single shapes and terrain. Only a miss costs a walk over the
        // mesh ranges, whose ends are inclusive, and an unknown id gives null.
        if (_byShapeId.TryGetValue(shapeId, out var c)) return c;
        foreach (var (first, last, mesh) in _meshRanges)
            if (shapeId >= first && shapeId <= last) return mesh;
        return null;
    }
}
