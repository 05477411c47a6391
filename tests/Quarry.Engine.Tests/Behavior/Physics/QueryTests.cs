/*
 * Covers the world's ray, line, sphere, capsule and overlap queries against one fixed set of
 * colliders. The constructor builds that set, and since xUnit makes a new instance for each test
 * case, a test may move, resize or disable things without disturbing another. Many casts run from
 * Eye along +X through the objects' centres, so expected distances are plain sums: the near faces
 * stand at x 9, 19 and 29.5. Masks and trigger modes then decide which of them a query may report,
 * and the later tests change the scene to see when queries notice.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Physics;

/// <summary>
/// One small range along +X, 1 m above flat ground: a crate (layer 0) at x 10, a trigger ball
/// (layer 5) at x 20, a capsule on a kinematic body (layer 13, tag "Flesh") at x 30.
/// </summary>
public class QueryTests
{
    private readonly PhysicsScene _s = new();
    private readonly BoxCollider _crate;
    private readonly SphereCollider _trigger;
    private readonly CapsuleCollider _creature;
    private readonly TerrainCollider _ground;
    /// <summary>
    /// At 1 m it is level with the centres of the crate, the zone and the creature, so a ray along
    /// +X meets each one head-on.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 1, 0);

    public QueryTests()
    {
        _ground = _s.Ground(size: 80f);
        _crate = _s.Box("Crate", new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        _trigger = _s.Sphere("Zone", new Vector3(20, 1, 0), 1f, layer: 5, trigger: true);
        var creature = _s.Object("Deer", new Vector3(30, 1, 0), layer: 13, tag: "Flesh");
        _creature = creature.Add<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; });
        // Kinematic, so stepping the scene does not let it fall, while hits on the capsule still
        // have a body to report.
        creature.Add<PhysicsBody>(b => b.Kinematic = true);
    }

    private PhysicsWorld P => _s.Physics;

    [Fact]
    public void Ray_reports_the_nearest_collider_with_a_full_hit_record()
    {
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out var hit, 100f));
        Assert.Same(_crate, hit.Collider);
        Assert.Same(_crate.Owner, hit.Object);
        // The crate is 2 m wide around x 10, so its near face is at 10 - 1 = 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(new Vector3(9, 1, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        // The crate is a collider with no body, so the record's body stays null.
        Assert.Null(hit.Body);

        // With only layer 13 in the mask the ray passes through the crate and the zone in front
        // and ends on the capsule, at 30 - 0.5 = 29.5.
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f, Layers.Mask(13)));
        Assert.Same(_creature, hit.Collider);
        Assert.Equal(13, hit.Layer);
        Assert.Equal("Flesh", hit.Tag);
        Assert.Same(_creature.Owner.Get<PhysicsBody>(), hit.Body);
        Assert.Equal(29.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(Layers.All, TriggerMode.Hit, "Crate")]
    [InlineData(~1, TriggerMode.Hit, "Zone")]          // everything but layer 0
    [InlineData(~1, TriggerMode.Ignore, "Deer")]
    [InlineData(1 << 5, TriggerMode.Ignore, null)]      // the trigger's layer only, triggers ignored
    [InlineData(0, TriggerMode.Hit, null)]
    public void Masks_and_trigger_modes_pick_what_a_ray_can_strike(int mask, TriggerMode mode, string? expected)
    {
        // The hit is read only after a success, and a miss becomes null to match the rows that
        // expect nothing. The crate must be masked out for the trigger mode to matter, as it
        // stands in front of the zone.
        var got = P.CastRay(Eye, Vector3.UnitX, out var hit, 100f, mask, mode);
        Assert.Equal(expected, got ? hit.Object.Name : null);
    }

    [Fact]
    public void The_default_trigger_mode_follows_the_world_setting()
    {
        // Neither ray passes a trigger mode, so the world's own setting decides. It starts out
        // letting triggers be hit, hence the zone first; once off, the same ray goes on to the
        // creature.
        const int notCrate = ~1;
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out var hit, 100f, notCrate));
        Assert.Same(_trigger, hit.Collider);
        P.QueriesHitTriggers = false;
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f, notCrate));
        Assert.Same(_creature, hit.Collider);
    }

    [Fact]
    public void All_hits_come_sorted_by_distance_one_per_collider()
    {
        // The leftover entry shows that the call empties the list before filling it. If it only
        // appended, the names below would have one too many.
        var hits = new List<CastHit> { default };
        // Cast backwards from x 40, the order is reversed and the far faces count: 40 - 30.5 =
        // 9.5, 40 - 21 = 19 and 40 - 11 = 29.
        var n = P.CastRayAll(new Vector3(40, 1, 0), -Vector3.UnitX, 100f, hits, Layers.All, TriggerMode.Hit);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Deer", "Zone", "Crate" }, hits.Select(h => h.Object.Name));
        Assert.Equal(new[] { 9.5f, 19f, 29f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // A downward slant also meets the ground, once.
        n = P.CastRayAll(Eye, Vector3.Normalize(new Vector3(1, -0.05f, 0)), 100f, hits, Layers.All, TriggerMode.Ignore);
        // The ray sinks 0.05 m per metre: at x 9 it is still 0.55 m up and strikes the crate, and
        // at x 20 it reaches the ground. By the creature it is below the ground and under the
        // capsule, so that is absent, and the zone is ignored as a trigger.
        Assert.Equal(new[] { "Crate", "Ground" }, hits.Select(h => h.Object.Name));
        Assert.Equal(2, n);
    }

    [Fact]
    public void Casts_never_report_a_collider_they_start_inside()
    {
        // The crate's centre, so each cast from here begins within the crate and has to report
        // what lies beyond it.
        var inCrate = new Vector3(10, 1, 0);
        Assert.True(P.CastRay(inCrate, Vector3.UnitX, out var hit, 100f, triggers: TriggerMode.Hit));
        Assert.Same(_trigger, hit.Collider);
        Assert.True(P.CastSphere(inCrate, 0.3f, Vector3.UnitX, out hit, 100f, triggers: TriggerMode.Ignore));
        Assert.Same(_creature, hit.Collider);
        var hits = new List<CastHit>();
        P.CastRayAll(inCrate, -Vector3.UnitX, 100f, hits);
        // Nothing but the crate itself lies that way, so an empty list shows that its far side is
        // not reported from within either.
        Assert.Empty(hits);
        // Under the ground, looking up.
        Assert.False(P.CastRay(new Vector3(-20, -0.5f, 0), Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void Line_cast_stops_at_its_end_point()
    {
        // The crate's face is at x 9: a line ending at 8.9 falls short of it by 0.1 m, and one
        // ending at 9.1 goes through it.
        Assert.False(P.CastLine(Eye, new Vector3(8.9f, 1, 0), out _));
        Assert.True(P.CastLine(Eye, new Vector3(9.1f, 1, 0), out var hit));
        Assert.Same(_crate, hit.Collider);
        Assert.Equal(9f, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_cast_meets_the_crate_face_one_radius_early()
    {
        Assert.True(P.CastSphere(Eye, 0.5f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(_crate, hit.Collider);
        // Distance is how far the sphere's centre travels, 9 - 0.5 = 8.5, while the point lies on
        // the face itself, at x 9.
        Assert.Equal(8.5f, hit.Distance, 2);
        Assert.Equal(9f, hit.Point.X, 2);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.99f);
        // Passing just above everything (all tops are at 2 m) it strikes nothing.
        Assert.False(P.CastSphere(new Vector3(0, 2.6f, 0), 0.5f, Vector3.UnitX, out _, 100f, triggers: TriggerMode.Ignore));
    }

    [Fact]
    public void Sphere_and_capsule_casts_strike_the_terrain_from_above()
    {
        Assert.True(P.CastSphere(new Vector3(-20, 3, 5), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(_ground, hit.Collider);
        // The centre falls from 3 m until it is one radius above the ground: 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f);

        // The two points are the centres of the capsule's end spheres, so the lower one leads: 2 -
        // 0.4 = 1.6 m to the ground.
        Assert.True(P.CastCapsule(new Vector3(-20, 2, 5), new Vector3(-20, 3, 5), 0.4f, -Vector3.UnitY, out hit, 10f));
        Assert.Same(_ground, hit.Collider);
        Assert.Equal(1.6f, hit.Distance, 2);
    }

    [Fact]
    public void Capsule_cast_sweeps_a_standing_body_into_the_crate()
    {
        // With a radius of 0.4 the lower end hangs 0.2 m above the ground, so the sweep does not
        // scrape along it. The crate is met at 9 - 0.4 = 8.6.
        var feet = new Vector3(0, 0.6f, 0);
        var head = new Vector3(0, 1.6f, 0);
        Assert.True(P.CastCapsule(feet, head, 0.4f, Vector3.UnitX, out var hit, 100f, Layers.Mask(0)));
        Assert.Same(_crate, hit.Collider);
        Assert.Equal(8.6f, hit.Distance, 2);
    }

    [Fact]
    public void Overlaps_find_what_the_volume_touches()
    {
        var found = new List<Collider>();
        // From x 15 the crate's face (x 11) and the zone's edge (x 19) are both 4 m away and the
        // ground 1 m below, all within 5.2; the creature is not. The same list goes into the
        // following calls, whose results replace what it held.
        Assert.Equal(3, P.CollectInSphere(new Vector3(15, 1, 0), 5.2f, found, triggers: TriggerMode.Hit));
        Assert.Contains(_crate, found);
        Assert.Contains(_trigger, found);
        Assert.Contains(_ground, found);
        Assert.Equal(2, P.CollectInSphere(new Vector3(15, 1, 0), 5.2f, found, triggers: TriggerMode.Ignore));
        Assert.DoesNotContain(_trigger, found);
        // The centre lies inside the crate, which still counts: unlike casts, overlaps report a
        // collider they start in.
        Assert.Equal(2, P.CollectInSphere(new Vector3(10, 0.5f, 0), 1f, found));
        Assert.Contains(_ground, found);

        // A thin capsule laid across the creature along Z. Its lowest point is 0.8 m up, so it
        // touches the creature and not the ground.
        Assert.True(P.AnyInCapsule(new Vector3(30, 1, -2), new Vector3(30, 1, 2), 0.2f));
        Assert.False(P.AnyInCapsule(new Vector3(30, 1, -2), new Vector3(30, 1, 2), 0.2f, Layers.Mask(0)));
        Assert.Equal(1, P.CollectInCapsule(new Vector3(30, 1, -2), new Vector3(30, 1, 2), 0.2f, found));
        Assert.Same(_creature, found[0]);
        // A gap between the objects: the sphere ends 0.5 m above the ground and metres short of
        // the zone and the creature.
        Assert.False(P.AnyInSphere(new Vector3(25, 1.5f, 0), 1f));
    }

    [Fact]
    public void Queries_see_moves_made_in_the_same_frame()
    {
        // The step comes first so that the creature has already been through a frame where it
        // stood. From here on there is no step, so each ray has to notice the change by itself.
        _s.Step();
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out var hit, 100f, Layers.Mask(13)));
        Assert.Equal(29.5f, hit.Distance, 3);
        _creature.Transform.Position = new Vector3(5, 1, 0);
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f, Layers.Mask(13)));
        Assert.Equal(4.5f, hit.Distance, 3);
        // Resizing shows at once too.
        _creature.Radius = 1f;
        // The capsule stands at x 5 now, so a radius of 1 brings its near side to 5 - 1 = 4.
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f, Layers.Mask(13)));
        Assert.Equal(4f, hit.Distance, 3);
        // A disabled collider is gone from queries.
        _crate.Enabled = false;
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f, Layers.Mask(0, 13)));
        Assert.Same(_creature, hit.Collider);
    }

    [Fact]
    public void Scenery_placed_after_it_was_switched_on_is_found_in_the_same_frame()
    {
        _s.Step();
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out var hit, 100f));
        Assert.Same(_crate, hit.Collider);
        // A pooled prop: switched on, then moved into place, then shot at, all in one frame.
        var prop = _s.Box("Barrel", new Vector3(0, -50, 0), Vector3.One);
        // Made at y -50 and moved before any query, so a ray that used the place of creation would
        // miss it. Its near face is at 5 - 0.5 = 4.5, in front of the crate.
        prop.Transform.Position = new Vector3(5, 1, 0);
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f));
        Assert.Same(prop, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        // Long-standing scenery is read once per frame; a forced sync reads it at once.
        _crate.Transform.Position = new Vector3(3, 1, 0);
        P.SyncTransforms();
        Assert.True(P.CastRay(Eye, Vector3.UnitX, out hit, 100f));
        // At x 3 the crate's face stands at x 2, in front of the barrel's at 4.5, so this hit
        // proves the new place was read.
        Assert.Same(_crate, hit.Collider);
    }

    [Fact]
    public void Rays_follow_bodies_that_share_a_column_as_they_leave_it_and_go()
    {
        // Three kinematic posts side by side in one column of the ray filing; the middle one walks off.
        var posts = new PhysicsBody[3];
        for (var i = 0; i < 3; i++)
        {
            var o = _s.Object("Post" + i, new Vector3(-10, 1, -2 + 2 * i), layer: 13);
            o.Add<BoxCollider>(b => b.Size = new Vector3(0.5f, 2, 0.5f));
            posts[i] = o.Add<PhysicsBody>(b => b.Kinematic = true);
        }
        _s.Step();
        var down = -Vector3.UnitY;
        // Drops a ray from 5 m up, past the ground's level. The mask keeps the ground and crate
        // out, so a hit means a post or the creature stands at that spot.
        bool Hits(float x, float z, out CastHit h) => P.CastRay(new Vector3(x, 5, z), down, out h, 10f, Layers.Mask(13));

        // The middle post is the one to take away, since its neighbours on both sides must still
        // be found afterwards. It is also looked for at its new place.
        posts[1].Transform.Position = new Vector3(25, 1, -20);
        _s.Step();
        Assert.False(Hits(-10, 0, out _));
        Assert.True(Hits(-10, -2, out var hit) && hit.Collider.Owner == posts[0].Owner);
        Assert.True(Hits(-10, 2, out hit) && hit.Collider.Owner == posts[2].Owner);
        Assert.True(Hits(25, -20, out hit) && hit.Collider.Owner == posts[1].Owner);

        _s.Runtime.Destroy(posts[1].Owner);
        _s.Step();
        Assert.False(Hits(25, -20, out _));
        // Destroying the post must not take a former neighbour with it, so one is looked up again.
        Assert.True(Hits(-10, 2, out hit) && hit.Collider.Owner == posts[2].Owner);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Degenerate_rays_report_nothing(float dx, float dy, float dz)
    {
        // Neither direction can be normalised to a usable one: the first has zero length, and NaN
        // spreads through any sum it enters. The casts have to answer false without throwing.
        Assert.False(P.CastRay(Eye, new Vector3(dx, dy, dz), out _, 100f));
        Assert.False(P.CastSphere(Eye, 0.5f, new Vector3(dx, dy, dz), out _, 100f));
    }
}
