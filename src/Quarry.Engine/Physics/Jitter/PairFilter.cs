using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>
/// Decides, for every pair the broad phase finds, what happens next: nothing (layers, ignored pairs,
/// joined bones, two bodies that cannot move), a trigger overlap test, terrain contacts made here, or
/// the solver's own narrow phase. Runs inside the step, on the main thread (steps are single-threaded).
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;

    public PairFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is TerrainProxy ta) return Terrain(ta, proxyB);
        if (proxyB is TerrainProxy tb) return Terrain(tb, proxyA);
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
        var ca = OwnerOf(sa);
        var cb = OwnerOf(sb);
        if (ca is null || cb is null || !_world.ShouldMeet(ca, cb)) return false;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            var ra = sa.RigidBody;
            var rbB = sb.RigidBody;
            if (NarrowPhase.Overlap(sa, sb, ra.Orientation, rbB.Orientation, ra.Position, rbB.Position))
                _world.Triggers.Touch(ca, cb, _world.StepIndex, out _);
            return false;
        }
        return sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
    }

    private bool Terrain(TerrainProxy terrain, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape || OwnerOf(shape) is not { IsTrigger: false } collider) return false;
        if (shape.RigidBody.MotionType != MotionType.Dynamic) return false;
        if (!_world.ShouldMeet(terrain.Owner, collider)) return false;
        TerrainContacts.Generate(_world, terrain, shape, _world.StepLength);
        return false;
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        MeshTriangle t => t.Owner,
        TerrainProxy p => p.Owner,
        _ => null,
    };
}
