using Quarry.Engine;
using Quarry.Engine.Animation;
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
    public static SceneObject Create(Runtime rt, string name, BodyPlan plan, Action<AnimalBody> draw, AnimalSounds sounds, AnimatorController controller)
    {
        var root = rt.CreateTemplate(name);
        var body = AnimalBody.Build(root, plan);
        draw(body);
        // The animator sits on the root, so its footfall and call events reach the voice beside it.
        var animator = root.Add<Animator>(a => a.Controller = controller);
        // One material for the whole animal: its colours are in the vertices.
        var material = new Material(name) { Color = System.Numerics.Vector4.One };
        body.Finish(material, animator);
        root.Add<AnimalVoice>(v => v.Sounds = sounds);
        return root;
    }

    /// <summary>The ragdoll of an animal made by <see cref="Create"/>.</summary>
    public static Ragdoll RagdollOf(SceneObject animal) => animal.Get<Ragdoll>()!;

    /// <summary>The animator of an animal made by <see cref="Create"/>.</summary>
    public static Animator AnimatorOf(SceneObject animal) => animal.Get<Animator>()!;
}
