using Quarry.Engine;

namespace Quarry.Content.Animals;

/// <summary>One species: its name, its prefab function, its size (metres, nose to tail or hoof to antler tip, whichever is longer) and how it moves.</summary>
public sealed record Species(string Name, Func<Runtime, SceneObject> Build, float Size, BodyPlan Plan, MotionPlan Motion);

/// <summary>Every species of the game, in the order the viewer shows them.</summary>
public static class AnimalCatalog
{
    public static IReadOnlyList<Species> Species { get; } =
    [
        new(DeerPrefab.Name, rt => DeerPrefab.Build(rt), 1.9f, DeerPrefab.Plan, DeerPrefab.Motion),
        new(BoarPrefab.Name, BoarPrefab.Build, 1.5f, BoarPrefab.Plan, BoarPrefab.Motion),
        new(WolfPrefab.Name, WolfPrefab.Build, 1.6f, WolfPrefab.Plan, WolfPrefab.Motion),
        new(BearPrefab.Name, BearPrefab.Build, 2.5f, BearPrefab.Plan, BearPrefab.Motion),
        new(DogPrefab.Name, DogPrefab.Build, 1.1f, DogPrefab.Plan, DogPrefab.Motion),
    ];

    /// <summary>The species of that name (any case), or null.</summary>
    public static Species? Find(string name)
    {
        foreach (var s in Species)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }
}
