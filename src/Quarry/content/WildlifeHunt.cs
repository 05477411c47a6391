using System.Numerics;
using Quarry.Engine;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>
/// The level's animals, on the object the level controller switches on when the hunt begins. Each herd
/// of the level's spawn table walks one of the drawn environment's routes from a point well away from
/// the hunter, its leader first and the others beside it; each lone watcher stands at one of the
/// environment's spawn points. Every animal is as tough as the level asks. The animals are placed as
/// they are, not made by a spawner: a spawner sends what it makes to a point to guard, where these walk.
/// </summary>
public sealed class WildlifeHunt : Component
{
    public const string NoRoutesWarning = "<color=red>WildlifeHunt:</color> the drawn environment has no routes; its animals stand watch instead";
    public const string NoSpawnPointsWarning = "<color=red>WildlifeHunt:</color> the drawn environment has no spawn points; animals start at the hunt object";

    /// <summary>One template per species, by <see cref="AnimalKind"/> number.</summary>
    public SceneObject[] templates = [];
    /// <summary>Per environment (the level controller's order): its spawn points.</summary>
    public List<List<SceneObject>> spawnPoints = new();
    /// <summary>Per environment: its routes.</summary>
    public List<List<WaypointGroup>> routes = new();
    /// <summary>Metres between the animals of a herd walking one route.</summary>
    public float groupSpacing = 2.5f;
    /// <summary>No animal starts nearer the hunter than this, metres, where the environment allows.</summary>
    public float clearOfHunter = 45f;

    /// <summary>The animals placed for this level: herd leaders, their followers and the watchers.</summary>
    public List<AI> animals = new();

    private float[] _baseHitPoints = [];

    protected override void OnFirstFrame()
    {
        var level = GameController._instance;
        var levelNumber = level?.levelselected ?? 0;
        var env = level?.CurrentEnvironment ?? 0;
        var points = env >= 0 && env < spawnPoints.Count ? spawnPoints[env] : new List<SceneObject>();
        if (points.Count == 0) Log.Warning(NoSpawnPointsWarning);
        var envRoutes = new List<WaypointGroup>();
        if (env >= 0 && env < routes.Count)
        {
            foreach (var r in routes[env])
            {
                if (!r.Alive()) continue;
                if (r.wayPoints.Count == 0 && r.Owner.Children.Count > 0) r.Collect();
                if (r.wayPoints.Count >= 2) envRoutes.Add(r);
            }
        }
        if (envRoutes.Count == 0) Log.Warning(NoRoutesWarning);

        var tough = WildlifeSpawnTables.Toughness(levelNumber);
        if (_baseHitPoints.Length != templates.Length)
        {
            _baseHitPoints = new float[templates.Length];
            for (var i = 0; i < templates.Length; i++) _baseHitPoints[i] = templates[i].Get<CharacterDamage>()?.hitPoints ?? 100f;
        }
        for (var i = 0; i < templates.Length; i++)
            if (templates[i].Get<CharacterDamage>() is { } health) health.hitPoints = _baseHitPoints[i] * tough;

        var hunter = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj?.Transform.Position
                     ?? level?.playerpos.FirstOrDefault()?.Transform.Position ?? Vector3.Zero;
        var nextPoint = Runtime.Random.Range(0, Math.Max(points.Count, 1));
        var nextRoute = Runtime.Random.Range(0, Math.Max(envRoutes.Count, 1));
        foreach (var entry in WildlifeSpawnTables.For(levelNumber))
        {
            var species = (int)entry.Species;
            if (species >= templates.Length) continue;
            var template = templates[species];
            var watchers = envRoutes.Count == 0 ? entry.Count : entry.Watch;
            for (var k = 0; k < watchers; k++)
                PlaceWatcher(template, WatchPost(points, ref nextPoint, hunter));
            for (var left = entry.Count - watchers; left > 0; left -= entry.Group)
                PlaceHerd(template, envRoutes[nextRoute++ % envRoutes.Count], Math.Min(entry.Group, left), hunter);
        }
    }

    // A lone guard: it stands at its post, grazing and looking up, until something rouses it.
    private void PlaceWatcher(SceneObject template, Vector3 at)
    {
        var yaw = Runtime.Random.Range(0f, 360f);
        var ai = Place(template, at, yaw);
        if (ai is null) return;
        ai.standWatch = true;
    }

    // A herd on a route: the leader at a point well away from the hunter, the others beside it, all
    // facing the next point and walking the route from there.
    private void PlaceHerd(SceneObject template, WaypointGroup route, int size, Vector3 hunter)
    {
        var points = route.wayPoints;
        var first = StartPoint(points, hunter);
        var at = points[first].Position;
        var next = points[first + 1 < points.Count ? first + 1 : first - 1].Position;
        var heading = next - at;
        heading.Y = 0f;
        var yaw = heading.LengthSquared() > 1e-4f ? Conventions.YawOf(heading) : Runtime.Random.Range(0f, 360f);

        AI? leader = null;
        for (var j = 0; j < size; j++)
        {
            var offset = j == 0 ? Vector3.Zero : HerdOffset(j);
            var spot = at + offset;
            if (offset != Vector3.Zero && Runtime.Navigation.SamplePosition(spot, offset.Length() + 1f, out var on)) spot = on;
            var ai = Place(template, spot, yaw);
            if (ai is null) continue;
            ai.standWatch = false;
            ai.waypointGroup = route;
            ai.firstWaypoint = first + 1;
            ai.groupOffset = offset;
            ai.herdLeader = leader;
            leader ??= ai;
        }
    }

    // Side by side and a little staggered, each follower on its own side, a little apart at random.
    private Vector3 HerdOffset(int j)
    {
        var side = (j % 2 == 0 ? 1f : -1f) * ((j + 1) / 2) * groupSpacing;
        var jitter = Runtime.Random.Range(-0.4f, 0.4f) * groupSpacing;
        return new Vector3(side + jitter, 0f, side * 0.5f - jitter);
    }

    private AI? Place(SceneObject template, Vector3 at, float yaw)
    {
        var animal = Runtime.Instantiate(template, at, Conventions.Look(yaw, 0f));
        var ai = animal.Get<AI>();
        if (ai is null)
        {
            Log.Warning($"<color=red>WildlifeHunt:</color> template '{template.Name}' has no creature agent");
            return null;
        }
        animals.Add(ai);
        return ai;
    }

    // Zero-based index of the route point a herd starts at: one of those far enough from the hunter
    // (never the last, so the herd sets off along the route), else the farthest.
    private int StartPoint(List<Transform> points, Vector3 hunter)
    {
        var far = 0;
        var clear = 0;
        for (var i = 0; i < points.Count; i++)
        {
            if (Vector3.Distance(points[i].Position, hunter) >= clearOfHunter) clear++;
            if (Vector3.Distance(points[i].Position, hunter) > Vector3.Distance(points[far].Position, hunter)) far = i;
        }
        if (clear == 0) return far;
        var pick = Runtime.Random.Range(0, clear);
        for (var i = 0; i < points.Count; i++)
            if (Vector3.Distance(points[i].Position, hunter) >= clearOfHunter && pick-- == 0) return i;
        return far;
    }

    // The next spawn point far enough from the hunter (or the farthest), a few steps off its centre.
    private Vector3 WatchPost(List<SceneObject> points, ref int next, Vector3 hunter)
    {
        if (points.Count == 0) return Transform.Position;
        var chosen = -1;
        for (var tries = 0; tries < points.Count && chosen < 0; tries++)
        {
            var i = next++ % points.Count;
            if (Vector3.Distance(points[i].Transform.Position, hunter) >= clearOfHunter) chosen = i;
        }
        if (chosen < 0)
        {
            chosen = 0;
            for (var i = 1; i < points.Count; i++)
                if (Vector3.Distance(points[i].Transform.Position, hunter) > Vector3.Distance(points[chosen].Transform.Position, hunter)) chosen = i;
        }
        var centre = points[chosen].Transform.Position;
        var a = Runtime.Random.Range(0f, MathF.Tau);
        var spot = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Runtime.Random.Range(0f, 4f);
        return Runtime.Navigation.SamplePosition(spot, 5f, out var on) ? on : centre;
    }
}
