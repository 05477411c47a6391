using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Tests.Fixtures;

// Builders for the movement's scenery: ledges, walls, ceilings, kerbs, ramps, water, ladders, ledge
// triggers, a painted terrain, and a pool so the jump, landing and breath sounds have emitters.
public sealed partial class PlayerScene
{
    public FPSRigidBodyWalker Walker => Player.Get<FPSRigidBodyWalker>()!;
    public Footsteps Steps => Parts.Rig.Get<Footsteps>()!;
    public PhysicsBody Body => Player.Get<PhysicsBody>()!;

    /// <summary>Height of the body's feet (the capsule's lowest point).</summary>
    public float Feet
    {
        get
        {
            var c = Player.Get<CapsuleCollider>()!;
            return Player.Transform.Position.Y + c.Center.Y - c.Height * 0.5f;
        }
    }

    /// <summary>Game time now (the frame clock), seconds.</summary>
    public double Now => Runtime.Time.Now;

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var end = Now + maxSeconds;
        while (Now < end)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses a button for one frame and lets it go.</summary>
    public void Tap(string button, int frames = 1)
    {
        Hold(button);
        Step(frames);
        Release(button);
    }

    /// <summary>Puts the player's feet at <paramref name="feet"/> at rest (a placement, as the level controller makes one).</summary>
    public void PlaceFeet(Vector3 feet)
    {
        var c = Player.Get<CapsuleCollider>()!;
        Player.Transform.Position = feet + new Vector3(0f, c.Height * 0.5f - c.Center.Y, 0f);
        Body.Velocity = Vector3.Zero;
    }

    /// <summary>A flat-topped block standing on the ground, its top at <paramref name="height"/>, covering x0..x1 and z0..z1.</summary>
    public SceneObject Block(string name, float x0, float x1, float z0, float z1, float height, string tag = "Untagged") =>
        Box(name, new Vector3((x0 + x1) / 2, height / 2, (z0 + z1) / 2), new Vector3(x1 - x0, height, z1 - z0), tag);

    /// <summary>A slab whose underside is at <paramref name="underside"/>: a ceiling over the area.</summary>
    public SceneObject Ceiling(float underside, float halfSize = 4f, float thickness = 0.5f) =>
        Box("Ceiling", new Vector3(0f, underside + thickness / 2, 0f), new Vector3(2 * halfSize, thickness, 2 * halfSize));

    /// <summary>A ramp rising toward −Z at <paramref name="degrees"/>, its foot on the ground at z = <paramref name="footZ"/>.</summary>
    public SceneObject Ramp(float degrees, float footZ = -2f, float length = 12f, float width = 6f)
    {
        var o = Runtime.Create($"Ramp {degrees}");
        var a = degrees * MathF.PI / 180f;
        const float thickness = 1f;
        // The slab's top face passes through the foot; its centre sits half its thickness under the top.
        var along = new Vector3(0f, MathF.Sin(a), -MathF.Cos(a));
        var up = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
        o.Transform.Position = new Vector3(0f, 0f, footZ) + along * (length / 2) - up * (thickness / 2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        o.Add<BoxCollider>(b => b.Size = new Vector3(width, thickness, length));
        return o;
    }

    /// <summary>
    /// A body of water: a trigger volume (tag "Water", layer 18) with its surface at <paramref name="surface"/>
    /// over a floor at <paramref name="floor"/>, covering the square of <paramref name="halfSize"/> around (x, z).
    /// </summary>
    public WaterZone Water(float surface, float floor = 0f, float halfSize = 6f, float x = 0f, float z = 0f, Action<WaterZone>? setup = null)
    {
        var o = Runtime.Create("Water");
        o.Transform.Position = new Vector3(x, (surface + floor) / 2, z);
        o.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(2 * halfSize, surface - floor, 2 * halfSize);
        });
        var water = PlayerPrefab.Movement.MakeWater(o);
        setup?.Invoke(water);
        return water;
    }

    /// <summary>A slab <paramref name="height"/> thick lying on the field: ground to stand on that high up.</summary>
    public void RaisedGround(float height, float halfSize = 60f)
    {
        Box("Raised Ground", new Vector3(0f, height / 2, 0f), new Vector3(2 * halfSize, height, 2 * halfSize));
    }

    /// <summary>A ladder trigger in front of a wall whose face is at z = <paramref name="z"/>: the volume covers x −0.6..0.6, z from the face to 0.9 in front of it, up to a little over <paramref name="height"/>.</summary>
    public Ladder Ladder(float z, float height)
    {
        var o = Runtime.Create("Ladder");
        o.Transform.Position = new Vector3(0f, height / 2 + 0.3f, z + 0.45f);
        o.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(1.2f, height + 0.6f, 0.9f);
        });
        return PlayerPrefab.Movement.MakeLadder(o);
    }

    /// <summary>A ledge trigger on the face of a block whose face is at z = <paramref name="z"/> and top at <paramref name="top"/>.</summary>
    public EdgeClimbTrigger Ledge(float z, float top, float depth = 0.8f)
    {
        var o = Runtime.Create("Ledge");
        o.Transform.Position = new Vector3(0f, top - 0.4f, z + depth / 2);
        o.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(2f, 1.6f, depth);
        });
        return PlayerPrefab.Movement.MakeLedge(o);
    }

    /// <summary>
    /// The object pool with its positional sound emitters, as the gameplay scene has it, so the movement's
    /// jump, landing, splash and breath sounds have somewhere to play; <see cref="SoundsPlayed"/> lists them.
    /// </summary>
    public void SoundPool(int emitters = 8)
    {
        var emitter = Runtime.CreateTemplate("Positional Sound");
        var source = emitter.Add<AudioSource>();
        emitter.Add<TempAudioTimer>(t => t.aSource = source);
        Runtime.Create("Object Pool").Add<EmberObjectPool>(p =>
            p.objRegistry.Add(new MultiDimensionalPool { prefab = emitter, poolSize = emitters }));
    }

    /// <summary>The clips the pooled emitters hold now, playing or not (each emitter keeps its last clip).</summary>
    public List<string> SoundsPlayed()
    {
        var names = new List<string>();
        var pool = EmberObjectPool.instance;
        if (pool is null) return names;
        foreach (var entry in pool.objRegistry)
            foreach (var copy in entry.pooledObjs ?? [])
                if (copy.Get<AudioSource>() is { Clip: { } clip }) names.Add(clip.Name);
        return names;
    }

    /// <summary>
    /// Swaps the flat field for a painted terrain of <paramref name="size"/> metres from (x0, z0), whose paint
    /// cells each have one layer given by <paramref name="layerAt"/> (cell x, cell z).
    /// </summary>
    public TerrainCollider PaintedTerrain(float x0, float z0, float size, int cells, int layers, Func<int, int, int> layerAt)
    {
        Ground.SetActive(false);
        var field = new Heightfield(cells + 1, cells + 1, size / cells, new Vector3(x0, 0f, z0));
        var paint = new TerrainPaint(cells, cells, layers);
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
            paint.SetWeight(x, z, layerAt(x, z), 1f);
        field.Paint = paint;
        var o = Runtime.Create("Painted Terrain");
        return o.Add<TerrainCollider>(t => t.Heightfield = field);
    }
}
