using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

// Keeping the simulation and the scene's transforms in agreement, both ways.
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body moved further than this within one step is placed, not swept.</summary>
    private const float KinematicTeleport = 2f;

    private bool _staticDirty = true;
    private bool _bodiesDirty = true;
    private bool _materialsDirtyAll;
    private long _staticSyncFrame = -1;

    /// <summary>Static scenery seen moving stays on the watch list this many frames.</summary>
    private const int WatchFrames = 120;

    private readonly List<Collider> _watched = new();
    private readonly List<MeshCollider> _meshesToRebuild = new();

    /// <summary>
    /// Before a query: bodies and what hangs on them are checked every time, since game code moves
    /// them all the time. Static scenery is checked in full once per frame, since there is a lot of it
    /// and it rarely moves; scenery that just joined the world or was recently seen moving (pooled
    /// props, placed traps) is on a short watch list checked every time as well.
    /// </summary>
    private void SyncForQuery()
    {
        var frame = Runtime?.FrameIndex ?? -2;
        var includeStatic = _staticDirty || frame != _staticSyncFrame || frame == -2;
        if (includeStatic || _pendingAttach.Count > 0 || _bodiesDirty)
        {
            SyncAll(includeStatic);
            return;
        }
        for (var i = 0; i < _watched.Count; i++)
        {
            var c = _watched[i];
            if (c.World == this && c.Body is null && c.Shape is not null && c.Transform.Version != c.SyncedVersion)
                RefreshStatic(c, frame);
        }
        // The common case, many times a frame: only poses can have changed.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Transform.Version != b.SyncedVersion || b.MassDirty) { SyncAll(false); return; }
            var list = b.Colliders;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.GeometryDirty || (c.Owner != b.Owner && c.Transform.Version != c.SyncedVersion)) { SyncAll(false); return; }
            }
        }
    }

    /// <summary>Pushes every transform change made since the last sync into the simulation.</summary>
    public void SyncTransforms() => SyncAll(includeStatic: true);

    private void SyncAll(bool includeStatic)
    {
        _bodiesDirty = false;
        ProcessPendingAttach();
        if (_bodiesUnsorted) SortBodies();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var parent = b.Owner.Parent;
            if (parent != b.ParentSeen)
            {
                b.ParentSeen = parent;
                b.Depth = DepthOf(b.Owner);
                _bodiesUnsorted = true;
            }
            CheckAttachedColliders(b);
            if (b.MassDirty) RecomputeMass(b);
            if (b.Transform.Version != b.SyncedVersion)
            {
                if (RiddenByKinematicParent(b)) b.SyncedVersion = b.Transform.Version;
                else PushPose(b);
            }
        }
        if (includeStatic) SyncStatic();
    }

    private void CheckAttachedColliders(PhysicsBody b)
    {
        var list = b.Colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.LayerSeen != c.Owner.Layer) LayerChanged(c);
            if (c.MaterialVersionSeen != c.EffectiveMaterial.Version) b.MaterialsDirty = true;
            if (c.GeometryDirty)
            {
                RefreshRelative(c, b);
                b.MassDirty = true;
                continue;
            }
            // Colliders on the body's own object move with it; only those on child objects can drift.
            if (c.Owner == b.Owner || c.Transform.Version == c.SyncedVersion) continue;
            var pos = c.RelativePosition;
            var rot = c.RelativeRotation;
            RefreshRelative(c, b);
            if (Vector3.DistanceSquared(pos, c.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, c.RelativeRotation)) < 0.999999f)
                b.MassDirty = true;
        }
    }

    private void SyncStatic()
    {
        var frame = Runtime?.FrameIndex ?? -2;
        _staticSyncFrame = frame;
        _staticDirty = false;
        for (var i = _watched.Count - 1; i >= 0; i--)
        {
            var c = _watched[i];
            if (c.WatchUntil >= frame && c.World == this && c.Body is null) continue;
            c.WatchUntil = -1;
            _watched.RemoveAt(i);
        }
        for (var i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            if (c.LayerSeen != c.Owner.Layer) LayerChanged(c);
            if (c.MaterialVersionSeen != c.EffectiveMaterial.Version)
            {
                c.MaterialVersionSeen = c.EffectiveMaterial.Version;
                _materialsDirtyAll = true;
            }
            if (!c.GeometryDirty && c.Transform.Version == c.SyncedVersion) continue;
            if (c is MeshCollider m) _meshesToRebuild.Add(m);
            else RefreshStatic(c, frame);
        }
        foreach (var m in _meshesToRebuild)
        {
            RemoveMesh(m);
            BuildMesh(m);
        }
        _meshesToRebuild.Clear();
        for (var i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (t.LayerSeen != t.Owner.Layer) LayerChanged(t);
            var field = t.Heightfield;
            if (t.Proxy is null)
            {
                if (field is not null) { _terrains.RemoveAt(i--); AddTerrain(t); }
                continue;
            }
            if (!t.GeometryDirty && t.Transform.Version == t.SyncedVersion && field is not null && field.Version == t.FieldVersionSeen) continue;
            RemoveTerrain(t);
            i--;
            AddTerrain(t);
            WakeAround(t.Proxy?.WorldBoundingBox ?? default);
        }
    }

    /// <summary>
    /// An object moved to another layer: pairs its new layer may not make end now. The solver would
    /// otherwise keep a resting contact alive from its cache, and a body would go on standing on
    /// ground it should fall through.
    /// </summary>
    private void LayerChanged(Collider c)
    {
        c.LayerSeen = c.Owner.Layer;
        DropPairsWhere((w, x, y) => (x == c || y == c) && !w.ShouldMeet(x, y));
        c.Body?.WakeUp();
    }

    private void RefreshStatic(Collider c, long frame)
    {
        var shape = c.Shape!;
        // Both where it was (what rested on it or sat in it must notice it left) and where it is now.
        var before = shape.WorldBoundingBox;
        PlaceStatic(c);
        _jw.DynamicTree.Update(shape);
        _rayGrid.Update(shape.GridIndex);
        WakeAround(before);
        WakeAround(shape.WorldBoundingBox);
        // The solver keeps contacts in the static body's frame, which did not move: left alone they
        // would go on holding a crate up where the platform used to be.
        if (!c.IsTrigger) RemoveContactsOf(shape.ShapeId);
        Watch(c, frame + WatchFrames);
    }

    private void Watch(Collider c, long until)
    {
        if (c.WatchUntil < 0) _watched.Add(c);
        c.WatchUntil = Math.Max(c.WatchUntil, until);
    }

    /// <summary>
    /// Wakes sleeping bodies near scenery that just moved, so they notice: dynamic ones fall or get
    /// pushed, and kinematic ones too, since a pair whose sides all sleep is never looked at again
    /// and a trigger moved off a resting creature would otherwise never report its exit.
    /// </summary>
    private void WakeAround(JBoundingBox box)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Rigid!;
            if (rb.IsActive) continue;
            foreach (var shape in rb.Shapes)
            {
                var sb = shape.WorldBoundingBox;
                if (!JBoundingBox.Disjoint(sb, box)) { _bodies[i].WakeUp(); break; }
            }
        }
    }

    /// <summary>Where the collider sits in its body's frame (origin at the body object, unscaled).</summary>
    private static void RefreshRelative(Collider c, PhysicsBody b)
    {
        var ct = c.Transform;
        var bt = b.Transform;
        c.ShapeTurn = c.FillShape(c.Shape!, ct.LossyScale);
        Vector3 at;
        Quaternion turn;
        if (c.Owner == b.Owner)
        {
            at = c.Center * c.ShapeScale(ct.LossyScale);
            turn = c.ShapeTurn;
        }
        else
        {
            var inv = Quaternion.Conjugate(bt.Rotation);
            at = Vector3.Transform(c.WorldCentre() - bt.Position, inv);
            turn = Quaternion.Normalize(inv * ct.Rotation * c.ShapeTurn);
        }
        // A broken or far-flung placement would overflow the body's inertia and stop every step.
        if (Finite(at) && float.IsFinite(turn.X + turn.Y + turn.Z + turn.W))
        {
            c.RelativePosition = Vector3.Clamp(at, new Vector3(-Collider.MaxExtent), new Vector3(Collider.MaxExtent));
            c.RelativeRotation = turn;
        }
        c.SyncedVersion = ct.Version;
        c.GeometryDirty = false;
    }

    /// <summary>Centre of mass, inertia and shape placement from the body's solid colliders.</summary>
    private void RecomputeMass(PhysicsBody b)
    {
        var rb = b.Rigid!;
        var total = 0f;
        var moment = Vector3.Zero;
        var smallest = float.PositiveInfinity;
        foreach (var c in b.Colliders)
        {
            if (c.Shape is not { } s || c.IsTrigger) continue;
            var v = Inertia.Volume(s.Kind, s.HalfExtents.ToNumerics(), s.Radius, s.HalfLength);
            total += v;
            moment += c.RelativePosition * v;
            smallest = MathF.Min(smallest, s.Kind switch
            {
                ShapeKind.Box => 2f * MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z)),
                _ => 2f * s.Radius,
            });
        }
        var com = total > 0 ? moment / total : Vector3.Zero;
        var tensor = new Matrix4x4();
        foreach (var c in b.Colliders)
        {
            if (c.Shape is not { } s || c.IsTrigger) continue;
            var half = s.HalfExtents.ToNumerics();
            Inertia.Accumulate(ref tensor, Inertia.Principal(s.Kind, half, s.Radius, s.HalfLength), c.RelativeRotation,
                Inertia.Volume(s.Kind, half, s.Radius, s.HalfLength), c.RelativePosition, com);
        }
        var mass = b.Mass;
        JSymmetricMatrix inertia;
        if (total > 0)
        {
            var k = mass / total;
            // A whisker on the diagonal keeps flat or thin shapes invertible.
            var eps = 1e-6f * mass;
            inertia = new JSymmetricMatrix(tensor.M11 * k + eps, tensor.M12 * k, tensor.M13 * k,
                tensor.M22 * k + eps, tensor.M23 * k, tensor.M33 * k + eps);
        }
        else
        {
            var i = 0.1f * mass;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        if (!Finite(com) || !float.IsFinite(inertia.M11 + inertia.M12 + inertia.M13 + inertia.M22 + inertia.M23 + inertia.M33))
        {
            // The solver refuses such a body, and refusing it stops every step of the world.
            Warn(b, $"Physics: the colliders of '{b.Owner.Name}' give it no sound inertia; it turns like a ball");
            com = Vector3.Zero;
            var i = 0.1f * mass;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        foreach (var c in b.Colliders)
            c.Shape?.Place(c.RelativePosition - com, c.RelativeRotation);
        b.SmallestExtent = float.IsPositiveInfinity(smallest) ? 1f : smallest;
        var moved = Vector3.DistanceSquared(com, b.ComLocal) > 1e-12f;
        b.ComLocal = com;
        rb.SetMassInertia(inertia, mass, false);
        if (moved) PushPose(b);
        foreach (var shape in rb.Shapes) _jw.DynamicTree.Update(shape);
        RefileShapes(b);
        // Saved contact points belong to the old shape (a shrunk capsule would hang on them), and a
        // resized body may no longer rest where it slept.
        rb.ClearContactCache();
        if (!b.Kinematic) b.WakeUp();
        b.MassDirty = false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>One log line per body and kind of trouble, however often it recurs.</summary>
    private void Warn(PhysicsBody b, string message)
    {
        if (b.Warned) return;
        b.Warned = true;
        Runtime?.Log.Warning(message);
    }

    private void RefileShapes(PhysicsBody b)
    {
        var list = b.Colliders;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Shape is { GridIndex: >= 0 } shape) _rayGrid.Update(shape.GridIndex);
    }

    /// <summary>
    /// A dynamic body under a kinematic one that moved (the player parented to a moving platform) is
    /// carried by the platform's sweep through their contact; teleporting it along as well would carry
    /// it twice. Only a move its parent made counts: its own local pose must be as last seen, and the
    /// parent's move must be a sweep, not a placement.
    /// </summary>
    private static bool RiddenByKinematicParent(PhysicsBody b)
    {
        if (b.Kinematic) return false;
        var t = b.Transform;
        if (t.LocalPosition != b.LocalSeen || t.LocalRotation != b.LocalRotationSeen) return false;
        var carrier = b.Owner.Parent is { } p ? p.GetInParent<PhysicsBody>() : null;
        if (carrier is not { Kinematic: true, Enabled: true, Rigid: { } crb, HasStepStart: true }) return false;
        if (Vector3.DistanceSquared(crb.Position.ToNumerics(), carrier.StepStart) > KinematicTeleport * KinematicTeleport) return false;
        b.WakeUp();
        return true;
    }

    private void PushPose(PhysicsBody b)
    {
        var rb = b.Rigid!;
        var t = b.Transform;
        b.LocalSeen = t.LocalPosition;
        b.LocalRotationSeen = t.LocalRotation;
        // A transform still showing our blend stands for the simulated pose, not for a move.
        var blended = b.ShowsBlend && t.Version == b.BlendVersion;
        var q = blended ? b.ToRotation : t.Rotation;
        var at = blended ? b.ToPosition : t.Position;
        b.SyncedVersion = t.Version;
        if (!Finite(at) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            // A broken pose would poison the solver for everyone; the body keeps its last good one.
            Warn(b, $"Physics: '{b.Owner.Name}' was given a pose that is not a number; its body stays where it was");
            return;
        }
        rb.Orientation = q.ToJ();
        rb.Position = (at + Vector3.Transform(b.ComLocal, q)).ToJ();
        // A placed body is blended from where it was put, never across the jump.
        b.FromPosition = b.ToPosition = at;
        b.FromRotation = b.ToRotation = q;
        if (b.Kinematic)
        {
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        RefileShapes(b);
    }

    /// <summary>
    /// A kinematic body that was moved since the last step is put back where the step began and given
    /// the velocity that carries it to its new pose during the step, so that what it pushes feels the
    /// motion rather than only a correction after overlapping.
    /// </summary>
    private void StartKinematicMoves(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Kinematic) continue;
            var rb = b.Rigid!;
            var target = rb.Position.ToNumerics();
            var turn = rb.Orientation.ToNumerics();
            b.KinematicTarget = target;
            b.KinematicTargetRotation = turn;
            if (!b.HasStepStart)
            {
                b.HasStepStart = true;
                b.StepStart = target;
                b.StepStartRotation = turn;
                continue;
            }
            var moved = target - b.StepStart;
            var delta = Quaternion.Normalize(turn * Quaternion.Conjugate(b.StepStartRotation));
            if (delta.W < 0) delta = -delta;
            if (moved.LengthSquared() < 1e-14f && delta.W > 0.9999999f) continue;
            // A jump this big is a placement, not a motion: nothing should be flung by it.
            if (moved.LengthSquared() > KinematicTeleport * KinematicTeleport || delta.W < 0.7f)
            {
                b.StepStart = target;
                b.StepStartRotation = turn;
                continue;
            }
            // Written to the body's data, not through its pose setters: the setters refile every shape in
            // the broad phase and drop the body's contacts, work the step redoes from this pose anyway
            // (contacts are found from the data; the boxes are refiled after integrating). Sync has
            // already woken the body by placing it at its target.
            ref var data = ref rb.Data;
            data.Position = b.StepStart.ToJ();
            data.Orientation = b.StepStartRotation.ToJ();
            data.Velocity = (moved / dt).ToJ();
            var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
            var len = sinHalf.Length();
            data.AngularVelocity = len > 1e-9f ? (sinHalf / len * (2f * MathF.Atan2(len, delta.W) / dt)).ToJ() : JVector.Zero;
        }
    }

    /// <summary>After the step a moved kinematic body sits exactly on its target and stops until moved again.</summary>
    private void EndKinematicMoves()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Kinematic || !b.HasStepStart) continue;
            var rb = b.Rigid!;
            ref var data = ref rb.Data;
            if (data.Velocity.LengthSquared() > 0 || data.AngularVelocity.LengthSquared() > 0)
            {
                // Integration lands within rounding of the target, so the exact pose is written to the data
                // and only each shape's own box recomputed. The broad phase has just filed every leaf from the
                // integrated pose with a margin of a tenth of a metre and more, which holds the target's box;
                // the pose setters would refile each leaf twice more and drop the contacts just found.
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                data.Position = b.KinematicTarget.ToJ();
                data.Orientation = b.KinematicTargetRotation.ToJ();
                var shapes = rb.Shapes;
                for (var s = 0; s < shapes.Count; s++) shapes[s].UpdateWorldBoundingBox();
                RefileShapes(b);
            }
            b.StepStart = b.KinematicTarget;
            b.StepStartRotation = b.KinematicTargetRotation;
        }
    }

    /// <summary>Forces, spin limits, damping and sweeping, applied just before the solver runs.</summary>
    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Rigid!;
            if (b.MaterialsDirty || _materialsDirtyAll) RefreshMaterials(b);
            if (b.KeepAwakeSteps > 0)
            {
                b.KeepAwakeSteps--;
                if (!rb.IsActive) rb.SetActivationState(true);
            }
            if (b.Kinematic)
            {
                b.PendingForce = b.PendingTorque = Vector3.Zero;
                continue;
            }
            if (b.PendingForce != Vector3.Zero || b.PendingTorque != Vector3.Zero)
            {
                ref var data = ref rb.Data;
                var f = b.PendingForce.ToJ() * dt;
                data.Velocity += JVector.Multiply(f, data.InverseMassVector);
                var tau = b.PendingTorque.ToJ() * dt;
                data.AngularVelocity += JVector.Transform(tau, data.InverseInertiaWorld);
                b.PendingForce = b.PendingTorque = Vector3.Zero;
            }
            if (!rb.IsActive) continue;
            var w = rb.AngularVelocity;
            var max = b.MaxAngularSpeed;
            var w2 = w.LengthSquared();
            if (w2 > max * max) rb.AngularVelocity = w * (max / MathF.Sqrt(w2));
            var damping = new Vector3(b.LinearDamping, b.AngularDamping, dt);
            if (damping != b.DampingSet)
            {
                b.DampingSet = damping;
                rb.Damping = (1f - MathF.Exp(-b.LinearDamping * dt), 1f - MathF.Exp(-b.AngularDamping * dt));
            }
            var reach = rb.Velocity.Length() * dt;
            rb.EnableCcd = b.ContinuousCollision || reach > 0.5f * b.SmallestExtent;
        }
        _materialsDirtyAll = false;
    }

    /// <summary>Writes the step's result into the transforms of the dynamic bodies that moved.</summary>
    private void WriteBack()
    {
        if (_bodiesUnsorted) SortBodies();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Rigid!;
            if (b.Kinematic || !rb.IsActive) continue;
            var q = rb.Orientation.ToNumerics();
            var p = rb.Position.ToNumerics() - Vector3.Transform(b.ComLocal, q);
            if (!Finite(p) || !Finite(rb.Velocity.ToNumerics()) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                // The solver blew up on this body: put it back where its transform says, at rest.
                Warn(b, $"Physics: the simulation of '{b.Owner.Name}' broke down; it was stopped where it last was");
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                PushPose(b);
                continue;
            }
            b.Transform.SetPositionAndRotation(p, q);
            b.FromPosition = b.ToPosition;
            b.FromRotation = b.ToRotation;
            b.ToPosition = p;
            b.ToRotation = q;
            b.ShowsBlend = false;
            RefileShapes(b);
        }
        // Versions are taken after all writes: a parent's write moves its children too.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kinematic || !b.Rigid!.IsActive) continue;
            b.SyncedVersion = b.Transform.Version;
            b.LocalSeen = b.Transform.LocalPosition;
            b.LocalRotationSeen = b.Transform.LocalRotation;
            foreach (var c in b.Colliders) c.SyncedVersion = c.Transform.Version;
        }
    }
}
