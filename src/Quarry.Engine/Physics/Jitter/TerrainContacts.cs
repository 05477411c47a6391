using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>
/// Contacts between one moving shape and the terrain, from the handful of cells under it.
/// The region searched is the shape's box stretched along its motion for this step, and a triangle
/// the shape could reach within the step gets a contact before they touch (a speculative contact):
/// the solver then lets the shape close the gap but not cross it, which is what keeps a 100 m/s shell
/// from passing through the ground between two steps.
/// </summary>
internal static class TerrainContacts
{
    public static void Generate(PhysicsWorld world, TerrainProxy terrain, RigidBodyShape shape, float dt)
    {
        var field = terrain.Owner.Heightfield;
        if (field is null) return;
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        var velocity = body.Velocity;
        var spin = body.AngularVelocity.Length();
        var reachOfSpin = spin * (shape is ColliderShape cs ? cs.BoundingRadius : 1f) * dt;

        shape.CalculateBoundingBox(orientation, position, out var box);
        var sweep = velocity * dt;
        var min = JVector.Min(box.Min, box.Min + sweep) - new JVector(reachOfSpin);
        var max = JVector.Max(box.Max, box.Max + sweep) + new JVector(reachOfSpin);

        var origin = terrain.Owner.Origin.ToJ();
        var cell = field.CellSize;
        var x0 = Math.Max(0, (int)MathF.Floor((min.X - origin.X) / cell));
        var z0 = Math.Max(0, (int)MathF.Floor((min.Z - origin.Z) / cell));
        var x1 = Math.Min(field.CellsX - 1, (int)MathF.Floor((max.X - origin.X) / cell));
        var z1 = Math.Min(field.CellsZ - 1, (int)MathF.Floor((max.Z - origin.Z) / cell));
        if (x0 > x1 || z0 > z1) return;
        var bottom = min.Y - origin.Y;
        if (bottom > field.MaxHeightIn(x0, z0, x1, z1)) return;

        Span<Found> found = stackalloc Found[MaxContacts];
        var count = 0;
        var anyTouching = false;
        for (var iz = z0; iz <= z1 && count < MaxContacts; iz++)
        for (var ix = x0; ix <= x1 && count < MaxContacts; ix++)
        {
            if (bottom > field.CellMax(ix, iz)) continue;
            for (var k = 0; k < 2 && count < MaxContacts; k++)
            {
                field.LocalTriangle(ix, iz, upper: k == 0, out var a, out var b, out var c);
                var tri = new TriangleSupport(a.ToJ() + origin, b.ToJ() + origin, c.ToJ() + origin);
                if (min.Y > tri.MaxY) continue;
                if (!Touch(tri, shape, orientation, position, velocity, reachOfSpin, dt, out var pA, out var pB, out var n, out var depth)) continue;
                found[count++] = new Found(pA, pB, n);
                anyTouching |= depth >= 0;
            }
        }
        if (count == 0) return;
        world.Jitter.GetOrCreateArbiter(terrain.Id, shape.ShapeId, world.StaticBody, body, out var arbiter);
        world.ApplyMaterial(arbiter);
        // A contact made ahead of time only holds the body back; letting it also spin the body would
        // swing the far end of a long shape (an arrow's tail) through the ground within the same step.
        var mode = anyTouching ? ContactData.SolveMode.None : ContactData.SolveMode.AngularBody2;
        for (var i = 0; i < count; i++)
            world.Jitter.RegisterContact(arbiter, found[i].A, found[i].B, found[i].Normal, mode);
    }

    private const int MaxContacts = 16;

    private readonly record struct Found(JVector A, JVector B, JVector Normal);

    /// <summary>One triangle against the shape: a contact if they overlap or could meet within the step.</summary>
    private static bool Touch(in TriangleSupport tri, RigidBodyShape shape, in JQuaternion orientation, in JVector position,
        in JVector velocity, float reachOfSpin, float dt, out JVector pA, out JVector pB, out JVector normal, out float depth)
    {
        var face = tri.Normal;
        if (shape is ColliderShape { Kind: not ShapeKind.Box } round)
        {
            // Spheres and capsules are a segment grown by a radius: exact closest points beat the generic search.
            var axis = round.Kind == ShapeKind.Capsule
                ? JVector.Transform(JVector.Transform(new JVector(0, round.HalfLength, 0), round.Rotation), orientation)
                : JVector.Zero;
            var centre = JVector.Transform(round.Offset, orientation) + position;
            if (!RoundContact(tri, face, centre + axis, centre - axis, round.Radius, out pA, out pB, out normal, out depth)) return false;
        }
        else if (!GenericContact(tri, face, shape, orientation, position, out pA, out pB, out normal, out depth)) return false;
        if (depth >= 0) return true;
        // Apart: a contact ahead of time only when the step would otherwise carry the shape deep into
        // the ground (or through it). Slower bodies touch down first and get an ordinary contact,
        // which bounces by the material; a contact ahead of time would soak up the bounce.
        var closing = -JVector.Dot(velocity, normal) * dt + reachOfSpin;
        var wouldSink = closing + depth;
        return wouldSink > SpeculativeShare * Thickness(shape);
    }

    /// <summary>Share of its own thickness a shape may sink in one step before it gets a contact ahead of time.</summary>
    private const float SpeculativeShare = 0.2f;

    private static float Thickness(RigidBodyShape shape) => shape switch
    {
        ColliderShape { Kind: ShapeKind.Box } box => 2f * MathF.Min(box.HalfExtents.X, MathF.Min(box.HalfExtents.Y, box.HalfExtents.Z)),
        ColliderShape round => 2f * round.Radius,
        _ => 0.1f,
    };

    private static bool RoundContact(in TriangleSupport tri, in JVector face, in JVector p, in JVector q, float radius,
        out JVector pA, out JVector pB, out JVector normal, out float depth)
    {
        var sp = JVector.Dot(p - tri.A, face);
        var sq = JVector.Dot(q - tri.A, face);
        var low = sp < sq ? p : q;
        var lowDistance = MathF.Min(sp, sq);
        if (lowDistance < 0 && tri.CoversXZ(low))
        {
            // An end is below the surface: the ground is solid, so the way out is up along the face.
            normal = face;
            depth = radius - lowDistance;
            pB = low - face * radius;
            pA = low - face * lowDistance;
            return true;
        }
        ClosestPoints.SegmentTriangle(p, q, tri.A, tri.B, tri.C, face, out var onSegment, out var onTriangle);
        var gap = onSegment - onTriangle;
        var distance = gap.Length();
        if (distance < 1e-6f)
        {
            normal = face;
            depth = radius;
        }
        else
        {
            normal = gap * (1f / distance);
            // Met from below an edge: that side belongs to a neighbouring triangle.
            if (JVector.Dot(normal, face) < 0)
            {
                pA = pB = JVector.Zero;
                depth = 0;
                return false;
            }
            depth = radius - distance;
        }
        pA = onTriangle;
        pB = onSegment - normal * radius;
        return true;
    }

    private static bool GenericContact(in TriangleSupport tri, in JVector face, RigidBodyShape shape, in JQuaternion orientation,
        in JVector position, out JVector pA, out JVector pB, out JVector normal, out float depth)
    {
        if (!NarrowPhase.Collision(tri, shape, orientation, position, out pA, out pB, out normal, out depth))
            return false;
        shape.GetCenter(out var localCentre);
        var centre = JVector.Transform(localCentre, orientation) + position;
        if (JVector.Dot(centre - tri.A, face) < 0 && tri.CoversXZ(centre))
        {
            // Sunk past its middle: push up along the face rather than out through the underside.
            var down = JVector.ConjugatedTransform(-face, orientation);
            shape.SupportMap(down, out var local);
            pB = JVector.Transform(local, orientation) + position;
            depth = JVector.Dot(tri.A - pB, face);
            pA = pB + face * depth;
            normal = face;
            return true;
        }
        // Met from below an edge: that side belongs to a neighbouring triangle.
        return JVector.Dot(normal, face) >= 0;
    }
}
