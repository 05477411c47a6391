using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using static Quarry.Content.Guns.GunAnimations;

namespace Quarry.Content.Guns;

/// <summary>Gun 0, the starter: a scoped bolt-action hunting rifle with a five-round box magazine.</summary>
public static class BoltRifle
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Bolt Rifle",
        GunIndex = 0,
        Price = 0,                 // coins; owned from the first start
        Damage = 120,              // hit points per hit: drops a deer with a good shot
        Range = 400f,              // metres a shot reaches
        FireRate = 1.25f,          // seconds between shots: the bolt is worked after each
        BulletsPerClip = 5,        // rounds in the box magazine
        BulletsToReload = 5,       // a magazine gun: the whole box goes in at once
        Pellets = 1,               // one bullet per shot
        ShotSpread = 0.018f,       // metres of spread at 1 m from the hip (a fifth of it scoped)
        ZoomFov = 18f,             // degrees through the scope (about 4x)
        KickUp = 9f,               // degrees the view kicks up per shot
        KickSide = 1.5f,           // degrees it may kick sideways
        ReloadTime = 2.2f,         // seconds to swap the magazine
        ReadyTime = 0.7f,          // seconds from selection to the first shot
        SemiAuto = true,           // one shot per press
        OffhandMeleeAttack = true, // the melee control gives a butt stroke
        Scoped = true,             // aiming looks through the scope overlay
        UnzoomPosition = Vector3.Zero,                       // metres: the model's own hip place
        ZoomPosition = new Vector3(-0.1285f, 0.1086f, 0.03f), // metres: the scope's line onto the view centre
        KickBackUnzoom = -0.035f,  // metres the model comes back after a hip shot
        Bars = new ShopBars(Damage: 0.8f, Range: 1f, FireRate: 0.2f, Magazine: 0.17f),
    };

    /// <summary>Where the rig sits in front of the eye at the hip (metres) and how it is turned (engine degrees).</summary>
    internal static readonly Vector3 Hip = new(0.12f, -0.165f, -0.46f);
    internal static readonly Vector3 HipEuler = new(2f, 3f, 0f);

    /// <summary>
    /// The first-person model with hands and its animators, under <paramref name="parent"/> (the weapon holder);
    /// <paramref name="sounds"/> gives the mechanical steps their sounds.
    /// </summary>
    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var parts = Parts(kit, p, f.Rig);
        Hands.Hand(kit, p, GunPoints.RightHand, f.Rig, new Vector3(0.0f, -0.06f, 0.088f), new Vector3(0, 0.83f, -0.55f), new Vector3(1, 0, 0.3f),
            right: true, forearm: new Vector3(0.3f, -0.6f, 0.75f), barRadius: 0.021f);
        Hands.Hand(kit, p, GunPoints.LeftHand, f.Rig, new Vector3(0f, -0.027f, -0.27f), new Vector3(0, 0, -1f), new Vector3(0.35f, -1f, 0),
            right: false, forearm: new Vector3(-0.3f, -0.6f, 0.75f), barRadius: 0.028f);
        kit.Finish();
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            ObjectController(f.Pose, new Vector3(0.03f, -0.07f, 0.06f), new Vector3(-18f, 38f, 22f)),
            WeaponController(f), sounds?.Steps ?? Array.Empty<GunStepSound>());
        return new GunModel
        {
            Profile = Profile, Root = f.Root, WeaponMesh = f.WeaponMesh, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p, ObjectAnimator = objectAnimator, WeaponAnimator = weaponAnimator, Mechanism = mechanism,
        };
    }

    /// <summary>
    /// "Idle", "Ready", "Fire" (recoil, then the bolt worked: up, back, forward, down), "Reload" (the box
    /// dropped and a full one pushed home) and "Melee" (a butt stroke).
    /// </summary>
    private static AnimatorController WeaponController(ViewFrame f)
    {
        var rig = f.Rig;
        SceneObject B(string name) => f.WeaponMesh.FindDescendant(name)!;
        var bolt = B("Bolt");
        var trigger = B("Trigger");
        var mag = B("Magazine");
        var handR = B(GunPoints.RightHand);
        var handL = B(GunPoints.LeftHand);
        var c = new AnimatorController("Bolt Rifle");
        foreach (var t in new[] { Ready, Fire, Reload, Neutral, Melee }) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Still("Idle", 1f, rig, bolt, trigger, mag, handR, handL));
        var ready = layer.AddState("Ready", ReadyClip(rig, Profile.ReadyTime));
        var up = new Vector3(0.035f, 0.07f, 0);
        var fire = layer.AddState("Fire", new ClipMaker("Fire", 1.2f)
            .Move(rig, (0, Vector3.Zero), (0.035f, new Vector3(0, 0.012f, 0.05f)), (0.2f, new Vector3(0, 0.002f, 0.008f)), (0.34f, Vector3.Zero),
                (0.55f, new Vector3(0.01f, -0.01f, 0.01f)), (0.9f, new Vector3(0.01f, -0.01f, 0.01f)), (1.15f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.035f, new Vector3(8f, 0, 1.5f)), (0.2f, new Vector3(1f, 0, 0)), (0.34f, Vector3.Zero),
                (0.55f, new Vector3(2f, 4f, -10f)), (0.9f, new Vector3(2f, 4f, -10f)), (1.15f, Vector3.Zero))
            .Turn(trigger, (0, Vector3.Zero), (0.02f, new Vector3(-16f, 0, 0)), (0.25f, Vector3.Zero))
            .Turn(bolt, (0, Vector3.Zero), (0.4f, Vector3.Zero), (0.48f, new Vector3(0, 0, 62f)), (0.8f, new Vector3(0, 0, 62f)), (0.88f, Vector3.Zero))
            .Move(bolt, (0, Vector3.Zero), (0.48f, Vector3.Zero), (0.6f, new Vector3(0, 0, 0.075f)), (0.66f, new Vector3(0, 0, 0.075f)), (0.78f, Vector3.Zero))
            .Move(handR, (0, Vector3.Zero), (0.28f, Vector3.Zero), (0.4f, new Vector3(0.045f, 0.04f, 0)), (0.48f, up), (0.6f, up + new Vector3(0, 0, 0.075f)),
                (0.66f, up + new Vector3(0, 0, 0.075f)), (0.78f, up), (0.88f, new Vector3(0.045f, 0.04f, 0)), (1.05f, Vector3.Zero))
            .Event(0.47f, nameof(GunRig.BoltOpen))
            .Event(0.78f, nameof(GunRig.BoltClose)));
        var toMag = new Vector3(0.005f, -0.05f, 0.2f);
        var below = new Vector3(0.01f, -0.24f, 0.25f);
        var reload = layer.AddState("Reload", new ClipMaker("Reload", Profile.ReloadTime)
            .Move(rig, (0, Vector3.Zero), (0.3f, new Vector3(-0.01f, 0.02f, 0)), (1.9f, new Vector3(-0.01f, 0.02f, 0)), (2.2f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.3f, new Vector3(4f, 8f, -14f)), (1.9f, new Vector3(4f, 8f, -14f)), (2.2f, Vector3.Zero))
            .Move(handL, (0, Vector3.Zero), (0.15f, Vector3.Zero), (0.45f, toMag), (0.55f, toMag + new Vector3(0, -0.012f, 0)), (0.85f, below), (1.05f, below),
                (1.35f, toMag + new Vector3(0, -0.012f, 0)), (1.45f, toMag), (1.55f, toMag), (1.9f, Vector3.Zero))
            .Move(mag, (0, Vector3.Zero), (0.5f, Vector3.Zero), (0.55f, new Vector3(0, -0.012f, 0)), (0.85f, new Vector3(0.005f, -0.2f, 0.05f)),
                (1.05f, new Vector3(0.005f, -0.2f, 0.05f)), (1.35f, new Vector3(0, -0.012f, 0)), (1.45f, Vector3.Zero))
            .Event(0.53f, nameof(GunRig.MagazineOut))
            .Event(1.45f, nameof(GunRig.MagazineIn)));
        var melee = layer.AddState("Melee", StrikeClip(rig));
        layer.DefaultState = idle;
        Any(layer, ready, Ready, 0f);
        Any(layer, fire, Fire, 0f);
        Any(layer, melee, Melee, 0.05f);
        idle.AddTransition(reload, 0.15f).WhenTrigger(Reload);
        fire.AddTransition(reload, 0.15f).WhenTrigger(Reload);
        reload.AddTransition(idle, 0.2f).WhenTrigger(Reload); // a second "Reload" drops a reload that was cut short
        reload.AddTransition(idle, 0.1f, exitTime: 1f);
        ready.AddTransition(idle, 0.08f, exitTime: 1f);
        fire.AddTransition(idle, 0.1f, exitTime: 1f);
        melee.AddTransition(idle, 0.1f, exitTime: 1f);
        NeutralEverywhere(layer, idle);
        return c;
    }

    /// <summary>The shop's model: the same rifle without hands, lying across the view, centred.</summary>
    public static GunModel Display(Runtime rt, SceneObject? parent = null, int layer = 0)
    {
        var kit = new GunModelKit(rt, layer);
        var p = GunPalette.Create();
        var (root, holder) = GunFrames.Display(kit, rt, Profile.Name + " Display", parent, layer, new Vector3(0, 0.0f, -0.2f));
        var parts = Parts(kit, p, holder);
        kit.Finish();
        return new GunModel
        {
            Profile = Profile, Root = root, WeaponMesh = root, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p,
        };
    }

    internal readonly record struct RiflePartSet(SceneObject Body, SceneObject Muzzle, SceneObject Eject, SceneObject Sight);

    private static RiflePartSet Parts(GunModelKit kit, GunPalette p, SceneObject parent)
    {
        var body = kit.Bone(GunPoints.Body, parent, Vector3.Zero);
        const float bore = 0.012f;

        // Walnut stock with a pistol grip, a raised comb and a long fore-end; a rubber pad at the butt.
        kit.Profile(body, p.Walnut, new Vector2[]
        {
            new(-0.44f, -0.008f), new(-0.445f, -0.026f), new(-0.425f, -0.04f), new(-0.12f, -0.05f), new(0.02f, -0.05f),
            new(0.05f, -0.058f), new(0.075f, -0.096f), new(0.106f, -0.102f), new(0.115f, -0.075f), new(0.2f, -0.078f),
            new(0.36f, -0.118f), new(0.36f, 0.02f), new(0.34f, 0.028f), new(0.16f, 0.014f), new(0.1f, -0.004f),
            new(0.065f, -0.002f), new(0.055f, 0.002f), new(-0.12f, 0.002f),
        }, 0.044f, 0.009f);
        kit.Profile(body, p.Polymer, new Vector2[] { new(0.36f, -0.118f), new(0.378f, -0.119f), new(0.378f, 0.021f), new(0.36f, 0.02f) }, 0.046f, 0.006f);
        // Receiver, barrel and crown.
        kit.Tube(body, p.BluedSteel, new Vector3(0, bore, 0.06f), new Vector3(0, bore, -0.15f), 0.0165f, 0.0165f, 14);
        kit.Tube(body, p.BluedSteel, new Vector3(0, bore, -0.15f), new Vector3(0, bore, -0.78f), 0.0115f, 0.0082f, 12);
        kit.Tube(body, p.DarkSteel, new Vector3(0, bore, -0.78f), new Vector3(0, bore, -0.788f), 0.0088f, 0.0075f, 12);
        kit.Box(body, p.BluedSteel, new Vector3(0, -0.004f, -0.045f), new Vector3(0.03f, 0.012f, 0.17f));
        // Trigger guard and floor plate.
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.05f, -0.014f), new Vector3(0, -0.068f, 0.002f), 0.003f, 0.003f, 6);
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.068f, 0.002f), new Vector3(0, -0.068f, 0.03f), 0.003f, 0.003f, 6);
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.068f, 0.03f), new Vector3(0, -0.052f, 0.052f), 0.003f, 0.003f, 6);
        var trigger = kit.Bone("Trigger", body, new Vector3(0, -0.047f, 0.012f));
        kit.Tube(trigger, p.BrightSteel, Vector3.Zero, new Vector3(0, -0.011f, -0.002f), 0.0026f, 0.0024f, 6);
        kit.Tube(trigger, p.BrightSteel, new Vector3(0, -0.011f, -0.002f), new Vector3(0, -0.018f, 0.004f), 0.0024f, 0.002f, 6);
        // The box magazine, dropped out for a reload.
        var mag = kit.Bone("Magazine", body, new Vector3(0, -0.048f, -0.06f));
        kit.Box(mag, p.DarkSteel, new Vector3(0, -0.004f, 0), new Vector3(0.028f, 0.03f, 0.075f));
        kit.Box(mag, p.BluedSteel, new Vector3(0, -0.021f, 0), new Vector3(0.032f, 0.006f, 0.08f));
        kit.Tube(mag, p.Brass, new Vector3(0, 0.013f, 0.03f), new Vector3(0, 0.016f, -0.03f), 0.005f, 0.004f, 6);
        // The bolt turns up about the bore and slides back; its handle sticks out to the right.
        var bolt = kit.Bone("Bolt", body, new Vector3(0, bore, 0.04f));
        kit.Tube(bolt, p.BrightSteel, new Vector3(0, 0, -0.07f), new Vector3(0, 0, 0.05f), 0.0098f, 0.0098f, 10);
        kit.Tube(bolt, p.DarkSteel, new Vector3(0, 0, 0.05f), new Vector3(0, 0, 0.07f), 0.0115f, 0.009f, 10);
        kit.Tube(bolt, p.BrightSteel, new Vector3(0.006f, 0, 0.035f), new Vector3(0.044f, -0.014f, 0.045f), 0.0042f, 0.0036f, 6);
        kit.Ball(bolt, p.BluedSteel, new Vector3(0.047f, -0.016f, 0.046f), new Vector3(0.0095f), 5, 8);
        // Scope: objective bell, main tube, turrets and the eyepiece; two rings on bases.
        const float sy = 0.062f;
        kit.Tube(body, p.DarkSteel, new Vector3(0, sy, 0.08f), new Vector3(0, sy, -0.1f), 0.0125f, 0.0125f, 14);
        kit.Tube(body, p.DarkSteel, new Vector3(0, sy, -0.1f), new Vector3(0, sy, -0.16f), 0.0125f, 0.021f, 14);
        kit.Tube(body, p.DarkSteel, new Vector3(0, sy, -0.16f), new Vector3(0, sy, -0.23f), 0.0215f, 0.0215f, 14);
        kit.Tube(body, p.Lens, new Vector3(0, sy, -0.2295f), new Vector3(0, sy, -0.2305f), 0.018f, 0.018f, 14);
        kit.Tube(body, p.DarkSteel, new Vector3(0, sy, 0.08f), new Vector3(0, sy, 0.11f), 0.0125f, 0.0175f, 14);
        kit.Tube(body, p.DarkSteel, new Vector3(0, sy, 0.11f), new Vector3(0, sy, 0.16f), 0.018f, 0.018f, 14);
        kit.Tube(body, p.Lens, new Vector3(0, sy, 0.1595f), new Vector3(0, sy, 0.1605f), 0.015f, 0.015f, 14);
        kit.Tube(body, p.BluedSteel, new Vector3(0, sy, -0.01f), new Vector3(0, sy + 0.024f, -0.01f), 0.009f, 0.009f, 10);
        kit.Tube(body, p.BluedSteel, new Vector3(0, sy, -0.01f), new Vector3(0.024f, sy, -0.01f), 0.0085f, 0.0085f, 10);
        foreach (var z in new[] { -0.075f, 0.035f })
        {
            kit.Tube(body, p.BluedSteel, new Vector3(0, sy, z + 0.008f), new Vector3(0, sy, z - 0.008f), 0.0145f, 0.0145f, 14);
            kit.Box(body, p.BluedSteel, new Vector3(0, (sy + bore) * 0.5f + 0.004f, z), new Vector3(0.012f, sy - bore - 0.02f, 0.014f));
        }
        // Sling swivels.
        kit.Tube(body, p.DarkSteel, new Vector3(-0.004f, -0.052f, -0.35f), new Vector3(0.004f, -0.052f, -0.35f), 0.006f, 0.006f, 8);
        kit.Tube(body, p.DarkSteel, new Vector3(-0.004f, -0.104f, 0.3f), new Vector3(0.004f, -0.104f, 0.3f), 0.006f, 0.006f, 8);

        var muzzle = kit.Point(GunPoints.Muzzle, body, new Vector3(0, bore, -0.79f));
        var eject = kit.Point(GunPoints.ShellEject, body, new Vector3(0.02f, bore + 0.008f, -0.01f));
        var sight = kit.Point(GunPoints.Sight, body, new Vector3(0, sy, 0.16f));
        return new RiflePartSet(body, muzzle, eject, sight);
    }
}
