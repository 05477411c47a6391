using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>Keeps a gun pickup in place: a new copy <see cref="spawnTime"/> seconds after the last was taken.</summary>
public sealed class WeaponSpawn : Component
{
    public SceneObject? gunPrefab;
    public float spawnTime = 30f;
    public SceneObject? gunInstance;
    public float timeLeft;

    protected override void OnFrame()
    {
        if (gunInstance.Alive())
        {
            timeLeft = spawnTime;
            return;
        }
        timeLeft -= Time.DeltaTime;
        if (timeLeft > 0f) return;
        timeLeft = 0f;
        if (!gunPrefab.Alive()) return;
        gunInstance = Runtime.Instantiate(gunPrefab!, Transform.Position, Transform.Rotation);
        gunInstance.SetActive(true);
        timeLeft = spawnTime;
    }
}
