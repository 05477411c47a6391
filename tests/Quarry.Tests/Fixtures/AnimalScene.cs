using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Hosts;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// A flat meadow on the headless host for one or a few animals, with each species' template made once
/// on first use; frames step on the manual clock.
/// </summary>
public sealed class AnimalScene
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    public AnimalScene(double frameSeconds = 1.0 / 60.0)
    {
        Runtime = Runtime.CreateForTests(seed: 5);
        Runtime.Time.FixedStep = 1f / 50f;
        Host = new HeadlessHost(Runtime, frameSeconds);
        var ground = Runtime.Create("Ground");
        ground.Transform.Position = new Vector3(-50, 0, -50);
        ground.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(51, 51, 2f));
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>Every species by name, for theories.</summary>
    public static TheoryData<string> Species()
    {
        var data = new TheoryData<string>();
        foreach (var s in AnimalCatalog.Species) data.Add(s.Name);
        return data;
    }

    public static Species Find(string species) => AnimalCatalog.Find(species) ?? throw new ArgumentException($"no species {species}");

    public SceneObject Template(string species)
    {
        if (!_templates.TryGetValue(species, out var t)) _templates[species] = t = Find(species).Build(Runtime);
        return t;
    }

    /// <summary>A copy of the species standing at <paramref name="at"/>, facing -Z.</summary>
    public SceneObject Spawn(string species, Vector3 at = default) => Runtime.Instantiate(Template(species), at, Quaternion.Identity);

    public static Animator AnimatorOf(SceneObject animal) => animal.Get<Animator>()!;

    /// <summary>The far end of a bone in the world (a hoof's tip for a foot bone), from its pose and rest length.</summary>
    public static Vector3 EndOf(SceneObject animal, string bone)
    {
        var b = AnimalBody.Layout(Find(animal.Name).Plan).First(x => x.Name == bone);
        return animal.FindDescendant(bone)!.Transform.TransformPoint((b.AlongY ? -Vector3.UnitY : -Vector3.UnitZ) * b.Length);
    }
}

/// <summary>Counts the footfall events an animal's animations send, per foot, with the frame of each.</summary>
public sealed class FootfallProbe : Component
{
    public readonly int[] Steps = new int[4];
    public readonly List<(int foot, long frame)> Heard = new();

    public void FootStep(int foot)
    {
        if ((uint)foot < 4) Steps[foot]++;
        Heard.Add((foot, Runtime.FrameIndex));
    }

    public void Reset()
    {
        Array.Clear(Steps);
        Heard.Clear();
    }
}
