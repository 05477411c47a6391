/*
 * Checks the finished environments for content, start poses, routes, isolation from one another
 * and a closed boundary. All tests share one BuiltEnvironments fixture, in which the sites are
 * built once and stay inactive until Show makes one of them active. A test that casts rays, asks
 * for navigation or simulates bodies must therefore call Show first, because physics and
 * navigation answer only for the active site. Tests that add objects to the shared runtime have to
 * remove them again.
 */
using System.Numerics;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>
/// The outdoor environments as the level controller and the hunt rely on them: built inactive, with
/// starts on open walkable ground, routes animals can walk, nothing of an inactive one in the way, and
/// a boundary nobody walks through.
/// </summary>
public class EnvironmentTests : IClassFixture<BuiltEnvironments>
{
    /// <summary>
    /// The surface names accepted for paint surfaces, for the ground under a start and for the tags
    /// of solid colliders.
    /// </summary>
    private static readonly string[] SurfaceTags = { "Dirt", "Wood", "Metal", "Stone", "Glass", "Sand", "Grass", "Gravel" };
    private readonly BuiltEnvironments _world;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes in the same fixture, so
    /// changes to the world outlive a test.
    /// </summary>
    public EnvironmentTests(BuiltEnvironments world) => _world = world;

    /// <summary>
    /// Indexes into the sites, one theory case each. An environment added to the catalogue is not
    /// covered by these theories until its index is added here.
    /// </summary>
    public static TheoryData<int> Environments => new() { 0, 1, 2, 3 };

    [Fact]
    public void Every_environment_is_built_inactive_with_what_the_level_controller_draws_on()
    {
        var sites = _world.Sites;
        Assert.Equal(EnvironmentCatalog.Count, sites.Count);
        Assert.Equal(sites.Count, sites.Select(s => s.Name).Distinct().Count());
        Assert.DoesNotContain(_world.BuildLog, l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("WARN", StringComparison.Ordinal));
        Assert.Empty(_world.ActiveAfterBuild);
        foreach (var site in sites)
        {
            Assert.NotNull(site.Navigation);
            Assert.True(site.StartPoses.Count >= 4, $"{site.Name}: {site.StartPoses.Count} starts");
            // Start and friendly poses are paired by index, as routes and spawn points are below,
            // so the counts have to match.
            Assert.Equal(site.StartPoses.Count, site.FriendlyPoses.Count);
            Assert.True(site.Routes.Count >= 3, $"{site.Name}: {site.Routes.Count} routes");
            Assert.Equal(site.Routes.Count, site.SpawnPoints.Count);
            Assert.Equal(4, site.PaintSurfaces.Count);
            Assert.All(site.PaintSurfaces, s => Assert.Contains(s, SurfaceTags));

            // A missing link anywhere in the chain yields null, so one assertion covers the camp,
            // the fire and its emitter.
            Assert.NotNull(site.Root.FindDescendant("Hunter's Camp")?.FindChild("Camp Fire")?.Get<ParticleEmitter>());
            var ladder = site.Root.FindDescendant("Hunting Stand")?.FindChild("Ladder")?.Get<BoxCollider>();
            Assert.True(ladder is { IsTrigger: true }, $"{site.Name}: no ladder volume");
            Assert.Contains(site.Root.Children, c => c.Get<Light>() is { Kind: LightKind.Directional });
            Assert.NotNull(site.Root.Get<EnvironmentAtmosphere>());
            var bed = site.Root.FindChild("Ambience")?.Get<AudioSource>();
            Assert.True(bed is { Loop: true, SpatialBlend: 0f, PlayOnEnable: true, Clip: not null }, $"{site.Name}: no looping flat sound bed");
            Assert.NotEmpty(site.Effect.Children);

            // Whatever is solid is tagged with what it is made of; the boundary walls take no marks.
            var colliders = new List<Collider>();
            // The sites are inactive at this point, so without includeInactive the search could
            // miss their colliders.
            site.Root.GetAllInChildren(colliders, includeInactive: true);
            Assert.True(colliders.Count > 50, $"{site.Name}: only {colliders.Count} colliders");
            foreach (var c in colliders.Where(c => !c.IsTrigger))
                Assert.True(SurfaceTags.Contains(c.Tag) || c.Tag == "NoHitMark", $"{site.Name}: '{c.Owner.Name}' is tagged '{c.Tag}'");
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Start_poses_stand_on_open_walkable_ground_inside_the_boundary_facing_an_open_view(int index)
    {
        var site = _world.Show(index);
        var rt = _world.Runtime;
        for (var i = 0; i < site.StartPoses.Count; i++)
        {
            var p = site.StartPoses[i].Transform.Position;
            var name = $"{site.Name} start {i + 1} at {p}";
            Assert.True(site.InPlayArea(p), name);
            Assert.True(rt.Navigation.IsOnSurface(p), $"{name} is off the walkable surface");
            Assert.Contains(site.SurfaceAt(p.X, p.Z), SurfaceTags);
            // Standing on the ground itself, with nothing over or around the player.
            Assert.True(rt.Physics.CastRay(p + new Vector3(0, 40f, 0), -Vector3.UnitY, out var down, 80f, triggers: TriggerMode.Ignore), name);
            Assert.IsType<TerrainCollider>(down.Collider);
            Assert.InRange(down.Point.Y - p.Y, -0.2f, 0.2f);
            // The sphere spans 0.3 m to 2.1 m above the pose, which clears level ground but
            // catches anything at body height.
            Assert.False(rt.Physics.AnyInSphere(p + new Vector3(0, 1.2f, 0), 0.9f, triggers: TriggerMode.Ignore), $"{name} is crowded");
            // Looking out from the eye: nothing but the land itself for a good way.
            var eye = p + new Vector3(0, 1.7f, 0);
            var facing = site.StartPoses[i].Transform.Forward;
            // Hitting nothing within 40 m passes too; only something other than terrain counts as
            // blocking the view.
            if (rt.Physics.CastRay(eye, facing, out var ahead, 40f, triggers: TriggerMode.Ignore))
                Assert.True(ahead.Collider is TerrainCollider, $"{name} looks straight into '{ahead.Collider.Owner.Name}' {ahead.Distance:0.0} m away");
            Assert.True(rt.Navigation.IsOnSurface(site.FriendlyPoses[i].Transform.Position), $"{site.Name} friendly start {i + 1} is off the surface");
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Route_waypoints_lie_on_the_walkable_surface_and_each_leads_to_the_next(int index)
    {
        var site = _world.Show(index);
        var nav = _world.Runtime.Navigation;
        Assert.Same(site.Navigation, nav.Surface);
        foreach (var route in site.Routes)
        {
            Assert.InRange(route.Children.Count, 4, 8);
            var points = route.Children.Select(w => w.Transform.Position).ToList();
            foreach (var p in points)
            {
                Assert.True(site.InPlayArea(p), $"{site.Name} {route.Name}: {p} is outside the boundary");
                Assert.True(nav.IsOnSurface(p), $"{site.Name} {route.Name}: {p} is off the surface");
            }
            // The remainder wraps the last waypoint to the first: with four points, k = 3 checks
            // point 3 to point 0. The route must therefore hold as a closed round as well.
            for (var k = 0; k < points.Count; k++)
                Assert.True(nav.IsReachable(points[k], points[(k + 1) % points.Count]), $"{site.Name} {route.Name}: waypoint {k + 1} cannot reach the next");
        }
        Assert.All(site.SpawnPoints, s => Assert.True(nav.IsOnSurface(s.Transform.Position), $"{site.Name} {s.Name} is off the surface"));
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Route_legs_are_walks_between_points_not_detours_round_water_or_rock(int index)
    {
        var site = _world.Show(index);
        var nav = _world.Runtime.Navigation;
        // One path object is reused; each FindPath call fills it for the leg being checked.
        var path = new Engine.Navigation.NavPath();
        foreach (var route in site.Routes)
        {
            var points = route.Children.Select(w => w.Transform.Position).ToList();
            // A herd walks the route back and forth, so each leg is one point to the next.
            for (var k = 0; k + 1 < points.Count; k++)
            {
                var straight = Vector3.Distance(points[k], points[k + 1]);
                Assert.True(straight >= 8f, $"{site.Name} {route.Name}: waypoints {k + 1} and {k + 2} are only {straight:0.0} m apart");
                Assert.Equal(Engine.Navigation.NavPathStatus.Complete, nav.FindPath(points[k], points[k + 1], path));
                // Some winding is allowed: a leg of 10 m in a straight line may take up to 16 m on
                // foot.
                Assert.True(path.Length <= 1.6f * straight, $"{site.Name} {route.Name}: leg {k + 1} walks {path.Length:0} m for {straight:0} m");
            }
        }
    }

    [Fact]
    public void Only_the_active_environment_is_hit_by_rays_and_walked_on()
    {
        var rt = _world.Runtime;
        // Probes come from the start poses of all sites, and each is later cast against every
        // shown site, so each site must have something solid beneath the others' starts too.
        var probes = _world.Sites.SelectMany(s => s.StartPoses).Select(s => s.Transform.Position + new Vector3(0, 60f, 0)).ToList();
        // An earlier test may have left a site shown, so the empty state has to be set up
        // explicitly.
        _world.HideAll();
        Assert.All(probes, p => Assert.False(rt.Physics.CastRay(p, -Vector3.UnitY, out _, 200f), $"something is hit at {p} with every environment put away"));
        Assert.Null(rt.Navigation.Surface);

        for (var k = 0; k < _world.Sites.Count; k++)
        {
            var site = _world.Show(k);
            foreach (var p in probes)
            {
                Assert.True(rt.Physics.CastRay(p, -Vector3.UnitY, out var hit, 200f), $"{site.Name}: nothing under {p}");
                Assert.True(hit.Collider.Owner.IsChildOf(site.Root), $"{site.Name} is shown but the ray at {p} hit '{hit.Collider.Owner.Name}'");
            }
            Assert.Same(site.Navigation, rt.Navigation.Surface);
            Assert.Equal(site.Root.Get<EnvironmentAtmosphere>()!.FogColor, rt.Rendering.Settings.Fog.Color);
            // What draws goes live the same way: only the shown environment's lights are in the frame.
            Assert.NotEmpty(rt.Rendering.Lights);
            Assert.All(rt.Rendering.Lights, l => Assert.True(l.Owner.IsChildOf(site.Root), $"{site.Name} is shown but '{l.Owner.Name}' lights the frame"));
        }
        _world.HideAll();
    }

    /// <summary>
    /// Drives a body steadily in one direction by resetting its horizontal velocity at every
    /// physics step, so a collision cannot bring it to rest for good. The vertical part is left
    /// alone so that gravity still acts. It needs a PhysicsBody on the same object.
    /// </summary>
    private sealed class WalkOut : Component
    {
        public Vector3 Direction;
        public float Speed = 5f;

        protected override void OnPhysicsStep()
        {
            var body = Get<PhysicsBody>()!;
            body.Velocity = new Vector3(Direction.X * Speed, body.Velocity.Y, Direction.Z * Speed);
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_boundary_stops_a_body_walking_out_on_every_side(int index)
    {
        var site = _world.Show(index);
        var rt = _world.Runtime;
        var walkers = new List<(SceneObject Body, Vector3 Direction)>();
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // From the middle of a side, a few metres in, straight at the fence.
            var start = dir * (site.PlayAreaMax.X - 5f) + new Vector3(dir.Z, 0, dir.X) * 12f;
            start.Y = site.Ground.HeightAt(start.X, start.Z) + 1.2f;
            var o = rt.Create("Walker");
            o.Transform.Position = start;
            o.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
            // Frozen rotation keeps the capsule upright when it meets the fence.
            o.Add<PhysicsBody>(b => { b.Mass = 80f; b.FrozenRotation = RotationAxes.All; });
            o.Add<WalkOut>(w => w.Direction = dir);
            walkers.Add((o, dir));
        }
        // The fence is about 5 m away and the speed is 5 m/s, so most of the 480 steps are spent
        // pushing against it.
        _world.Host.Step(8 * 60);
        var lines = rt.Log.Lines.Where(l => l.Contains("WARN") || l.Contains("ERROR")).ToList();
        Assert.True(lines.Count == 0, string.Join("\n", lines));
        foreach (var (body, dir) in walkers)
        {
            // The projection on the walker's own direction gives its distance outwards for every
            // side: at x = -99, heading -X, it is 99.
            var out_ = Vector3.Dot(body.Transform.Position, dir);
            Assert.True(out_ < site.PlayAreaMax.X + 0.6f, $"{site.Name}: a walker heading {dir} got out to {body.Transform.Position}");
            // The lower bound proves that the walker reached the boundary and was not held up
            // earlier. With a limit of 100 it must end between 98.5 and 100.6.
            Assert.True(out_ > site.PlayAreaMax.X - 1.5f, $"{site.Name}: a walker heading {dir} stopped short at {body.Transform.Position}");
            // The runtime is shared, so a walker left behind would turn up in later tests.
            body.Destroy();
        }
        _world.HideAll();
    }
}
