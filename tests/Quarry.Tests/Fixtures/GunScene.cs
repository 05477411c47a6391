using System.Numerics;
using Quarry.Content;
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Weapons;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Tests.Fixtures;

/// <summary>
/// The player with one gun in hand on a flat field on the headless host: the player prefab at the origin
/// facing forward (−Z), its weapon holder with the three sources a gun sounds through, one gun configured by
/// <c>gun</c>, the impact-effects counter, and one creature 10 m ahead at eye height (layer 13, tagged
/// "Flesh", with the creature damage, its agent and the animal's own damage). The scene runs past the
/// level's first 2 s, when nothing reloads, before the test starts.
/// </summary>
public sealed class GunScene
{
    private static readonly AudioClip ShotClip = GunSounds.CarbineShot();
    private static readonly AudioClip ClickClip = GunSounds.DryClick();

    public GunScene(Action<WeaponBehavior>? gun = null, double frameSeconds = 1.0 / 60.0, Action<GunScene>? build = null, bool target = true,
        bool effects = false)
    {
        Runtime = Runtime.CreateForTests(1);
        DefaultControls.Bind(Runtime.Input);
        Host = new HeadlessHost(Runtime, frameSeconds);
        Runtime.Scenes.Register(0, rt =>
        {
            PlayerScene.FlatGround(rt, 128f);
            Parts = PlayerPrefab.Build(rt, Vector3.Zero);
            for (var i = 0; i < 3; i++) Parts.Weapons.Add<AudioSource>(a => a.SpatialBlend = 0f);
            var ammoText = rt.Create("Ammo Text").Add<AmmoText>();
            Parts.Vitals.ammoUiObj = ammoText.Owner;
            Ammo = ammoText;
            if (effects)
            {
                // The level's impact effects: the pool with its sound emitters, marks and shells, and the emitters per surface.
                var emitter = rt.CreateTemplate("Positional Sound");
                var source = emitter.Add<AudioSource>();
                emitter.Add<TempAudioTimer>(t => t.aSource = source);
                Pool = rt.Create("Object Pool").Add<EmberObjectPool>(p =>
                    p.objRegistry.Add(new MultiDimensionalPool { prefab = emitter, poolSize = 12 }));
                Pool.Transform.Position = new Vector3(0f, -50f, 0f);
                PoolIndex = EffectsPrefabs.Register(rt, Pool);
                Effects = EffectsPrefabs.Effects(rt, Parts.Player, PoolIndex);
            }
            else Effects = Parts.Player.Add<WeaponEffects>();
            var o = rt.Create("Gun", Parts.Weapons);
            Gun = o.Add<WeaponBehavior>(w =>
            {
                w.haveWeapon = true;
                w.fireSnd = ShotClip;
                w.noammoSnd = ClickClip;
                w.reloadSnd = ClickClip;
                w.reloadLastSnd = ClickClip;
                w.bulletMask = Layers.Mask(0, 1, 9, 10, 13, 18);
                w.shotSpread = 0.01f;
                w.range = 100f;
                w.bulletsLeft = 30;
                w.ammo = 90;
                gun?.Invoke(w);
            });
            Parts.Vitals.WeaponBehaviorComponent = Gun;
            // No inventory here to say which weapon is held: the effects are told.
            if (effects) Effects.WeaponBehaviorComponent = Gun;
            if (target) Target = Creature(rt, "Deer", new Vector3(0f, EyeHeight, -10f));
            build?.Invoke(this);
        });
        Runtime.Scenes.LoadNow(0);
        Host.Step();
        Gun.InitializeWeapon();
        Host.StepSeconds(2.1);
        _rounds = Gun.bulletsLeft + Gun.ammo;
    }

    /// <summary>Height of the eye above the ground with the player standing at the origin.</summary>
    public const float EyeHeight = PlayerPrefab.BodyAboveFeet + 0.89f;

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input;
    public PlayerPrefab.PlayerParts Parts { get; private set; } = null!;
    public WeaponBehavior Gun { get; private set; } = null!;
    public WeaponEffects Effects { get; private set; } = null!;
    /// <summary>With the level's effects: the pool and where the marks and shells sit in it.</summary>
    public EmberObjectPool? Pool { get; private set; }
    public EffectsPrefabs.PoolIndices? PoolIndex { get; private set; }
    public AmmoText Ammo { get; private set; } = null!;
    public SceneObject? Target { get; private set; }
    public Ironsights Sights => Parts.Sights;
    public FPSRigidBodyWalker Walker => Parts.Player.Get<FPSRigidBodyWalker>()!;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);
    public void Hold(string button) => Runtime.Input.Force(button, true);
    public void Release(string control) => Runtime.Input.Unforce(control);

    /// <summary>Holds fire for <paramref name="seconds"/> of game clock and counts the shots made meanwhile.</summary>
    public int FireFor(double seconds)
    {
        var before = ShotsSpent;
        Hold(ControlNames.Fire);
        StepSeconds(seconds);
        Release(ControlNames.Fire);
        Step();
        return ShotsSpent - before;
    }

    /// <summary>Rounds spent since the scene started: a shot takes one from the loaded rounds or the reserve, a reload only moves them.</summary>
    public int ShotsSpent => _rounds - (Gun.bulletsLeft + Gun.ammo);

    private int _rounds;

    /// <summary>A creature: a box on layer 13 tagged "Flesh" with creature damage, an agent and the animal's own damage.</summary>
    public SceneObject Creature(Runtime rt, string name, Vector3 centre, Vector3? size = null)
    {
        var o = rt.Create(name);
        o.Layer = 13;
        o.Tag = "Flesh";
        o.Transform.Position = centre;
        o.Add<BoxCollider>(b => b.Size = size ?? new Vector3(2f, 2f, 1f));
        var health = o.Add<CharacterDamage>();
        o.Add<AI>(a => a.CharacterDamageComponent = health);
        o.Add<Ai_Damaged>(d => { d.Damage = 1f; d.My_Health = 1000f; });
        return o;
    }

    /// <summary>A box of scenery with its centre at <paramref name="centre"/>.</summary>
    public SceneObject Box(Runtime rt, string name, Vector3 centre, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var o = rt.Create(name);
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.Position = centre;
        o.Add<BoxCollider>(b => b.Size = size);
        return o;
    }
}
