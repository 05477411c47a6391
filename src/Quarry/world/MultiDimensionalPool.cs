using Quarry.Engine;

namespace Quarry.WorldSupport;

/// <summary>One kind of pooled object: the template, how many copies, and the copies in creation order.</summary>
public sealed class MultiDimensionalPool
{
    public SceneObject? prefab;
    public int poolSize;

    /// <summary>Index in <see cref="pooledObjs"/> of the copy the next spawn hands out.</summary>
    public int nextActive;

    /// <summary>Copies never collide with the player's body.</summary>
    public bool ignorePlayerCollision;

    public List<SceneObject> pooledObjs = new();
}
