using Quarry.Engine;

namespace Quarry.Wildlife;

/// <summary>
/// Stand-in for the item spawner: holds the template it will keep in place (the level controller sets
/// it to the chosen gun's ammunition pickup). Spawning comes with the creature spawners.
/// </summary>
public sealed class ItemsSpawner : Component
{
    public SceneObject? NPCPrefab;
}
