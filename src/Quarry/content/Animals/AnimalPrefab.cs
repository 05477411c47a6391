using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>What every species' prefab does alike: the template root, its skeleton, model, zones and ragdoll.</summary>
public static class AnimalPrefab
{
    /// <summary>
    /// A template named <paramref name="name"/>: the skeleton of <paramref name="plan"/>, drawn by
    /// <paramref name="draw"/>, with its hit zones, a kinematic ragdoll and its voice. Copies are made with
    /// <c>rt.Instantiate</c>.
    /// </summary>
    public static SceneObject Create(Runtime rt, string name, BodyPlan plan, Action<AnimalBody> draw, AnimalSounds sounds)
    {
        var root = rt.CreateTemplate(name);
        var body = AnimalBody.Build(root, plan);
        draw(body);
        // One material for the whole animal: its colours are in the vertices.
        var material = new Material(name) { Color = System.Numerics.Vector4.One };
        body.Finish(material);
        root.Add<AnimalVoice>(v => v.Sounds = sounds);
        return root;
    }

    /// <summary>The ragdoll of an animal made by <see cref="Create"/>.</summary>
    public static Ragdoll RagdollOf(SceneObject animal) => animal.Get<Ragdoll>()!;
}
