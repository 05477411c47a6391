/*
 * Answers ray, sweep and overlap questions from three stores: the terrain list, the ray grid for
 * rays, and Jitter's dynamic tree for moving shapes and overlaps. BeginQuery or BeginOverlap comes
 * first; it rejects unusable input, stores the layer and trigger filter in fields and syncs the
 * world. Terrains are then tested one by one, and in nearest-hit casts their best distance limits
 * the search of the second store. The filter, the candidate list and the CastRayAll state are
 * shared fields, so one query must finish before another starts. InitQueries must run before the
 * first query, as the callbacks are null until then.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

// Rays, shape casts and overlap tests. Every query takes a layer mask (bit per layer) and a trigger
// mode, never reports a collider it starts inside, and sees transform changes made before it.
public sealed partial class PhysicsWorld
{
    /// <summary>Rays and casts longer than this are cut to it.</summary>
    public const float MaxQueryDistance = 100_000f;

    // A comparison rather than a comparer: sorting through a comparer wraps it in a new delegate on every
    // call, which a creature's sight ray would pay several times a second.
    private static readonly Comparison<CastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Scratch list for Overlap, reused so that an overlap test does not allocate a new one each
    /// time.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// The callbacks are created once in InitQueries and kept, so a query does not allocate
    /// delegates. They capture nothing from the call, which is why the filter travels through
    /// fields.
    /// </summary>
    private Jitter2.Collision.DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private int _queryMask;
    private bool _queryTriggers;

    private Func<Collider, bool> _accept = null!;
    private Action<Collider, float, Vector3> _collectHit = null!;
    /// <summary>
    /// Set only while CastRayAll walks the ray grid; CollectHit reads the caller's list, origin and
    /// direction from here.
    /// </summary>
    private List<CastHit>? _allHits;
    private Vector3 _allOrigin, _allDirection;

    /// <summary>
    /// Keeps one hit per collider, the nearest. If a collider is reported at 5, then 3, then 4, the
    /// hit at 3 replaces the first and the one at 4 is dropped.
    /// </summary>
    private void CollectHit(Collider c, float distance, Vector3 normal)
    {
        var into = _allHits!;
        var hit = new CastHit(c, _allOrigin + _allDirection * distance, Facing(normal, _allDirection), distance);
        var seen = IndexOf(into, c);
        if (seen < 0) into.Add(hit);
        else if (distance < into[seen].Distance) into[seen] = hit;
    }

    private void InitQueries()
    {
        _accept = Accept;
        _collectHit = CollectHit;
        _sweepPre = AcceptProxy;
        // A zero parameter means the cast started inside that shape.
        _sweepPost = static r => r.Lambda > 0;
    }

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>The nearest collider along a ray, within <paramref name="maxDistance"/>.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out CastHit hit, float maxDistance = MaxQueryDistance,
        int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        hit = default;
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, out var d)) return false;
        // The shrinking limit of the search: every accepted hit lowers it, so later tests only
        // look for something nearer.
        var best = maxDistance;
        Collider? found = null;
        var normal = Vector3.UnitY;
        foreach (var t in _terrains)
        {
            if (t.Proxy is null || !Accept(t)) continue;
            // The heightfield is tested in its own space, which differs from the world only by an
            // offset. Direction and distance therefore carry over unchanged, and the hit point can
            // be computed from the world origin.
            if (t.Heightfield!.CastRayLocal(origin - t.Origin, d, best, out var dist, out var n) && dist < best)
            {
                best = dist;
                found = t;
                normal = n;
            }
        }
        // The grid starts from the terrain's best distance, so with terrain hit at 12 it searches
        // no further than 12. A true result is taken as the nearer hit and replaces the terrain
        // without another comparison.
        if (_rayGrid.CastRay(origin, d, ref best, _accept, out var c, out var n2))
        {
            found = c;
            normal = Facing(n2, d);
        }
        if (found is null) return false;
        hit = new CastHit(found, origin + d * best, normal, best);
        return true;
    }

    /// <summary>Every collider along a ray (the nearest point of each), nearest first, into <paramref name="into"/>.</summary>
    public int CastRayAll(Vector3 origin, Vector3 direction, float maxDistance, List<CastHit> into,
        int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        // Cleared before the input is checked, so a rejected query leaves an empty list and not
        // the hits of an earlier one.
        into.Clear();
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, out var d)) return 0;
        foreach (var t in _terrains)
        {
            if (t.Proxy is null || !Accept(t)) continue;
            if (t.Heightfield!.CastRayLocal(origin - t.Origin, d, maxDistance, out var dist, out var n))
                into.Add(new CastHit(t, origin + d * dist, n, dist));
        }
        _allHits = into;
        _allOrigin = origin;
        _allDirection = d;
        _rayGrid.CastRayAll(origin, d, maxDistance, _accept, _collectHit);
        // Let go of the caller's list, so the world does not keep it alive after the query.
        _allHits = null;
        // The sort is not stable: hits at equal distances may come out in either order.
        if (into.Count > 1) into.Sort(ByDistance);
        return into.Count;
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool CastLine(Vector3 from, Vector3 to, out CastHit hit, int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        var span = to - from;
        var length = span.Length();
        // Written as a negation so that a NaN length is refused along with a segment of no length.
        if (!(length > 1e-9f)) { hit = default; return false; }
        // The span goes in unnormalised, since BeginQuery makes it a unit vector, and its length
        // becomes the limit. From (0,0,0) to (0,0,4) this is a ray along +Z cut at 4.
        return CastRay(from, span, out hit, length, layerMask, triggers);
    }

    // ---- shape casts --------------------------------------------------------------------------

    /// <summary>The first collider a sphere meets moving along <paramref name="direction"/>.</summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, out CastHit hit, float maxDistance = MaxQueryDistance,
        int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        hit = default;
        // A zero, negative or NaN radius leaves no sphere to sweep, so the cast becomes a ray.
        if (!(radius > 0)) return CastRay(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!BeginQuery(origin, direction, ref maxDistance, layerMask, triggers, out var d)) return false;
        var support = SupportPrimitives.CreateSphere(radius);
        var jo = origin.ToJ();
        var jd = d.ToJ();
        var best = maxDistance;
        Collider? found = null;
        JVector point = default, normal = default;
        CastTerrains(support, JQuaternion.Identity, jo, jd, ref best, ref found, ref point, ref normal);
        // The direction is a unit vector, so lambda is a distance and compares directly with best.
        // The comparison is strict: on a tie the terrain hit stays.
        if (_jw.DynamicTree.SweepCastSphere(radius, jo, jd, best, _sweepPre, _sweepPost, out var proxy, out _, out var pB, out var n, out var lambda)
            && lambda < best && PairFilter.OwnerOf(proxy) is { } c)
        {
            best = lambda;
            found = c;
            point = pB;
            normal = n;
        }
        if (found is null) return false;
        hit = new CastHit(found, point.ToNumerics(), Facing(normal.ToNumerics(), d), best);
        return true;
    }

    /// <summary>The first collider a capsule (segment <paramref name="point1"/>–<paramref name="point2"/>, <paramref name="radius"/>) meets.</summary>
    public bool CastCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out CastHit hit,
        float maxDistance = MaxQueryDistance, int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        var axis = point2 - point1;
        // Half the distance between the two end points, without the round caps. For (0,0,0) and
        // (0,0,2) half is 1, the centre is (0,0,1), and dividing the axis by 2 * half gives the
        // unit vector (0,0,1).
        var half = axis.Length() * 0.5f;
        var centre = (point1 + point2) * 0.5f;
        // With the end points together there is no axis to orient by, and the division below would
        // break down; the shape is a sphere anyway.
        if (half < 1e-6f) return CastSphere(centre, radius, direction, out hit, maxDistance, layerMask, triggers);
        hit = default;
        // Unlike a sphere, a capsule without radius still has length, so it is swept as a very
        // thin one and not turned into a ray.
        if (!(radius > 0)) radius = 1e-4f;
        if (!BeginQuery(centre, direction, ref maxDistance, layerMask, triggers, out var d)) return false;
        // The support capsule stands along Y, so this rotation lays it along the requested
        // segment.
        var orientation = JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / (2 * half)).ToJ());
        var support = SupportPrimitives.CreateCapsule(radius, half);
        var jo = centre.ToJ();
        var jd = d.ToJ();
        var best = maxDistance;
        Collider? found = null;
        JVector point = default, normal = default;
        CastTerrains(support, orientation, jo, jd, ref best, ref found, ref point, ref normal);
        if (_jw.DynamicTree.SweepCastCapsule(radius, half, orientation, jo, jd, best, _sweepPre, _sweepPost, out var proxy, out _, out var pB, out var n, out var lambda)
            && lambda < best && PairFilter.OwnerOf(proxy) is { } c)
        {
            best = lambda;
            found = c;
            point = pB;
            normal = n;
        }
        if (found is null) return false;
        hit = new CastHit(found, point.ToNumerics(), Facing(normal.ToNumerics(), d), best);
        return true;
    }

    /// <summary>
    /// Lowers best and fills the other ref values only when a terrain is hit nearer than best. On a
    /// miss they keep what the caller put in, so the caller can go on to the tree with the same
    /// variables.
    /// </summary>
    private void CastTerrains<T>(in T support, in JQuaternion orientation, in JVector origin, in JVector direction,
        ref float best, ref Collider? found, ref JVector point, ref JVector normal) where T : ISupportMappable
    {
        foreach (var t in _terrains)
        {
            if (t.Proxy is null || !Accept(t)) continue;
            if (TerrainShapeCasts.Cast(t, support, orientation, origin, direction, best, out var dist, out var p, out var n) && dist < best)
            {
                best = dist;
                found = t;
                point = p;
                normal = n;
            }
        }
    }

    // ---- overlaps -----------------------------------------------------------------------------

    /// <summary>Every collider touching the sphere, into <paramref name="into"/> (cleared first).</summary>
    public int CollectInSphere(Vector3 centre, float radius, List<Collider> into, int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        into.Clear();
        // Radius 0 is allowed and raised to a tiny sphere, which makes it a point test; negative
        // and NaN radii find nothing.
        if (!BeginOverlap(centre, layerMask, triggers) || !(radius >= 0)) return 0;
        var r = MathF.Max(radius, 1e-5f);
        Overlap(SupportPrimitives.CreateSphere(r), JQuaternion.Identity, centre.ToJ(), new Vector3(r), into, firstOnly: false);
        return into.Count;
    }

    /// <summary>
    /// Passes no list, which Overlap permits only with firstOnly, and stops at the first collider
    /// found.
    /// </summary>
    public bool AnyInSphere(Vector3 centre, float radius, int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        if (!BeginOverlap(centre, layerMask, triggers) || !(radius >= 0)) return false;
        var r = MathF.Max(radius, 1e-5f);
        return Overlap(SupportPrimitives.CreateSphere(r), JQuaternion.Identity, centre.ToJ(), new Vector3(r), null, firstOnly: true);
    }

    /// <summary>Every collider touching the capsule, into <paramref name="into"/> (cleared first).</summary>
    public int CollectInCapsule(Vector3 point1, Vector3 point2, float radius, List<Collider> into, int layerMask = Layers.All,
        TriggerMode triggers = TriggerMode.Default)
    {
        into.Clear();
        if (!BeginOverlap((point1 + point2) * 0.5f, layerMask, triggers) || !(radius >= 0)) return 0;
        CapsuleOverlap(point1, point2, radius, into, firstOnly: false);
        return into.Count;
    }

    public bool AnyInCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Layers.All, TriggerMode triggers = TriggerMode.Default)
    {
        if (!BeginOverlap((point1 + point2) * 0.5f, layerMask, triggers) || !(radius >= 0)) return false;
        return CapsuleOverlap(point1, point2, radius, null, firstOnly: true);
    }

    private bool CapsuleOverlap(Vector3 point1, Vector3 point2, float radius, List<Collider>? into, bool firstOnly)
    {
        var r = MathF.Max(radius, 1e-5f);
        var axis = point2 - point1;
        var half = axis.Length() * 0.5f;
        var centre = (point1 + point2) * 0.5f;
        // Half size of the world-aligned box around the capsule. For (0,0,0) to (4,0,0) with
        // radius 0.5 it is (2.5, 0.5, 0.5).
        var extent = Vector3.Abs(axis) * 0.5f + new Vector3(r);
        if (half < 1e-6f)
            return Overlap(SupportPrimitives.CreateSphere(r), JQuaternion.Identity, centre.ToJ(), extent, into, firstOnly);
        var orientation = JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / (2 * half)).ToJ());
        return Overlap(SupportPrimitives.CreateCapsule(r, half), orientation, centre.ToJ(), extent, into, firstOnly);
    }

    /// <summary>
    /// Tests terrains directly, then takes from the tree the proxies whose boxes meet the query box
    /// and checks each one exactly. The list may be null only when firstOnly is set, because that
    /// path never adds to it.
    /// </summary>
    private bool Overlap<T>(in T support, in JQuaternion orientation, in JVector position, Vector3 extent, List<Collider>? into, bool firstOnly)
        where T : ISupportMappable
    {
        var any = false;
        foreach (var t in _terrains)
        {
            if (t.Proxy is null || !Accept(t)) continue;
            if (!TerrainShapeCasts.Overlaps(t, support, orientation, position)) continue;
            if (firstOnly) return true;
            any = true;
            into!.Add(t);
        }
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var p = position.ToNumerics();
        var box = new JBoundingBox((p - extent).ToJ(), (p + extent).ToJ());
        _jw.DynamicTree.Query(ref sink, box);
        foreach (var proxy in _candidates)
        {
            // AcceptProxy has already refused proxies without an owner, so the owner read next
            // cannot be null.
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = PairFilter.OwnerOf(proxy)!;
            // Several shapes can lead to the same collider; one already listed is skipped before
            // the costlier exact test.
            if (into is not null && into.Contains(c)) continue;
            var rb = shape.RigidBody;
            if (!NarrowPhase.Overlap(support, shape, orientation, rb.Orientation, position, rb.Position)) continue;
            any = true;
            // Leaves the loop without returning, so the candidate list is still emptied below and
            // holds no proxies between queries.
            if (firstOnly) break;
            into!.Add(c);
        }
        _candidates.Clear();
        return any;
    }

    // ---- ground -------------------------------------------------------------------------------

    /// <summary>Height of the highest terrain under a world point, if any terrain covers it.</summary>
    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        // Negative infinity stands for "no terrain yet", and it is also what the caller receives
        // together with false. Terrains at heights 3 and 7 over the same spot give 7. This lookup
        // uses no layer or trigger filter and does not sync first.
        height = float.NegativeInfinity;
        foreach (var t in _terrains)
            if (t.Proxy is not null && t.Covers(x, z)) height = MathF.Max(height, t.SampleHeight(x, z));
        return !float.IsNegativeInfinity(height);
    }

    // ---- shared -------------------------------------------------------------------------------

    private bool BeginQuery(Vector3 origin, Vector3 direction, ref float maxDistance, int layerMask, TriggerMode triggers, out Vector3 unit)
    {
        unit = default;
        var length = direction.Length();
        // The negated comparisons also refuse NaN. An infinite maxDistance passes here and is cut
        // to the limit below.
        if (!(length > 1e-12f) || !float.IsFinite(length) || !IsFinite(origin) || !(maxDistance > 0)) return false;
        unit = direction / length;
        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        // Filter and sync come after the checks, so a rejected query neither changes the stored
        // filter nor pays for a sync.
        SetFilter(layerMask, triggers);
        SyncForQuery();
        return true;
    }

    private bool BeginOverlap(Vector3 centre, int layerMask, TriggerMode triggers)
    {
        if (!IsFinite(centre)) return false;
        SetFilter(layerMask, triggers);
        SyncForQuery();
        return true;
    }

    private void SetFilter(int layerMask, TriggerMode triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            TriggerMode.Hit => true,
            TriggerMode.Ignore => false,
            _ => QueriesHitTriggers,
        };
    }

    /// <summary>
    /// Layer 3 tests bit value 8. C# uses only the low five bits of the shift count, so layers must
    /// lie in 0 to 31 to have a bit of their own.
    /// </summary>
    private bool Accept(Collider c) => (_queryMask & (1 << c.Owner.Layer)) != 0 && (_queryTriggers || !c.IsTrigger);

    /// <summary>
    /// Terrain proxies are refused because each query that uses the tree tests terrains in a
    /// separate loop; letting them through would handle them twice.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is not TerrainProxy && PairFilter.OwnerOf(proxy) is { } c && Accept(c);

    /// <summary>
    /// Returns a unit normal pointing against the cast. Along (0,0,1), a normal of (0,0,1) is
    /// flipped to (0,0,-1), and one too short to normalise is replaced by the reversed direction.
    /// </summary>
    private static Vector3 Facing(Vector3 normal, Vector3 direction)
    {
        if (normal.LengthSquared() < 1e-12f) return -direction;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, direction) > 0 ? -normal : normal;
    }

    private static int IndexOf(List<CastHit> hits, Collider c)
    {
        for (var i = 0; i < hits.Count; i++)
            if (hits[i].Collider == c) return i;
        return -1;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Holds only a reference to the list, so what the tree adds ends up in _candidates even if the
    /// struct is copied.
    /// </summary>
    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
