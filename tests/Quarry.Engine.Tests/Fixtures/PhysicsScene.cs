/*
 * Builds a headless world for physics tests and fills it with ground, static shapes and dynamic
 * bodies, then steps it by frames or seconds. The shape builders all go through one method that
 * names, layers and positions an object before a collider, and for dynamic shapes a body, is
 * added. A separate component can be added to such an object to record the contact and trigger
 * hooks it receives, for a test to read back after stepping.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// Small physics scenes on the headless host: a flat or hilly ground and a few shapes. Objects are
/// placed before their colliders are added, as a scene builder would.
/// </summary>
public sealed class PhysicsScene
{
    public PhysicsScene(float physicsStep = 1f / 60f)
    {
        World = new TestWorld();
        World.Runtime.Time.FixedStep = physicsStep;
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public PhysicsWorld Physics => World.Runtime.Physics;

    public void Step(int frames = 1) => World.Step(frames);
    public void StepSeconds(double seconds) => World.Host.StepSeconds(seconds);

    /// <summary>Ground of <paramref name="size"/> metres square centred on the origin, at height 0 unless shaped.</summary>
    public TerrainCollider Ground(float size = 64f, float cell = 2f, Func<float, float, float>? height = null, int layer = 0, string tag = "Dirt")
    {
        // One more sample than cells, since both edges need one: 64 / 2 gives 32 cells and 33
        // samples. The cast truncates, so a size that is not a multiple of the cell yields ground
        // short of the far edge and off centre.
        var samples = (int)(size / cell) + 1;
        var field = new Heightfield(samples, samples, cell);
        var half = size / 2;
        // Turns sample indices into centred coordinates, so the height function works in world X
        // and Z: with the defaults, index 0 maps to -32 and index 32 to 32. This must match the
        // object's offset of -half below.
        if (height is not null) field.Fill((x, z) => height(x * cell - half, z * cell - half));
        var o = Object("Ground", new Vector3(-half, 0, -half), layer, tag);
        return o.Add<TerrainCollider>(t => t.Heightfield = field);
    }

    public SceneObject Object(string name, Vector3 position, int layer = 0, string tag = "Untagged", SceneObject? parent = null)
    {
        var o = Runtime.Create(name, parent);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = Object(name, position, layer);
        return o.Add<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var o = Object(name, position, layer);
        return o.Add<SphereCollider>(s => { s.Radius = radius; s.IsTrigger = trigger; });
    }

    /// <summary>A dynamic ball: a sphere collider with a body.</summary>
    public PhysicsBody Ball(string name, Vector3 position, float radius = 0.25f, float mass = 1f, int layer = 0)
    {
        var o = Object(name, position, layer);
        o.Add<SphereCollider>(s => s.Radius = radius);
        return o.Add<PhysicsBody>(b => b.Mass = mass);
    }

    public PhysicsBody Crate(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var o = Object(name, position, layer);
        o.Add<BoxCollider>(b => b.Size = size);
        return o.Add<PhysicsBody>(b => b.Mass = mass);
    }
}

/// <summary>Writes every contact and trigger hook its object receives as "Hook:Other".</summary>
public sealed class ContactLog : Component
{
    public List<string> Lines = new();
    public List<ContactPoint> LastPoints = new();
    public Collider? LastSelf;

    protected override void OnContactEnter(Contact c) => Note("ContactEnter", c);
    protected override void OnContactStay(Contact c) => Note("ContactStay", c);
    protected override void OnContactExit(Contact c) => Note("ContactExit", c);
    protected override void OnTriggerEnter(Collider other) => Lines.Add("TriggerEnter:" + other.Owner.Name);
    protected override void OnTriggerStay(Collider other) => Lines.Add("TriggerStay:" + other.Owner.Name);
    protected override void OnTriggerExit(Collider other) => Lines.Add("TriggerExit:" + other.Owner.Name);

    /// <summary>
    /// Keeps only the latest contact's collider and points, while the lines accumulate. Stay and
    /// exit overwrite what enter stored; trigger hooks leave both untouched.
    /// </summary>
    private void Note(string hook, Contact c)
    {
        Lines.Add(hook + ":" + c.Other.Owner.Name);
        LastSelf = c.Self;
        LastPoints.Clear();
        foreach (var p in c.Points) LastPoints.Add(p);
    }

    /// <summary>The hooks with consecutive repeats folded: "Enter, Stay, Exit".</summary>
    public IReadOnlyList<string> Folded()
    {
        var folded = new List<string>();
        // Compares whole lines, other object's name included, so stays alternating between two
        // objects are not folded.
        foreach (var line in Lines)
            if (folded.Count == 0 || folded[^1] != line) folded.Add(line);
        return folded;
    }
}
