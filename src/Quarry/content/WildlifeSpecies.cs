using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The game's species, in the order the spawn tables name them.</summary>
public enum Species { Deer = 0, Boar = 1, Wolf = 2, Bear = 3 }

/// <summary>
/// What every species' wiring does alike: the agent and its navigation agent on the root, the health, the
/// attack, the wound, and a <see cref="LocationDamage"/> on every hit zone (objects named "... Zone") with
/// the multiplier of the body part it stands for. Each species' own file holds its values.
/// </summary>
public static class WildlifeSpecies
{
    public const int CreatureLayer = 13;
    public const string FleshTag = "Flesh";

    /// <summary>Damage multiplier of a zone by the part its name starts with: vitals count, a leg or tail barely.</summary>
    public static float MultiplierOf(string zoneName)
    {
        if (zoneName.StartsWith("Head", StringComparison.Ordinal)) return 3f;
        if (zoneName.StartsWith("Neck", StringComparison.Ordinal)) return 2f;
        if (zoneName.StartsWith("Chest", StringComparison.Ordinal)) return 2f;
        if (zoneName.StartsWith("Belly", StringComparison.Ordinal)) return 1f;
        if (zoneName.StartsWith("Haunch", StringComparison.Ordinal)) return 0.8f;
        if (zoneName.StartsWith("Tail", StringComparison.Ordinal)) return 0.3f;
        if (zoneName.StartsWith("Leg", StringComparison.Ordinal)) return 0.5f;
        return 1f;
    }

    /// <summary>The template of a species, by the spawn tables' name for it.</summary>
    public static SceneObject Build(Runtime rt, Species species) => species switch
    {
        Species.Deer => WildlifeDeer.Build(rt),
        Species.Boar => WildlifeBoar.Build(rt),
        Species.Wolf => WildlifeWolf.Build(rt),
        _ => WildlifeBear.Build(rt),
    };

    /// <summary>Adds the agent, health, attack and wound to an animal body, and a zone component per hit zone.</summary>
    public static AI Wire(SceneObject animal, Action<AI> agent, Action<CharacterDamage> health, Action<NPCAttack> attack, Action<Wound>? wound = null)
    {
        animal.Layer = CreatureLayer;
        animal.Tag = FleshTag;
        var ai = animal.Get<AI>() ?? animal.Add<AI>();
        agent(ai);
        ai.objectWithAnims ??= animal.Transform;
        var nav = animal.Get<NavAgent>() ?? animal.Add<NavAgent>(a => a.Radius = 0.45f);
        // A charging animal pulls up within its reach instead of running into the hunter, where a blow
        // from inside the hunter's body would find nothing to land on.
        nav.StoppingDistance = 0.6f * ai.shootRange;
        animal.Add<NPCAttack>(attack);
        var damage = animal.Add<CharacterDamage>(health);
        damage.AIComponent = ai;
        if (wound is not null) animal.Add<Wound>(wound);
        var zones = new List<SceneObject>();
        Collect(animal, zones);
        foreach (var z in zones)
        {
            z.Layer = CreatureLayer;
            z.Tag = FleshTag;
            var multiplier = MultiplierOf(z.Name);
            z.Add<LocationDamage>(l =>
            {
                l.AIComponent = ai;
                l.damageMultiplier = multiplier;
            });
        }
        return ai;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Children)
        {
            if (c.Name.EndsWith(" Zone", StringComparison.Ordinal) || c.Name.Contains(" Zone ", StringComparison.Ordinal)) into.Add(c);
            Collect(c, into);
        }
    }

    // ---- the body each species is drawn with until the animals' own models are in the scene ----------

    private static readonly AnimatorController StandInController = BuildController();

    /// <summary>
    /// A simple four-legged body of <paramref name="length"/> metres: trunk, head and legs as boxes, each a
    /// hit zone with a kinematic body (so the animal dies as a ragdoll), and an animator with
    /// "AnimState" and "Attack".
    /// </summary>
    public static SceneObject StandInBody(Runtime rt, string name, float length, float height, Color32 coat)
    {
        var root = rt.CreateTemplate(name);
        var material = new Material(name) { Color = new Vector4(coat.R / 255f, coat.G / 255f, coat.B / 255f, 1f) };
        void Part(string part, Vector3 centre, Vector3 size)
        {
            var o = rt.Create(part, root);
            o.Transform.LocalPosition = centre;
            o.Add<BoxCollider>(b => b.Size = size);
            o.Add<PhysicsBody>(b => { b.Kinematic = true; b.Mass = 10f; });
            o.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Box(size); r.Material = material; });
        }
        var trunkY = height * 0.62f;
        var trunk = new Vector3(height * 0.4f, height * 0.4f, length * 0.36f);
        Part("Chest Zone", new Vector3(0, trunkY, -length * 0.18f), trunk);
        Part("Haunch Zone", new Vector3(0, trunkY, length * 0.18f), trunk);
        Part("Head Zone", new Vector3(0, height * 0.9f, -length * 0.45f), new Vector3(height * 0.25f, height * 0.25f, length * 0.22f));
        var legSize = new Vector3(height * 0.12f, height * 0.45f, height * 0.12f);
        var legX = height * 0.15f;
        var legZ = length * 0.28f;
        Part("Leg Zone FrontLeft", new Vector3(-legX, height * 0.22f, -legZ), legSize);
        Part("Leg Zone FrontRight", new Vector3(legX, height * 0.22f, -legZ), legSize);
        Part("Leg Zone HindLeft", new Vector3(-legX, height * 0.22f, legZ), legSize);
        Part("Leg Zone HindRight", new Vector3(legX, height * 0.22f, legZ), legSize);
        root.Add<Animator>(a => a.Controller = StandInController);
        return root;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Stand-in Animal").AddInt(AI.AnimStateParam).AddTrigger(AI.AttackTrigger);
        var layer = c.AddLayer("Base");
        var clip = new AnimationClip("Pose");
        for (var i = 0; i < 4; i++)
        {
            var s = layer.AddState("S" + i, clip);
            layer.AddAnyStateTransition(s, 0.1f).When(AI.AnimStateParam, AnimatorConditionMode.Equals, i);
        }
        return c;
    }
}
