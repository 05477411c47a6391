using System.Numerics;
using Quarry.Engine;
using Quarry.Flow;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>
/// The level's animals, on the object the level controller switches on when the hunt begins: places a
/// limited spawner for each group of the level's spawn table at the drawn environment's spawn points,
/// each sending its animals onto the nearest of the environment's routes, and makes the animals as
/// tough as the level asks.
/// </summary>
public sealed class WildlifeHunt : Component
{
    /// <summary>One template per species, by <see cref="AnimalKind"/> number.</summary>
    public SceneObject[] templates = [];
    /// <summary>Per environment (the level controller's order): its spawn points.</summary>
    public List<List<SceneObject>> spawnPoints = new();
    /// <summary>Per environment: its routes.</summary>
    public List<List<WaypointGroup>> routes = new();
    /// <summary>Seconds between two animals of one group.</summary>
    public float groupDelay = 1.5f;
    /// <summary>Metres between the animals of a group walking one route.</summary>
    public float groupSpacing = 2.5f;

    /// <summary>The spawners made for this level.</summary>
    public List<NPCSpawner> spawners = new();

    private float[] _baseHitPoints = [];

    protected override void OnFirstFrame()
    {
        var level = GameController._instance;
        var levelNumber = level?.levelselected ?? 0;
        var env = level?.CurrentEnvironment ?? 0;
        if (env < 0 || env >= spawnPoints.Count || spawnPoints[env].Count == 0)
        {
            Log.Warning("<color=red>WildlifeHunt:</color> the drawn environment has no spawn points; animals start at the hunt object");
        }
        var points = env >= 0 && env < spawnPoints.Count ? spawnPoints[env] : new List<SceneObject>();
        var envRoutes = env >= 0 && env < routes.Count ? routes[env] : new List<WaypointGroup>();

        var tough = WildlifeSpawnTables.Toughness(levelNumber);
        if (_baseHitPoints.Length != templates.Length)
        {
            _baseHitPoints = new float[templates.Length];
            for (var i = 0; i < templates.Length; i++) _baseHitPoints[i] = templates[i].Get<CharacterDamage>()?.hitPoints ?? 100f;
        }
        for (var i = 0; i < templates.Length; i++)
            if (templates[i].Get<CharacterDamage>() is { } health) health.hitPoints = _baseHitPoints[i] * tough;

        var next = Runtime.Random.Range(0, Math.Max(points.Count, 1));
        foreach (var entry in WildlifeSpawnTables.For(levelNumber))
        {
            var species = (int)entry.Species;
            if (species >= templates.Length) continue;
            for (var left = entry.Count; left > 0; left -= entry.Group)
            {
                var at = points.Count > 0 ? points[next++ % points.Count].Transform.Position : Transform.Position;
                var group = Math.Min(entry.Group, left);
                var route = Nearest(envRoutes, at);
                var spawner = Runtime.Create(templates[species].Name + " Spawner", Owner);
                spawner.Transform.Position = at;
                spawners.Add(spawner.Add<NPCSpawner>(s =>
                {
                    s.NPCPrefab = templates[species];
                    s.unlimitedSpawning = false;
                    s.NpcsToSpawn = group;
                    s.maxActiveNpcs = group;
                    s.spawnDelay = groupDelay;
                    s.waypointGroup = route;
                    s.firstWaypoint = 1;
                }));
            }
        }
    }

    // A group walks side by side: each member its own offset from the route's points.
    protected override void OnFrame()
    {
        for (var i = 0; i < spawners.Count; i++)
        {
            var npcs = spawners[i].Npcs;
            for (var j = 0; j < npcs.Count; j++)
            {
                var ai = npcs[j];
                if (ai.groupOffset != Vector3.Zero || j == 0) continue;
                var side = (j % 2 == 0 ? 1f : -1f) * ((j + 1) / 2) * groupSpacing;
                ai.groupOffset = new Vector3(side, 0f, side * 0.5f);
            }
        }
    }

    private static WaypointGroup? Nearest(List<WaypointGroup> list, Vector3 at)
    {
        WaypointGroup? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var r in list)
        {
            if (!r.Alive() || r.Owner.Children.Count < 2) continue;
            var d = Vector3.DistanceSquared(r.Owner.Children[0].Transform.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = r;
            }
        }
        return best;
    }
}
