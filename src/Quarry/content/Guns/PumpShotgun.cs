/*
 * Builds the pump shotgun from simple solids and animates its shot, its pump stroke and its
 * loading by single shells. View makes the first-person weapon, Display the bare model, and both
 * take their shape from Parts. The left hand is a child of the pump, so moving the pump carries
 * the hand, while the hand can still leave it to fetch shells. Controller writes the clips for
 * ShellGunController, and their events call GunRig methods by name in step with the pump and the
 * hand.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Guns;

/// <summary>Gun 1: a pump-action shotgun, loaded shell by shell through the port under the receiver.</summary>
public static class PumpShotgun
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Pump Shotgun",
        GunIndex = 1,
        Price = 600,               // coins
        Damage = 24,               // hit points per pellet
        Range = 60f,               // metres: buckshot is for close cover
        FireRate = 0.9f,           // seconds between shots: the pump is worked after each
        BulletsPerClip = 6,        // shells in the tube
        BulletsToReload = 1,       // shell by shell
        Pellets = 9,               // pellets per shell
        ShotSpread = 0.08f,        // metres of spread at 1 m from the hip
        ZoomFov = 55f,             // degrees along the rib
        KickUp = 12f,              // degrees the view kicks up per shot
        KickSide = 3f,             // degrees it may kick sideways
        ReloadTime = 0.55f,        // seconds between shells
        ReloadLastTime = 0.9f,     // seconds of the closing pump after the last shell
        ReadyTime = 0.65f,         // seconds from selection to the first shot
        SemiAuto = true,           // one shot per press
        OffhandMeleeAttack = true, // the melee control gives a butt stroke
        UnzoomPosition = Vector3.Zero,                   // metres: the model's own hip place
        ZoomPosition = new Vector3(-0.1227f, 0.1268f, 0.06f), // metres: the bead onto the view centre
        KickBackUnzoom = -0.045f,  // metres the model comes back after a hip shot
        Bars = new ShopBars(Damage: 1f, Range: 0.15f, FireRate: 0.3f, Magazine: 0.2f),
    };

    /// <summary>
    /// Profile.ZoomPosition is tied to this pose and to the sight point. The sight at (0, 0.04,
    /// 0.05), turned by HipEuler, lies at about x 0.0027, y 0.0382; with Hip and ZoomPosition
    /// added, both come to zero. A change to one of them calls for a new ZoomPosition.
    /// </summary>
    internal static readonly Vector3 Hip = new(0.12f, -0.165f, -0.44f);
    internal static readonly Vector3 HipEuler = new(2f, 3f, 0f);

    /// <summary>
    /// Height of the barrel's axis, from which the rib, bead, muzzle and sight point are also
    /// measured.
    /// </summary>
    private const float Bore = 0.02f;
    /// <summary>
    /// Rest place of the pump in the body's frame. Controller subtracts it to bring body points
    /// into the pump's frame, where the left hand moves.
    /// </summary>
    private static readonly Vector3 PumpAt = new(0, -0.006f, -0.33f);
    /// <summary>
    /// Just under the receiver, whose lower face is at y −0.026. It places the dark port plate and
    /// is the target of the loading hand.
    /// </summary>
    private static readonly Vector3 Port = new(0, -0.036f, -0.06f);

    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var parts = Parts(kit, p, f.Rig);
        // The right hand belongs to the rig, at the grip of the stock, so the pump stroke does not
        // move it.
        Hands.Hand(kit, p, GunPoints.RightHand, f.Rig, new Vector3(0.0f, -0.058f, 0.09f), new Vector3(0, 0.8f, -0.6f), new Vector3(1, 0, 0.3f),
            right: true, forearm: new Vector3(0.3f, -0.6f, 0.75f), barRadius: 0.02f);
        var handL = Hands.Hand(kit, p, GunPoints.LeftHand, parts.Pump, new Vector3(0, -0.004f, 0), new Vector3(0, 0, -1f), new Vector3(0.35f, -1f, 0),
            right: false, forearm: new Vector3(-0.3f, -0.6f, 0.75f), barRadius: 0.026f);
        // The shell carried to the port, held between thumb and fingers.
        var held = kit.Bone("Hand Shell", handL, new Vector3(0.0f, 0.03f, 0.035f), new Vector3(90f, 0, 0));
        kit.Tube(held, p.ShellRed, new Vector3(0, -0.03f, 0), new Vector3(0, 0.028f, 0), 0.0095f, 0.0095f, 10);
        kit.Tube(held, p.Brass, new Vector3(0, -0.038f, 0), new Vector3(0, -0.03f, 0), 0.0102f, 0.0102f, 10);
        kit.Finish();
        var rig = f.Rig;
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            GunAnimations.ObjectController(f.Pose, new Vector3(0.03f, -0.07f, 0.06f), new Vector3(-18f, 38f, 22f)),
            Controller(f, parts.Pump, handL, rig), sounds?.Steps ?? Array.Empty<GunStepSound>());
        // Assign the renderers before calling StowShell, which needs the shell to act on; no
        // reload is running yet.
        mechanism.HandShell = GunFrames.Renderers(held);
        mechanism.StowShell();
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
        // The offset is the middle of the gun's length: from the muzzle point at z −0.745 to the
        // recoil pad at 0.386.
        var (root, holder) = GunFrames.Display(kit, rt, Profile.Name + " Display", parent, layer, new Vector3(0, 0, -0.18f));
        var parts = Parts(kit, p, holder);
        kit.Finish();
        return new GunModel
        {
            Profile = Profile, Root = root, WeaponMesh = root, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p,
        };
    }

    private static AnimatorController Controller(ViewFrame f, SceneObject pump, SceneObject handL, SceneObject rig)
    {
        // Both parts are found by name, and "!" makes no check at run time. The hands and the body
        // must therefore exist before Controller is called, and the "Trigger" name must match the
        // bone made in Parts.
        var handR = f.WeaponMesh.FindDescendant(GunPoints.RightHand)!;
        var trigger = f.WeaponMesh.FindDescendant("Trigger")!;
        const float i = ShellGunController.InsertFade;
        // The loading position as the pump sees it: Port less PumpAt gives (0, −0.03, 0.27), and a
        // further 3 cm down keeps the hand below the port, at (0, −0.06, 0.27).
        var port = Port - PumpAt + new Vector3(0, -0.03f, 0);
        // The push goes 12 mm up and 12 mm forward, into the tube.
        var pushed = port + new Vector3(0, 0.012f, -0.012f);
        var belt = port + new Vector3(0.03f, -0.24f, 0.12f);
        var tilt = new Vector3(8f, 6f, -24f);
        // The recoil settles by 0.3 s and only then does the pump move: back 9 cm by 0.42 s, a
        // short hold, home by 0.6 s. Each event fires 0.02 s after its stroke begins. The hand's
        // own offset stays zero because the pump carries it. The whole clip lasts 0.9 s, the same
        // as FireRate.
        var fire = new ClipMaker("Fire", 0.9f)
            .Move(rig, (0, Vector3.Zero), (0.04f, new Vector3(0, 0.016f, 0.07f)), (0.22f, new Vector3(0, 0.002f, 0.01f)), (0.3f, Vector3.Zero),
                (0.4f, new Vector3(0, -0.006f, 0.012f)), (0.58f, new Vector3(0, -0.004f, -0.006f)), (0.75f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.04f, new Vector3(12f, 0, 2f)), (0.22f, new Vector3(1.5f, 0, 0)), (0.3f, Vector3.Zero),
                (0.4f, new Vector3(-2f, 0, -3f)), (0.58f, new Vector3(1f, 0, 1f)), (0.75f, Vector3.Zero))
            .Turn(trigger, (0, Vector3.Zero), (0.02f, new Vector3(-16f, 0, 0)), (0.25f, Vector3.Zero))
            .Move(pump, (0, Vector3.Zero), (0.3f, Vector3.Zero), (0.42f, new Vector3(0, 0, 0.09f)), (0.48f, new Vector3(0, 0, 0.09f)), (0.6f, Vector3.Zero))
            .Move(handL, (0, Vector3.Zero))
            .Move(handR, (0, Vector3.Zero))
            .Event(0.32f, nameof(GunRig.PumpBack))
            .Event(0.5f, nameof(GunRig.PumpForward));
        // Begins at the port and is there again at ReloadTime, so one shell runs on into the next;
        // the last 0.3 s holds the pose. The pump is pinned at rest because the hand's path is
        // measured from it. TakeShell falls in the hand's pause at the belt, between 0.3 and 0.34
        // s.
        var shell = new ClipMaker("ReloadShell", Profile.ReloadTime + 0.3f)
            .Move(rig, (0, new Vector3(-0.01f, 0.02f, 0)))
            .Turn(rig, (0, tilt))
            .Move(handL, (0, port), (i, pushed), (0.16f, port), (0.3f, belt), (0.34f, belt), (Profile.ReloadTime, port))
            .Move(pump, (0, Vector3.Zero))
            .Event(i, nameof(GunRig.InsertShell))
            .Event(0.32f, nameof(GunRig.TakeShell));
        // The hand must be back on the pump (0.36 s) before the closing stroke starts (0.4 s), or
        // the pump would slide with the hand still off it. The stroke ends at 0.66 s and the gun
        // is level at 0.85 s, inside ReloadLastTime.
        var last = new ClipMaker("ReloadLast", Profile.ReloadLastTime)
            .Move(rig, (0, new Vector3(-0.01f, 0.02f, 0)), (0.3f, new Vector3(-0.005f, 0.01f, 0)), (0.85f, Vector3.Zero))
            .Turn(rig, (0, tilt), (0.3f, tilt * 0.5f), (0.85f, Vector3.Zero))
            .Move(handL, (0, port), (i, pushed), (0.16f, port), (0.36f, Vector3.Zero))
            .Move(pump, (0, Vector3.Zero), (0.4f, Vector3.Zero), (0.5f, new Vector3(0, 0, 0.09f)), (0.55f, new Vector3(0, 0, 0.09f)), (0.66f, Vector3.Zero))
            .Event(i, nameof(GunRig.InsertShell))
            .Event(0.42f, nameof(GunRig.PumpBack))
            .Event(0.58f, nameof(GunRig.PumpForward));
        // Adds a shorter 5 cm pump stroke to the draw, over by 0.58 s and so within ReadyTime. No
        // pump events are added with it here.
        var ready = GunAnimations.ReadyClip(rig, Profile.ReadyTime)
            .Move(pump, (0, Vector3.Zero), (0.4f, Vector3.Zero), (0.48f, new Vector3(0, 0, 0.05f)), (0.58f, Vector3.Zero));
        return ShellGunController.Build("Pump Shotgun", new ShellGunClips(ready, fire, shell, last), new[] { rig, pump, handL, handR, trigger }, rig);
    }

    /// <summary>
    /// The trigger is left out, since Controller finds it by name.
    /// </summary>
    private readonly record struct ShotgunParts(SceneObject Body, SceneObject Pump, SceneObject Muzzle, SceneObject Eject, SceneObject Sight);

    private static ShotgunParts Parts(GunModelKit kit, GunPalette p, SceneObject parent)
    {
        var body = kit.Bone(GunPoints.Body, parent, Vector3.Zero);
        // Stock: a straight comb and a gentle pistol grip.
        kit.Profile(body, p.Walnut, new Vector2[]
        {
            new(0.03f, -0.03f), new(0.05f, -0.045f), new(0.08f, -0.09f), new(0.11f, -0.098f), new(0.12f, -0.07f), new(0.2f, -0.075f),
            new(0.37f, -0.12f), new(0.37f, 0.012f), new(0.35f, 0.02f), new(0.12f, 0.012f), new(0.06f, 0.012f), new(0.03f, 0.02f),
        }, 0.044f, 0.009f);
        // The pad shares its front edge, z 0.37, with the end of the stock, so the two must be
        // moved together.
        kit.Profile(body, p.Polymer, new Vector2[] { new(0.37f, -0.12f), new(0.386f, -0.121f), new(0.386f, 0.013f), new(0.37f, 0.012f) }, 0.046f, 0.006f);
        // Receiver with its ejection port and the loading port below.
        kit.Box(body, p.BluedSteel, new Vector3(0, 0.004f, -0.055f), new Vector3(0.038f, 0.06f, 0.175f));
        // The plate reaches x 0.0205 while the receiver's side is at 0.019; standing 1.5 mm proud
        // keeps it visible.
        kit.Box(body, p.DarkSteel, new Vector3(0.0195f, 0.014f, -0.05f), new Vector3(0.002f, 0.022f, 0.06f));
        kit.Box(body, p.DarkSteel, new Vector3(0, Port.Y + 0.007f, Port.Z), new Vector3(0.022f, 0.004f, 0.07f));
        // Barrel with a rib and a bead, the magazine tube under it and its cap.
        kit.Tube(body, p.BluedSteel, new Vector3(0, Bore, -0.14f), new Vector3(0, Bore, -0.74f), 0.0115f, 0.0105f, 12);
        // Centred at z −0.44 and 0.6 long, the rib covers −0.14 to −0.74, the same stretch as the
        // barrel.
        kit.Box(body, p.BluedSteel, new Vector3(0, Bore + 0.0125f, -0.44f), new Vector3(0.008f, 0.003f, 0.6f));
        kit.Ball(body, p.Brass, new Vector3(0, Bore + 0.0165f, -0.735f), new Vector3(0.0025f), 4, 6);
        kit.Tube(body, p.BluedSteel, new Vector3(0, -0.008f, -0.14f), new Vector3(0, -0.008f, -0.62f), 0.0105f, 0.0105f, 12);
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.008f, -0.62f), new Vector3(0, -0.008f, -0.64f), 0.012f, 0.011f, 12);
        // Joins barrel and magazine tube: y 0.006 is midway between their axes at 0.02 and −0.008.
        kit.Box(body, p.BluedSteel, new Vector3(0, 0.006f, -0.6f), new Vector3(0.008f, 0.024f, 0.016f));
        // Trigger guard and trigger.
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.026f, -0.005f), new Vector3(0, -0.05f, 0.01f), 0.0032f, 0.0032f, 6);
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.05f, 0.01f), new Vector3(0, -0.05f, 0.04f), 0.0032f, 0.0032f, 6);
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.05f, 0.04f), new Vector3(0, -0.03f, 0.055f), 0.0032f, 0.0032f, 6);
        var trigger = kit.Bone("Trigger", body, new Vector3(0, -0.027f, 0.02f));
        kit.Tube(trigger, p.BrightSteel, Vector3.Zero, new Vector3(0, -0.013f, -0.002f), 0.0026f, 0.0022f, 6);
        // The pump: a ribbed walnut slide round the magazine tube.
        var pump = kit.Bone("Pump", body, PumpAt);
        // The slide reaches 10 cm either way from PumpAt. Pulled back 9 cm, its rear end comes to
        // z −0.14, right at the receiver's front face (−0.1425), so a longer stroke would run into
        // the receiver.
        kit.Tube(pump, p.Walnut, new Vector3(0, 0, 0.1f), new Vector3(0, 0, -0.1f), 0.024f, 0.024f, 12);
        for (var k = 0; k < 7; k++)
        {
            // Seven ribs from −0.075 to 0.075, each 1 cm wide with 1.5 cm between them, well
            // inside the slide's ends at ±0.1.
            var z = -0.075f + k * 0.025f;
            kit.Tube(pump, p.Walnut, new Vector3(0, 0, z + 0.005f), new Vector3(0, 0, z - 0.005f), 0.0265f, 0.0265f, 12);
        }
        var muzzle = kit.Point(GunPoints.Muzzle, body, new Vector3(0, Bore, -0.745f));
        // Slightly outside the port plate, so that the point is clear of the receiver's side.
        var eject = kit.Point(GunPoints.ShellEject, body, new Vector3(0.022f, 0.014f, -0.05f));
        // At the rear of the receiver and 1 mm above the top of the bead, so the aiming eye looks
        // forward along the rib.
        var sight = kit.Point(GunPoints.Sight, body, new Vector3(0, Bore + 0.02f, 0.05f));
        return new ShotgunParts(body, pump, muzzle, eject, sight);
    }
}
