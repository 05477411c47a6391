using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using static Quarry.Content.Guns.GunAnimations;

namespace Quarry.Content.Guns;

/// <summary>Gun 3: a polymer carbine with a red-dot sight that fires single shots, bursts of three or fully automatic.</summary>
public static class SelectFireCarbine
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Select-Fire Carbine",
        GunIndex = 3,
        Price = 1800,              // coins
        Damage = 34,               // hit points per hit
        Range = 250f,              // metres a shot reaches
        FireRate = 0.1f,           // seconds between shots: ten a second on automatic
        BulletsPerClip = 30,       // rounds in the magazine
        BulletsToReload = 30,      // a magazine gun: the whole magazine at once
        Pellets = 1,               // one bullet per shot
        ShotSpread = 0.04f,        // metres of spread at 1 m from the hip (halved in single shots)
        ZoomFov = 45f,             // degrees through the red dot
        KickUp = 2.6f,             // degrees the view kicks up per shot
        KickSide = 1.2f,           // degrees it may kick sideways
        ReloadTime = 2.0f,         // seconds to change magazines
        ReadyTime = 0.5f,          // seconds from selection to the first shot
        SemiAuto = true,           // starts in single shots
        FireModeSelectable = true, // the fire-mode control changes mode
        BurstAndAuto = true,       // single, burst of three, automatic
        BurstShots = 3,            // shots in a burst
        OffhandMeleeAttack = true, // the melee control gives a butt stroke
        UnzoomPosition = Vector3.Zero,                     // metres: the model's own hip place
        ZoomPosition = new Vector3(-0.1196f, 0.0957f, 0.06f), // metres: the red dot onto the view centre
        KickBackUnzoom = -0.018f,  // metres the model comes back after a hip shot
        Bars = new ShopBars(Damage: 0.35f, Range: 0.65f, FireRate: 1f, Magazine: 1f),
    };

    internal static readonly Vector3 Hip = new(0.12f, -0.16f, -0.42f);
    internal static readonly Vector3 HipEuler = new(2f, 3f, 0f);

    private const float Bore = 0.018f;

    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var parts = Parts(kit, p, f.Rig);
        Hands.Hand(kit, p, GunPoints.RightHand, f.Rig, new Vector3(0, -0.055f, 0.055f), new Vector3(0, 1f, -0.38f), new Vector3(1, 0, 0.25f),
            right: true, forearm: new Vector3(0.3f, -0.6f, 0.75f), barRadius: 0.017f);
        Hands.Hand(kit, p, GunPoints.LeftHand, f.Rig, new Vector3(0, Bore - 0.004f, -0.28f), new Vector3(0, 0, -1f), new Vector3(0.35f, -1f, 0),
            right: false, forearm: new Vector3(-0.3f, -0.6f, 0.75f), barRadius: 0.025f);
        kit.Finish();
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            ObjectController(f.Pose, new Vector3(0.03f, -0.07f, 0.06f), new Vector3(-18f, 38f, 22f)),
            Controller(f, parts), sounds?.Steps ?? Array.Empty<GunStepSound>());
        return new GunModel
        {
            Profile = Profile, Root = f.Root, WeaponMesh = f.WeaponMesh, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p, ObjectAnimator = objectAnimator, WeaponAnimator = weaponAnimator, Mechanism = mechanism,
        };
    }

    public static GunModel Display(Runtime rt, SceneObject? parent = null, int layer = 0)
    {
        var kit = new GunModelKit(rt, layer);
        var p = GunPalette.Create();
        var (root, holder) = GunFrames.Display(kit, rt, Profile.Name + " Display", parent, layer, new Vector3(0, -0.03f, -0.13f));
        var parts = Parts(kit, p, holder);
        kit.Finish();
        return new GunModel
        {
            Profile = Profile, Root = root, WeaponMesh = root, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p,
        };
    }

    /// <summary>"Idle", "Ready", "Fire" (a short kick, restarted by every shot), "Reload" (magazine out, a fresh one in, the bolt released) and "Melee".</summary>
    private static AnimatorController Controller(ViewFrame f, CarbineParts parts)
    {
        var rig = f.Rig;
        var handR = f.WeaponMesh.FindDescendant(GunPoints.RightHand)!;
        var handL = f.WeaponMesh.FindDescendant(GunPoints.LeftHand)!;
        var c = new AnimatorController("Select-Fire Carbine");
        foreach (var t in new[] { Ready, Fire, Reload, Neutral, Melee }) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Still("Idle", 1f, rig, parts.Magazine, parts.Trigger, parts.ChargingHandle, handL, handR));
        var ready = layer.AddState("Ready", ReadyClip(rig, Profile.ReadyTime)
            .Move(parts.ChargingHandle, (0, Vector3.Zero), (0.2f, Vector3.Zero), (0.28f, new Vector3(0, 0, 0.03f)), (0.34f, Vector3.Zero)));
        var fire = layer.AddState("Fire", new ClipMaker("Fire", 0.14f)
            .Move(rig, (0, Vector3.Zero), (0.02f, new Vector3(0, 0.004f, 0.02f)), (0.09f, new Vector3(0, 0.001f, 0.004f)), (0.14f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.02f, new Vector3(2.5f, 0.3f, 0.6f)), (0.09f, new Vector3(0.5f, 0, 0)), (0.14f, Vector3.Zero))
            .Turn(parts.Trigger, (0, Vector3.Zero), (0.015f, new Vector3(-14f, 0, 0)), (0.08f, Vector3.Zero)));
        var toMag = new Vector3(0.0f, -0.11f, 0.18f);
        var below = new Vector3(0.02f, -0.3f, 0.22f);
        var catchAt = new Vector3(-0.012f, -0.02f, 0.26f);
        var reload = layer.AddState("Reload", new ClipMaker("Reload", Profile.ReloadTime)
            .Move(rig, (0, Vector3.Zero), (0.3f, new Vector3(-0.015f, 0.02f, 0)), (1.7f, new Vector3(-0.015f, 0.02f, 0)), (2f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.3f, new Vector3(5f, 10f, -16f)), (1.7f, new Vector3(5f, 10f, -16f)), (2f, Vector3.Zero))
            .Move(handL, (0, Vector3.Zero), (0.15f, Vector3.Zero), (0.42f, toMag), (0.7f, below), (0.95f, below), (1.2f, toMag), (1.3f, toMag),
                (1.45f, catchAt), (1.55f, catchAt), (1.85f, Vector3.Zero))
            .Move(parts.Magazine, (0, Vector3.Zero), (0.45f, Vector3.Zero), (0.5f, new Vector3(0, -0.015f, 0)), (0.7f, new Vector3(0.02f, -0.2f, 0.04f)),
                (0.95f, new Vector3(0.02f, -0.2f, 0.04f)), (1.2f, new Vector3(0, -0.015f, 0)), (1.28f, Vector3.Zero))
            .Move(parts.ChargingHandle, (0, Vector3.Zero))
            .Event(0.47f, nameof(GunRig.MagazineOut))
            .Event(1.27f, nameof(GunRig.MagazineIn))
            .Event(1.5f, nameof(GunRig.ChargeHandle)));
        var melee = layer.AddState("Melee", StrikeClip(rig));
        layer.DefaultState = idle;
        Any(layer, ready, Ready, 0f);
        Any(layer, fire, Fire, 0f);
        Any(layer, melee, Melee, 0.05f);
        idle.AddTransition(reload, 0.15f).WhenTrigger(Reload);
        fire.AddTransition(reload, 0.15f).WhenTrigger(Reload);
        reload.AddTransition(idle, 0.2f).WhenTrigger(Reload);
        reload.AddTransition(idle, 0.1f, exitTime: 1f);
        ready.AddTransition(idle, 0.08f, exitTime: 1f);
        fire.AddTransition(idle, 0.05f, exitTime: 1f);
        melee.AddTransition(idle, 0.1f, exitTime: 1f);
        NeutralEverywhere(layer, idle);
        return c;
    }

    private readonly record struct CarbineParts(SceneObject Body, SceneObject Magazine, SceneObject Trigger, SceneObject ChargingHandle,
        SceneObject Muzzle, SceneObject Eject, SceneObject Sight);

    private static CarbineParts Parts(GunModelKit kit, GunPalette p, SceneObject parent)
    {
        var body = kit.Bone(GunPoints.Body, parent, Vector3.Zero);
        // Upper and lower receivers, the top rail and the magazine well.
        kit.Box(body, p.DarkSteel, new Vector3(0, Bore, -0.04f), new Vector3(0.03f, 0.034f, 0.19f));
        kit.Box(body, p.DarkSteel, new Vector3(0, Bore + 0.019f, -0.04f), new Vector3(0.022f, 0.006f, 0.19f));
        for (var k = 0; k < 12; k++)
            kit.Box(body, p.DarkSteel, new Vector3(0, Bore + 0.024f, -0.125f + k * 0.016f), new Vector3(0.022f, 0.004f, 0.008f));
        kit.Profile(body, p.DarkSteel, new Vector2[] { new(-0.1f, 0.001f), new(-0.1f, -0.03f), new(-0.035f, -0.034f), new(-0.03f, -0.02f), new(0.03f, -0.02f), new(0.05f, 0.001f) },
            0.032f, 0.004f);
        kit.Box(body, p.Polymer, new Vector3(0.0165f, Bore + 0.002f, -0.02f), new Vector3(0.002f, 0.014f, 0.05f));
        // Pistol grip, trigger guard and trigger.
        kit.Profile(body, p.Polymer, new Vector2[] { new(0.028f, -0.018f), new(0.05f, -0.1f), new(0.078f, -0.105f), new(0.075f, -0.08f), new(0.056f, -0.018f) }, 0.03f, 0.006f);
        kit.Box(body, p.Polymer, new Vector3(0, -0.042f, 0.008f), new Vector3(0.012f, 0.004f, 0.05f));
        var trigger = kit.Bone("Trigger", body, new Vector3(0, -0.02f, 0.012f));
        kit.Tube(trigger, p.DarkSteel, Vector3.Zero, new Vector3(0, -0.014f, -0.002f), 0.0025f, 0.0022f, 6);
        // Buffer tube and the sliding stock.
        kit.Tube(body, p.DarkSteel, new Vector3(0, Bore - 0.004f, 0.05f), new Vector3(0, Bore - 0.004f, 0.27f), 0.0135f, 0.0135f, 12);
        kit.Profile(body, p.Polymer, new Vector2[] { new(0.15f, 0.035f), new(0.15f, -0.01f), new(0.3f, -0.085f), new(0.315f, -0.085f), new(0.315f, 0.04f), new(0.29f, 0.042f) },
            0.036f, 0.007f);
        // Handguard with cooling slots, barrel, gas block and flash hider.
        kit.Tube(body, p.Polymer, new Vector3(0, Bore, -0.135f), new Vector3(0, Bore, -0.4f), 0.023f, 0.021f, 12);
        for (var k = 0; k < 6; k++)
        {
            var z = -0.17f - k * 0.038f;
            kit.Tube(body, p.DarkSteel, new Vector3(0, Bore, z), new Vector3(0, Bore, z - 0.012f), 0.0205f, 0.0205f, 12);
        }
        kit.Tube(body, p.BluedSteel, new Vector3(0, Bore, -0.4f), new Vector3(0, Bore, -0.56f), 0.0085f, 0.0085f, 10);
        kit.Box(body, p.DarkSteel, new Vector3(0, Bore + 0.004f, -0.44f), new Vector3(0.018f, 0.022f, 0.02f));
        kit.Tube(body, p.DarkSteel, new Vector3(0, Bore, -0.56f), new Vector3(0, Bore, -0.605f), 0.011f, 0.011f, 8);
        // Red-dot sight on the rail: a short tube with a tinted lens each end.
        const float sy = Bore + 0.046f;
        kit.Box(body, p.DarkSteel, new Vector3(0, Bore + 0.03f, -0.03f), new Vector3(0.02f, 0.012f, 0.04f));
        kit.Tube(body, p.DarkSteel, new Vector3(0, sy, -0.01f), new Vector3(0, sy, -0.065f), 0.016f, 0.017f, 14);
        kit.Tube(body, p.Lens, new Vector3(0, sy, -0.0645f), new Vector3(0, sy, -0.0655f), 0.014f, 0.014f, 14);
        kit.Tube(body, p.Lens, new Vector3(0, sy, -0.0095f), new Vector3(0, sy, -0.0105f), 0.013f, 0.013f, 14);
        kit.Tube(body, p.DarkSteel, new Vector3(0.016f, sy, -0.04f), new Vector3(0.024f, sy, -0.04f), 0.005f, 0.005f, 8);
        // The charging handle at the back of the upper.
        var handle = kit.Bone("Charging Handle", body, new Vector3(0, Bore + 0.014f, 0.058f));
        kit.Box(handle, p.DarkSteel, Vector3.Zero, new Vector3(0.034f, 0.008f, 0.012f));
        // A curved magazine.
        var mag = kit.Bone("Magazine", body, new Vector3(0, -0.03f, -0.068f));
        kit.Profile(mag, p.Polymer, new Vector2[]
        {
            new(-0.02f, 0.02f), new(-0.02f, -0.04f), new(-0.032f, -0.1f), new(-0.05f, -0.15f), new(-0.012f, -0.162f), new(0.008f, -0.11f), new(0.018f, -0.05f),
            new(0.018f, 0.02f),
        }, 0.022f, 0.004f);
        var muzzle = kit.Point(GunPoints.Muzzle, body, new Vector3(0, Bore, -0.61f));
        var eject = kit.Point(GunPoints.ShellEject, body, new Vector3(0.018f, Bore + 0.004f, -0.03f));
        var sight = kit.Point(GunPoints.Sight, body, new Vector3(0, sy, -0.01f));
        return new CarbineParts(body, mag, trigger, handle, muzzle, eject, sight);
    }
}
