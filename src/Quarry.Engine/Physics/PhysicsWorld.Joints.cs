/*
 * Registered joints are turned into solver constraints late: Register only lists a joint and
 * raises _jointsPending, and BuildPendingJoints does the work on its next pass. Tear undoes one
 * build, either because the joint is unregistered or because one of its bodies leaves; in the
 * second case the joint stays listed and is built again. _jointCounts holds, per body pair, how
 * many built joints want that pair not to collide, so building and tearing must change it in step.
 */
using System.Numerics;

namespace Quarry.Engine.Physics;

// Joints wait until both of their bodies are in the world, then become solver constraints.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> _joints = new();
    private readonly Dictionary<long, int> _jointCounts = new();
    private bool _jointsPending;

    internal void Register(PhysicsJoint j)
    {
        j.ClaimState();
        if (j.World == this) return;
        j.World = this;
        _joints.Add(j);
        _jointsPending = true;
    }

    internal void Unregister(PhysicsJoint j)
    {
        // When StateOf differs from Id, the World and constraints held here were claimed under
        // another id and are not this joint's to tear down.
        if (j.World != this || j.StateOf != j.Id) return;
        Tear(j, removeConstraints: true);
        _joints.Remove(j);
        j.World = null;
    }

    private void BuildPendingJoints()
    {
        if (!_jointsPending) return;
        _jointsPending = false;
        foreach (var j in _joints)
        {
            if (j.Built) continue;
            var own = j.Owner.Get<PhysicsBody>();
            var other = j.ConnectedBody;
            if (own?.Rigid is null || own.World != this || (other is not null && (other.Rigid is null || other.World != this)) || own == other)
            {
                // One waiting joint keeps the flag up, so the next pass looks again; joints
                // already built are skipped there.
                _jointsPending = true;
                continue;
            }
            var t = j.Transform;
            var anchor = t.TransformPoint(j.Anchor);
            var axis = t.TransformDirection(j.Axis);
            // An axis shorter than about 1e-6, or one with NaN in it, cannot be normalised and
            // becomes world up.
            axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
            try
            {
                j.Build(_jw, other?.Rigid ?? _jw.NullBody, own.Rigid, anchor, axis, j.Constraints);
            }
            catch (Exception e)
            {
                Runtime?.Log.Error($"Physics: {j} could not be built: {e.Message}");
                // A build that throws may already have added some constraints, so those are taken
                // out again. The flag is not raised for this joint, which avoids logging the same
                // error on every pass.
                foreach (var c in j.Constraints) _jw.Remove(c);
                j.Constraints.Clear();
                continue;
            }
            j.Built = true;
            j.BuiltOwn = own;
            j.BuiltConnected = other;
            if (other is not null && !j.CollideConnected)
            {
                var key = BodyKey(own, other);
                // A count, not a flag: with two joints on one pair it reaches 2, and tearing one
                // leaves 1, so the entry lasts until the second goes.
                _jointCounts[key] = _jointCounts.GetValueOrDefault(key) + 1;
                DropBodyPair(own, other);
            }
        }
    }

    /// <summary>A body leaving takes its constraints with it; its joints wait to be built again.</summary>
    private void TearJointsOf(PhysicsBody b)
    {
        foreach (var j in _joints)
            if (j.Built && (j.BuiltOwn == b || j.BuiltConnected == b))
            {
                Tear(j, removeConstraints: true);
                _jointsPending = true;
            }
    }

    private void Tear(PhysicsJoint j, bool removeConstraints)
    {
        if (!j.Built) return;
        if (removeConstraints)
            foreach (var c in j.Constraints)
                if (c.IsValid) _jw.Remove(c);
        j.Constraints.Clear();
        // Sleeping bodies are woken because the joint may have been what held them in place.
        j.BuiltOwn?.WakeUp();
        j.BuiltConnected?.WakeUp();
        if (j.BuiltOwn is { } own && j.BuiltConnected is { } other && !j.CollideConnected)
        {
            var key = BodyKey(own, other);
            if (_jointCounts.TryGetValue(key, out var n))
            {
                if (n <= 1) _jointCounts.Remove(key);
                else _jointCounts[key] = n - 1;
            }
        }
        j.Built = false;
        j.BuiltOwn = j.BuiltConnected = null;
    }

    private void DropBodyPair(PhysicsBody a, PhysicsBody b)
    {
        if (a.Colliders.Count == 0 || b.Colliders.Count == 0) return;
        // A pair may list the two bodies either way round, so both orders are matched.
        DropPairsWhere((w, x, y) => (x.Body == a && y.Body == b) || (x.Body == b && y.Body == a));
    }
}
