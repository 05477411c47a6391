using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The game's species, in the order the spawn tables name them.</summary>
public enum AnimalKind { Deer = 0, Boar = 1, Wolf = 2, Bear = 3 }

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
    public static SceneObject Build(Runtime rt, AnimalKind species) => species switch
    {
        AnimalKind.Deer => WildlifeDeer.Build(rt),
        AnimalKind.Boar => WildlifeBoar.Build(rt),
        AnimalKind.Wolf => WildlifeWolf.Build(rt),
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
        var w = wound is null ? null : animal.Add<Wound>(wound);
        // The species' voice cries out when hurt and at death; the animator plays the hit and the fall.
        if (animal.Get<AnimalVoice>() is { } voice)
        {
            damage.onDie += voice.Death;
            if (w is not null) w.onHurt += voice.Pain;
        }
        if (w is not null)
        {
            w.hitTrigger = AnimalAnimations.HitTrigger;
            w.deadBool = AnimalAnimations.Dead;
            w.onHurt += w.Flinch;
            damage.onDie += w.Fall;
        }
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
}
