using System.Numerics;
using Quarry.Engine;
using Quarry.Player;

namespace Quarry.Wildlife;

/// <summary>
/// Keeps up to <see cref="maxActiveNpcs"/> creatures of its template alive, making one at its own pose
/// whenever there is room and <see cref="spawnDelay"/> has passed, and sending each to its route. Creatures
/// leave its list when they die (or are destroyed any other way), which frees their slot.
/// </summary>
public sealed class NPCSpawner : Component
{
    public const string ShortRouteWarning = "<color=red>NPCSpawner:</color> route has no point at the first waypoint index; the creature guards the spawner instead";

    public WaveManager? WaveManager;
    public SceneObject? NPCPrefab;
    public float spawnDelay = 30f;
    public float spawnTime = -1024f;
    public SceneObject? NPCInstance;
    public List<AI> Npcs = new();
    public float timeLeft;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public AI? AIcomponent;
    public bool unlimitedSpawning = true;
    public bool huntPlayer;
    public int maxActiveNpcs = 3;
    public int NpcsToSpawn = 5;
    public int spawnedNpcAmt;
    public bool pauseSpawning;

    private bool _warnedRoute;

    protected override void OnFirstFrame()
    {
        spawnTime = -1024f;
        // The designed periodic check: it carries no template, so it never makes a creature on its own.
        CallRepeating(nameof(checking), 2f, 0.3f);
    }

    /// <summary>The periodic check; with no template handed to it there is nothing to make.</summary>
    public void checking() { }

    protected override void OnFrame()
    {
        // A creature destroyed without dying (an animal-damage death, a spawn-chance removal, a reload of
        // its object) frees its slot as a death would.
        for (var i = Npcs.Count - 1; i >= 0; i--)
            if (!Npcs[i].Alive()) UnregisterSpawnedNPC(Npcs[i]);

        if (pauseSpawning || Npcs.Count >= maxActiveNpcs) return;
        if (!unlimitedSpawning && spawnedNpcAmt >= NpcsToSpawn) return;
        if (Time.Now - spawnTime <= spawnDelay) return;
        Spawn(NPCPrefab);
    }

    /// <summary>Makes one creature now from <paramref name="NpcPrefab"/> (only while this spawner has a template).</summary>
    public void Spawn(SceneObject? NpcPrefab)
    {
        if (NPCPrefab is null || NpcPrefab is null || !NpcPrefab.Alive()) return;
        NPCInstance = Runtime.Instantiate(NpcPrefab, Transform.Position, Transform.Rotation);
        spawnTime = (float)Time.Now;
        spawnedNpcAmt++;
        var ai = NPCInstance.Get<AI>();
        if (ai is null)
        {
            Log.Warning($"<color=red>NPCSpawner:</color> template '{NpcPrefab.Name}' has no creature agent");
            return;
        }
        Npcs.Add(ai);
        ai.NPCSpawnerComponent = this;
        if (huntPlayer) ai.huntPlayer = true;
        ai.spawned = true;
        ai.waypointGroup = waypointGroup;
        ai.standWatch = false;
        ai.walkOnPatrol = false;
        ai.firstWaypoint = firstWaypoint;
        ai.StartSequence(ai.SpawnNPC());

        if (huntPlayer)
        {
            var player = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
            if (player is not null) ai.GoToPosition(player.Transform.Position, true);
            return;
        }
        var route = waypointGroup is not null && waypointGroup.Alive() ? waypointGroup.wayPoints : null;
        if (route is not null && route.Count == 0 && waypointGroup!.Owner.Children.Count > 0) waypointGroup.Collect();
        if (route is not null && firstWaypoint >= 0 && firstWaypoint < route.Count && route[firstWaypoint].Owner.Alive())
        {
            ai.GoToPosition(route[firstWaypoint].Position, true);
            return;
        }
        // Too short a route (or none): the creature still counts and guards where it was made.
        if (waypointGroup is not null && !_warnedRoute)
        {
            _warnedRoute = true;
            Log.Warning(ShortRouteWarning);
        }
        ai.GoToPosition(Transform.Position, true);
    }

    /// <summary>A creature of this spawner died: its slot frees, and its wave counts the kill.</summary>
    public void UnregisterSpawnedNPC(AI NpcAI)
    {
        var found = false;
        for (var i = 0; i < Npcs.Count; i++)
        {
            if (!ReferenceEquals(Npcs[i], NpcAI)) continue;
            Npcs.RemoveAt(i);
            found = true;
            break;
        }
        if (!found) return;
        var waves = WaveManager;
        if (waves is null || !waves.Alive() || !waves.Enabled) return;
        waves.killedNpcs++;
        if (waves.killedNpcs >= waves.NpcsToSpawn) StartSequence(waves.StartWave());
    }
}
