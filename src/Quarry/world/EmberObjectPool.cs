using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.WorldSupport;

/// <summary>
/// The level's object pool. Every copy a level needs is made before the first frame and kept inactive
/// under the pool; spawns hand copies out in strict rotation, whether or not a copy is still in use, so
/// an entry never runs out: the copy handed out longest ago is simply taken over. Clients name the kind
/// of object by its index in <see cref="objRegistry"/>; index 0 is the positional sound emitter.
/// </summary>
public sealed class EmberObjectPool : Component
{
    public static EmberObjectPool? instance;

    /// <summary>The player's body collider; looked up before the first frame unless the scene sets it.</summary>
    public Collider? FPSWalkerCapsule;
    public Transform? myTransform;
    public List<MultiDimensionalPool> objRegistry = new();

    /// <summary>Tag of the player's body, through which its collider is found.</summary>
    public const string PlayerTag = "Player";

    private readonly List<Collider> _colliders = new();

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (!FPSWalkerCapsule.Alive())
        {
            var player = Runtime.FindWithTag(PlayerTag);
            FPSWalkerCapsule = player?.Get<Collider>();
        }
        if (!FPSWalkerCapsule.Alive())
            throw new NullReferenceException("the pool found no player body collider (an object tagged \"Player\" with a collider); no pooled objects were made");
        myTransform = Transform;
        for (var e = 0; e < objRegistry.Count; e++)
        {
            var entry = objRegistry[e];
            if (entry is null) continue;
            entry.pooledObjs ??= new List<SceneObject>();
            for (var i = 0; i < entry.poolSize; i++)
            {
                if (!entry.prefab.Alive()) break;
                var copy = Runtime.Instantiate(entry.prefab!, Transform.Position, Transform.Rotation);
                if (entry.ignorePlayerCollision) IgnorePlayer(copy);
                copy.SetActive(false);
                entry.pooledObjs.Add(copy);
                copy.SetParent(Owner);
            }
        }
    }

    private void IgnorePlayer(SceneObject copy)
    {
        _colliders.Clear();
        copy.GetAllInChildren(_colliders, includeInactive: true);
        foreach (var c in _colliders) Runtime.Physics.SetPairIgnored(c, FPSWalkerCapsule!);
        _colliders.Clear();
    }

    /// <summary>
    /// Hands out the next copy of entry <paramref name="objRegIndex"/>, active, at the given pose, and moves
    /// the rotation on. The copy is activated before it is moved, so what it does on activation sees its
    /// previous place.
    /// </summary>
    public SceneObject SpawnPooledObj(int objRegIndex, Vector3 spawnPosition, Quaternion spawnRotation)
    {
        var entry = Entry(objRegIndex);
        var count = entry.pooledObjs.Count;
        if (count == 0)
            throw new IndexOutOfRangeException($"pool entry {objRegIndex} has no copies to hand out");
        if ((uint)entry.nextActive >= (uint)count) entry.nextActive = 0;
        var copy = LiveCopy(entry, objRegIndex, entry.nextActive);
        copy.SetActive(true);
        copy.Transform.Position = spawnPosition;
        copy.Transform.Rotation = spawnRotation;
        entry.nextActive = entry.nextActive == count - 1 ? 0 : entry.nextActive + 1;
        return copy;
    }

    /// <summary>Takes a copy of entry <paramref name="objRegIndex"/> back under the pool, inactive. The rotation does not move.</summary>
    public SceneObject RecyclePooledObj(int objRegIndex, SceneObject obj)
    {
        var entry = Entry(objRegIndex);
        // A copy destroyed with what it was attached to has nothing left to take back; its slot is remade on its next spawn.
        if (!obj.Alive()) return obj;
        var at = -1;
        for (var i = 0; i < entry.pooledObjs.Count; i++)
            if (ReferenceEquals(entry.pooledObjs[i], obj)) { at = i; break; }
        if (at < 0)
            throw new IndexOutOfRangeException($"'{obj?.Name}' is not a copy of pool entry {objRegIndex}");
        var copy = entry.pooledObjs[at];
        copy.SetParent(Owner);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>
    /// The copy at <paramref name="slot"/>, remade from the entry's template when it was destroyed: a copy
    /// handed out and parented under something (a mark on a crate, an arrow in an animal) goes down with
    /// that object, and the rotation must not hand out the dead copy or lose the slot for good. Without a
    /// template to remake from, the next live copy in the rotation stands in.
    /// </summary>
    private SceneObject LiveCopy(MultiDimensionalPool entry, int objRegIndex, int slot)
    {
        var copy = entry.pooledObjs[slot];
        if (copy.Alive()) return copy;
        if (entry.prefab.Alive())
        {
            copy = Runtime.Instantiate(entry.prefab!, Transform.Position, Transform.Rotation);
            if (entry.ignorePlayerCollision && FPSWalkerCapsule.Alive()) IgnorePlayer(copy);
            copy.SetActive(false);
            copy.SetParent(Owner);
            entry.pooledObjs[slot] = copy;
            return copy;
        }
        var count = entry.pooledObjs.Count;
        for (var k = 1; k < count; k++)
        {
            var at = (slot + k) % count;
            if (!entry.pooledObjs[at].Alive()) continue;
            entry.nextActive = at;
            return entry.pooledObjs[at];
        }
        throw new IndexOutOfRangeException($"every copy of pool entry {objRegIndex} was destroyed and it has no template to remake them from");
    }

    private MultiDimensionalPool Entry(int objRegIndex)
    {
        if ((uint)objRegIndex >= (uint)objRegistry.Count || objRegistry[objRegIndex] is not { } entry)
            throw new IndexOutOfRangeException($"there is no pool entry {objRegIndex} (the pool has {objRegistry.Count})");
        return entry;
    }
}
