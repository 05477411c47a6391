using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Flow;
using Quarry.Wildlife;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// What the damage, attack and spawning tests add to a <see cref="WildlifeScene"/>: a level controller that
/// has started the hunt (so kills have a counter), creatures with health and body-part zones (live ones or
/// templates for spawners), and spawners.
/// </summary>
public static class CreatureKit
{
    /// <summary>Body-part zones of a kit creature and their damage multipliers.</summary>
    public static readonly (string Name, Vector3 At, float Multiplier)[] Zones =
    [
        ("Head Zone", new(0, 0.9f, -0.45f), 3f),
        ("Chest Zone", new(0, 0.7f, -0.15f), 1.5f),
        ("Leg Zone", new(0, 0.25f, 0.2f), 0.5f),
    ];

    /// <summary>A level controller that has begun the hunt; its kill counter is a plain text.</summary>
    public static GameController AddLevel(WildlifeScene s)
    {
        var rt = s.Runtime;
        var o = rt.Create("Level Controller");
        var level = o.Add<GameController>();
        level.Enemytextfield = rt.Create("Kill Counter", o).Add<Engine.UI.UiText>();
        s.Step(2);
        level.StartGame();
        s.Step();
        return level;
    }

    /// <summary>
    /// Gives a creature health and zones: with <paramref name="ragdoll"/> each zone carries a kinematic body
    /// (two or more bodies: a ragdoll death), without it the creature has no bodies (a corpse death).
    /// </summary>
    public static CharacterDamage Arm(SceneObject creature, bool ragdoll = true, float hitPoints = 100f, bool melee = true)
    {
        var rt = creature.Runtime;
        var ai = creature.Get<AI>();
        foreach (var (name, at, multiplier) in Zones)
        {
            var z = rt.Create(name, creature);
            z.Layer = 13;
            z.Tag = "Flesh";
            z.Transform.LocalPosition = at;
            z.Add<SphereCollider>(c => c.Radius = 0.15f);
            if (ragdoll) z.Add<PhysicsBody>(b => b.Kinematic = true);
            z.Add<LocationDamage>(l =>
            {
                l.AIComponent = ai;
                l.damageMultiplier = multiplier;
            });
        }
        var attack = creature.Add<NPCAttack>(a => a.isMeleeAttack = melee);
        var health = creature.Add<CharacterDamage>(d => d.hitPoints = hitPoints);
        // A live agent looked for these when it was enabled, before they were added.
        if (ai is not null)
        {
            ai.CharacterDamageComponent = health;
            ai.NPCAttackComponent = attack;
        }
        return health;
    }

    /// <summary>The zone of that name on a kit creature.</summary>
    public static LocationDamage Zone(AI creature, string name) =>
        (creature.Owner.FindChild(name) ?? creature.Owner.FindDescendant(name))!.Get<LocationDamage>()!;

    /// <summary>A creature template for spawners, built as the scene's creatures are, with health and zones.</summary>
    public static SceneObject Template(Runtime rt, string name = "Creature Template", Action<AI>? configure = null, bool ragdoll = true)
    {
        var o = rt.CreateTemplate(name);
        o.Layer = 13;
        o.Tag = "Flesh";
        o.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.2f; c.Center = new Vector3(0, 0.6f, 0); });
        o.Add<Animator>(a => a.Controller = WildlifeScene.CreatureController);
        o.Add<NavAgent>(a => a.Radius = 0.4f);
        o.Add<AI>(ai => configure?.Invoke(ai));
        Arm(o, ragdoll);
        return o;
    }

    /// <summary>A spawner at <paramref name="at"/> making <paramref name="template"/>.</summary>
    public static NPCSpawner Spawner(Runtime rt, Vector3 at, SceneObject? template, Action<NPCSpawner>? configure = null)
    {
        var o = rt.Create("Spawner");
        o.Transform.Position = at;
        return o.Add<NPCSpawner>(sp =>
        {
            sp.NPCPrefab = template;
            configure?.Invoke(sp);
        });
    }

    /// <summary>A lethal hit from the player through a zone.</summary>
    public static void Shoot(WildlifeScene s, AI creature, float damage = 1000f, string zone = "Chest Zone") =>
        Zone(creature, zone).ApplyDamage(damage, -Vector3.UnitZ, s.Player.Transform.Position, s.Gun.Transform, true, false);
}
