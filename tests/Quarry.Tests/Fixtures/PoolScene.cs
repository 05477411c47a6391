using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;
using Quarry.WorldSupport;

namespace Quarry.Tests.Fixtures;

/// <summary>A player body and an object pool with the entries a test asks for, set up by one frame.</summary>
public sealed class PoolScene
{
    public PoolScene(bool withPlayer = true)
    {
        World = new TestWorld();
        if (!withPlayer) return;
        var player = Runtime.Create("Player");
        player.Tag = EmberObjectPool.PlayerTag;
        PlayerBody = player.Add<CapsuleCollider>();
    }

    /// <summary>Makes the pool with one registry entry per argument and runs the frame that fills it.</summary>
    public EmberObjectPool MakePool(params (SceneObject? Template, int Size, bool IgnorePlayer)[] entries)
    {
        Pool = Runtime.Create("Object Pool").Add<EmberObjectPool>();
        Pool.Transform.Position = new Vector3(0, -50, 0);
        foreach (var (template, size, ignore) in entries)
            Pool.objRegistry.Add(new MultiDimensionalPool { prefab = template, poolSize = size, ignorePlayerCollision = ignore });
        World.Step();
        return Pool;
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public EmberObjectPool Pool { get; private set; } = null!;
    public CapsuleCollider? PlayerBody { get; }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>A template with a box collider.</summary>
    public SceneObject Crate(string name = "Crate")
    {
        var t = Runtime.CreateTemplate(name);
        t.Add<BoxCollider>();
        return t;
    }

    /// <summary>The positional sound emitter as the level builds it: an audio source and its timer, linked.</summary>
    public SceneObject Emitter()
    {
        var t = Runtime.CreateTemplate("Positional Sound");
        var source = t.Add<AudioSource>();
        t.Add<TempAudioTimer>(timer => timer.aSource = source);
        return t;
    }

    public static AudioClip Clip(float seconds, string name = "clip") =>
        new(name, new float[Math.Max(0, (int)(seconds * 8000))], 1, 8000);
}
