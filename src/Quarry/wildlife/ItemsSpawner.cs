using Quarry.Engine;

namespace Quarry.Wildlife;

/// <summary>
/// Keeps one item (the chosen gun's ammunition pickup; the level controller sets the template) at its
/// pose, putting a new one there <see cref="spawnDelay"/> seconds after the previous one appeared, once
/// that one is gone.
/// </summary>
public sealed class ItemsSpawner : Component
{
    public SceneObject? NPCPrefab;
    public float spawnDelay = 30f;
    public float spawnTime = -1024f;
    public SceneObject? NPCInstance;
    public float timeLeft;
    public bool unlimitedSpawning = true;
    public int maxActiveNpcs = 3;
    public int NpcsToSpawn = 5;
    public int spawnedNpcAmt;

    protected override void OnFirstFrame() => spawnTime = -1024f;

    protected override void OnFrame()
    {
        if (!unlimitedSpawning || NPCInstance.Alive() || Time.Now - spawnTime <= spawnDelay) return;
        Spawn(NPCPrefab);
    }

    /// <summary>Makes one item now from <paramref name="NpcPrefab"/>.</summary>
    public void Spawn(SceneObject? NpcPrefab)
    {
        if (NpcPrefab is null || !NpcPrefab.Alive()) return;
        NPCInstance = Runtime.Instantiate(NpcPrefab, Transform.Position, Transform.Rotation);
        NPCInstance.SetActive(true);
        spawnTime = (float)Time.Now;
        spawnedNpcAmt++;
    }
}
