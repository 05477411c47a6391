using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The player on a flat field with a baked navigation surface, the "NPC Manager" registry and one
/// creature (a capsule body on layer 13 with a head child, a navigation agent and an animator that has
/// "AnimState" and "Attack"). The player holds a gun that the test fires by writing its
/// <c>shootStartTime</c>. Positions are world metres; the player stands at the origin facing −Z.
/// </summary>
public sealed class WildlifeScene
{
    public static readonly AnimatorController CreatureController = BuildController();

    public WildlifeScene(Vector3? creatureAt = null, Action<AI>? creature = null, bool bake = true, bool wind = false,
        Action<WildlifeScene>? build = null, float creatureYaw = 0f, bool withCreature = true)
    {
        Scene = new PlayerScene(build: s =>
        {
            // The builder runs inside the player scene's constructor: the scene is known from here on.
            Scene = s;
            var rt = s.Runtime;
            if (bake)
            {
                var field = s.Ground.Get<TerrainCollider>()!.Heightfield!;
                rt.Navigation.Bake(field.Copy(s.Ground.Transform.Position), null, log: rt.Log);
            }
            Manager = rt.Create("NPC Manager");
            Registry = Manager.Add<NPCRegistry>();
            if (wind) Wind = rt.Create("Wind").Add<Wind>();
            var weapons = s.Parts.Weapons;
            Weapons = weapons.GetInChildren<PlayerWeapons>(true) ?? weapons.Add<PlayerWeapons>();
            Gun = Weapons.CurrentWeaponBehaviorComponent ?? rt.Create("Test Gun", weapons).Add<WeaponBehavior>();
            Weapons.CurrentWeaponBehaviorComponent = Gun;
            if (withCreature) Creature = AddCreature("Creature", creatureAt ?? new Vector3(0, 0, -20), creatureYaw, creature);
            build?.Invoke(this);
        });
    }

    public PlayerScene Scene { get; private set; }
    public Runtime Runtime => Scene.Runtime;
    public SceneObject Manager { get; private set; } = null!;
    public NPCRegistry Registry { get; private set; } = null!;
    public AI Creature { get; private set; } = null!;
    public Wind? Wind { get; private set; }
    public PlayerWeapons Weapons { get; private set; } = null!;
    public WeaponBehavior Gun { get; private set; } = null!;
    public SceneObject Player => Scene.Player;
    public IReadOnlyList<string> Log => Scene.Log;
    public float Now => (float)Runtime.Time.Now;

    public void Step(int frames = 1) => Scene.Step(frames);
    public void StepSeconds(double seconds) => Scene.StepSeconds(seconds);

    /// <summary>A creature standing at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees right of −Z.</summary>
    public AI AddCreature(string name, Vector3 feet, float yaw = 0f, Action<AI>? configure = null)
    {
        var rt = Runtime;
        var o = rt.Create(name);
        o.Layer = 13;
        o.Tag = "Flesh";
        o.Transform.SetPositionAndRotation(feet, Conventions.Look(yaw, 0f));
        o.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.2f; c.Center = new Vector3(0, 0.6f, 0); });
        var head = rt.Create("Head", o);
        head.Layer = 13;
        head.Tag = "Flesh";
        // The head sits in front of the eye, where the sight ray leaves the body.
        head.Transform.LocalPosition = new Vector3(0, 0.4f, -0.3f);
        head.Add<SphereCollider>(c => c.Radius = 0.25f);
        o.Add<Animator>(a => a.Controller = CreatureController);
        o.Add<NavAgent>(a => a.Radius = 0.4f);
        return o.Add<AI>(ai => configure?.Invoke(ai));
    }

    /// <summary>A patrol route through <paramref name="points"/>, in that order.</summary>
    public WaypointGroup Route(string name, params Vector3[] points)
    {
        var o = Runtime.Create(name);
        for (var i = 0; i < points.Length; i++)
        {
            var p = Runtime.Create("Point " + (i + 1), o);
            p.Transform.Position = points[i];
        }
        return o.Add<WaypointGroup>();
    }

    /// <summary>A tree trunk (static scenery on layer 0) standing at <paramref name="at"/>.</summary>
    public SceneObject Trunk(Vector3 at, float radius = 0.5f) =>
        Scene.Box("Trunk", at + new Vector3(0, 3f, 0), new Vector3(radius * 2, 6f, radius * 2), "Wood");

    /// <summary>The player fires its gun now (as the weapon's shot does: the shot start time is the game clock).</summary>
    public void Fire(bool silenced = false)
    {
        Gun.silentShots = silenced;
        Gun.shootStartTime = Now;
    }

    /// <summary>Moves the player's body to <paramref name="feet"/> and lets the physics settle it.</summary>
    public void PutPlayer(Vector3 feet)
    {
        Player.Transform.Position = feet + new Vector3(0, Content.PlayerPrefab.BodyAboveFeet, 0);
        Step();
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Test Creature").AddInt(AI.AnimStateParam).AddTrigger(AI.AttackTrigger);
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
