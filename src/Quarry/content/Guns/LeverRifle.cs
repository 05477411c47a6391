/*
 * Builds the lever-action rifle from simple solids and animates its firing and its loading by
 * single cartridges. View makes the first-person weapon with two hands and a cartridge in the left
 * one; Display makes the bare model, and Parts supplies the shape to both. Controller writes the
 * clips as offsets from the rest pose and passes them to ShellGunController, which turns them into
 * a state machine. Events in the clips call GunRig methods by name at the moments when the lever
 * or the hand reaches the matching position.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Content.Guns;

/// <summary>Gun 2: a lever-action rifle with a brass receiver and a tube magazine, loaded a cartridge at a time through the side gate.</summary>
public static class LeverRifle
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Lever Rifle",
        GunIndex = 2,
        Price = 1000,              // coins
        Damage = 75,               // hit points per hit
        Range = 220f,              // metres a shot reaches
        FireRate = 0.7f,           // seconds between shots: the lever is worked after each
        BulletsPerClip = 8,        // cartridges in the tube
        BulletsToReload = 1,       // one at a time through the gate
        Pellets = 1,               // one bullet per shot
        ShotSpread = 0.03f,        // metres of spread at 1 m from the hip
        ZoomFov = 48f,             // degrees over the iron sights
        KickUp = 8f,               // degrees the view kicks up per shot
        KickSide = 2f,             // degrees it may kick sideways
        ReloadTime = 0.5f,         // seconds between cartridges
        ReloadLastTime = 0.7f,     // seconds to bring the hand back after the last one
        ReadyTime = 0.6f,          // seconds from selection to the first shot
        SemiAuto = true,           // one shot per press
        OffhandMeleeAttack = true, // the melee control gives a butt stroke
        UnzoomPosition = Vector3.Zero,                    // metres: the model's own hip place
        ZoomPosition = new Vector3(-0.1044f, 0.1186f, 0.35f), // metres: the sights onto the view centre
        KickBackUnzoom = -0.03f,   // metres the model comes back after a hip shot
        Bars = new ShopBars(Damage: 0.6f, Range: 0.55f, FireRate: 0.45f, Magazine: 0.27f),
    };

    /// <summary>
    /// Profile.ZoomPosition depends on this pose and on the sight point in Parts. The sight at (0,
    /// 0.036, −0.3), turned by HipEuler, comes to about x −0.0156, y 0.0464; adding Hip and
    /// ZoomPosition brings both to zero, the centre of the view. Change any of them and
    /// ZoomPosition has to be worked out again.
    /// </summary>
    internal static readonly Vector3 Hip = new(0.12f, -0.165f, -0.44f);
    internal static readonly Vector3 HipEuler = new(2f, 3f, 0f);

    /// <summary>
    /// Height of the barrel's axis. The barrel, muzzle and sights are placed from it and rise or
    /// fall together.
    /// </summary>
    private const float Bore = 0.018f;
    /// <summary>
    /// The lever turns about this point of the body. Anything fixed to the lever needs it
    /// subtracted: the right hand's place (0, −0.028, 0.095) becomes (0, −0.006, 0.125) in the
    /// lever's frame.
    /// </summary>
    private static readonly Vector3 LeverPivot = new(0, -0.022f, -0.03f);
    /// <summary>
    /// Centre of the loading gate in the body's frame. It places the visible plate and also steers
    /// the left hand during a reload.
    /// </summary>
    private static readonly Vector3 Gate = new(0.02f, -0.004f, -0.06f);

    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var parts = Parts(kit, p, f.Rig);
        // The right hand rides the lever: its fingers through the loop, so it turns with it.
        Hands.Hand(kit, p, GunPoints.RightHand, parts.Lever, new Vector3(0, -0.028f, 0.095f) - LeverPivot, new Vector3(0, 0.8f, -0.6f), new Vector3(1, 0, 0.3f),
            right: true, forearm: new Vector3(0.3f, -0.6f, 0.75f), barRadius: 0.02f);
        // This hand hangs from the rig and not from the lever, so it stays on the fore-end while
        // the action is worked, and the reload clips can move it alone.
        var handL = Hands.Hand(kit, p, GunPoints.LeftHand, f.Rig, new Vector3(0, -0.006f, -0.3f), new Vector3(0, 0, -1f), new Vector3(0.35f, -1f, 0),
            right: false, forearm: new Vector3(-0.3f, -0.6f, 0.75f), barRadius: 0.024f);
        // The quarter turn lays the cartridge, which is built along its own Y, along the hand's Z.
        // As a child of the hand it follows each trip between pouch and gate.
        var held = kit.Bone("Hand Shell", handL, new Vector3(0.012f, 0.032f, 0.03f), new Vector3(90f, 0, 0));
        kit.Tube(held, p.Brass, new Vector3(0, -0.02f, 0), new Vector3(0, 0.014f, 0), 0.0055f, 0.0055f, 8);
        kit.Tube(held, p.DarkSteel, new Vector3(0, 0.014f, 0), new Vector3(0, 0.024f, 0), 0.005f, 0.002f, 8);
        kit.Finish();
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            GunAnimations.ObjectController(f.Pose, new Vector3(0.03f, -0.07f, 0.06f), new Vector3(-18f, 38f, 22f)),
            Controller(f, parts, handL), sounds?.Steps ?? Array.Empty<GunStepSound>());
        // The renderers have to be handed over before StowShell is called, so that it has a
        // cartridge to act on. The rifle starts outside a reload.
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
        // The offset sits near the middle of the rifle, whose length runs from the muzzle point at
        // z −0.765 to the butt plate at 0.378.
        var (root, holder) = GunFrames.Display(kit, rt, Profile.Name + " Display", parent, layer, new Vector3(0, 0, -0.17f));
        var parts = Parts(kit, p, holder);
        kit.Finish();
        return new GunModel
        {
            Profile = Profile, Root = root, WeaponMesh = root, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p,
        };
    }

    private static AnimatorController Controller(ViewFrame f, LeverParts parts, SceneObject handL)
    {
        var rig = f.Rig;
        // Time of the push into the gate. The hand's key and the InsertShell event share it, so
        // they coincide; it must stay below 0.15 s, the next key of the hand.
        const float i = ShellGunController.InsertFade;
        // Turns a point beside the gate into an offset from the hand's rest place: (0.055, −0.024,
        // −0.045) less (0, −0.006, −0.3) gives (0.055, −0.018, 0.255). This works because the body
        // sits unmoved at the rig's origin.
        var gate = Gate + new Vector3(0.035f, -0.02f, 0.015f) - handL.Transform.LocalPosition;
        var pushed = gate + new Vector3(-0.008f, 0.004f, -0.014f);
        var pouch = gate + new Vector3(0.05f, -0.24f, 0.1f);
        var tilt = new Vector3(4f, 14f, 22f);
        // The shot comes first, then the lever. The hammer is modelled cocked at 30 degrees, so
        // −32 drops it, and it rises again while the lever swings open. The lever is shut by 0.48
        // s, within the 0.7 s of FireRate. The single zero key for the left hand puts it back on
        // the fore-end if a reload had moved it.
        var fire = new ClipMaker("Fire", 0.7f)
            .Move(rig, (0, Vector3.Zero), (0.035f, new Vector3(0, 0.012f, 0.05f)), (0.2f, new Vector3(0, 0.002f, 0.008f)), (0.26f, Vector3.Zero),
                (0.36f, new Vector3(0, -0.01f, 0.01f)), (0.56f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.035f, new Vector3(9f, 0, 1.5f)), (0.2f, new Vector3(1f, 0, 0)), (0.26f, Vector3.Zero),
                (0.36f, new Vector3(-3f, 0, 2f)), (0.56f, Vector3.Zero))
            .Turn(parts.Trigger, (0, Vector3.Zero), (0.02f, new Vector3(-16f, 0, 0)), (0.22f, Vector3.Zero))
            .Turn(parts.Hammer, (0, Vector3.Zero), (0.015f, new Vector3(-32f, 0, 0)), (0.3f, new Vector3(-32f, 0, 0)), (0.36f, Vector3.Zero))
            .Turn(parts.Lever, (0, Vector3.Zero), (0.24f, Vector3.Zero), (0.34f, new Vector3(48f, 0, 0)), (0.38f, new Vector3(48f, 0, 0)), (0.48f, Vector3.Zero))
            .Move(handL, (0, Vector3.Zero))
            .Event(0.27f, nameof(GunRig.LeverOpen))
            .Event(0.43f, nameof(GunRig.LeverClose));
        // One round of the reload: push, drop to the pouch, return. The hand is back at the gate
        // at ReloadTime, where the clip began, so rounds join without a jump; the further 0.3 s
        // just holds that pose. TakeShell fires at 0.29 s, while the hand rests at the pouch.
        var shell = new ClipMaker("ReloadShell", Profile.ReloadTime + 0.3f)
            .Move(rig, (0, new Vector3(-0.02f, 0.02f, 0)))
            .Turn(rig, (0, tilt))
            .Move(handL, (0, gate), (i, pushed), (0.15f, gate), (0.28f, pouch), (0.31f, pouch), (Profile.ReloadTime, gate))
            .Turn(parts.Lever, (0, Vector3.Zero))
            .Event(i, nameof(GunRig.InsertShell))
            .Event(0.29f, nameof(GunRig.TakeShell));
        // Starts with the same push, but then the hand goes to the fore-end and the rifle levels
        // out by 0.65 s, inside ReloadLastTime. There is no TakeShell, as no cartridge follows.
        var last = new ClipMaker("ReloadLast", Profile.ReloadLastTime)
            .Move(rig, (0, new Vector3(-0.02f, 0.02f, 0)), (0.3f, new Vector3(-0.01f, 0.01f, 0)), (0.65f, Vector3.Zero))
            .Turn(rig, (0, tilt), (0.3f, tilt * 0.5f), (0.65f, Vector3.Zero))
            .Move(handL, (0, gate), (i, pushed), (0.15f, gate), (0.45f, Vector3.Zero))
            .Event(i, nameof(GunRig.InsertShell));
        var ready = GunAnimations.ReadyClip(rig, Profile.ReadyTime);
        // Looked up by name, and the "!" checks nothing at run time, so View must have built the
        // right hand before it calls Controller.
        var handR = f.WeaponMesh.FindDescendant(GunPoints.RightHand)!;
        return ShellGunController.Build("Lever Rifle", new ShellGunClips(ready, fire, shell, last),
            new[] { rig, parts.Lever, parts.Hammer, parts.Trigger, handL, handR }, rig);
    }

    private readonly record struct LeverParts(SceneObject Body, SceneObject Lever, SceneObject Hammer, SceneObject Trigger, SceneObject Muzzle,
        SceneObject Eject, SceneObject Sight);

    private static LeverParts Parts(GunModelKit kit, GunPalette p, SceneObject parent)
    {
        // Keep the body at the parent's origin: Controller uses body points such as Gate as if
        // they were rig points.
        var body = kit.Bone(GunPoints.Body, parent, Vector3.Zero);
        // Straight-gripped stock and a short fore-end, both of light walnut.
        kit.Profile(body, p.LightWood, new Vector2[]
        {
            new(0.04f, -0.012f), new(0.06f, -0.03f), new(0.1f, -0.05f), new(0.37f, -0.11f), new(0.37f, 0.004f), new(0.35f, 0.012f),
            new(0.1f, 0.004f), new(0.04f, 0.016f),
        }, 0.042f, 0.009f);
        kit.Profile(body, p.BrightSteel, new Vector2[] { new(0.37f, -0.11f), new(0.378f, -0.111f), new(0.378f, 0.005f), new(0.37f, 0.004f) }, 0.044f, 0.004f);
        kit.Profile(body, p.LightWood, new Vector2[] { new(-0.13f, 0.012f), new(-0.13f, -0.02f), new(-0.15f, -0.028f), new(-0.4f, -0.028f), new(-0.41f, -0.012f), new(-0.4f, 0.012f) },
            0.036f, 0.008f);
        // Brass receiver with the side gate on the right.
        kit.Profile(body, p.Brass, new Vector2[] { new(-0.13f, 0.032f), new(-0.13f, -0.024f), new(0.0f, -0.024f), new(0.04f, -0.012f), new(0.04f, 0.03f), new(0.0f, 0.034f) },
            0.034f, 0.005f);
        kit.Box(body, p.DarkSteel, Gate, new Vector3(0.003f, 0.012f, 0.03f));
        // Octagonal barrel, magazine tube and band; sights front and rear.
        kit.Tube(body, p.BluedSteel, new Vector3(0, Bore, -0.13f), new Vector3(0, Bore, -0.76f), 0.0115f, 0.0105f, 8);
        kit.Tube(body, p.BluedSteel, new Vector3(0, -0.006f, -0.13f), new Vector3(0, -0.006f, -0.7f), 0.0085f, 0.0085f, 10);
        // The band is centred at y 0.006, halfway between the barrel (0.018) and the magazine tube
        // (−0.006).
        kit.Tube(body, p.BluedSteel, new Vector3(0, 0.006f, -0.64f), new Vector3(0, 0.006f, -0.655f), 0.02f, 0.02f, 10);
        kit.Box(body, p.BluedSteel, new Vector3(0, Bore + 0.016f, -0.74f), new Vector3(0.003f, 0.01f, 0.012f));
        kit.Box(body, p.BluedSteel, new Vector3(0, Bore + 0.014f, -0.3f), new Vector3(0.018f, 0.008f, 0.01f));
        // The lever: a loop round the fingers behind the trigger, pivoting under the receiver.
        var lever = kit.Bone("Lever", body, LeverPivot);
        // Five rods laid end to end in the lever's own frame, starting at the pivot. Each corner
        // appears twice, as one rod's end and the next one's start, so change both.
        kit.Tube(lever, p.BluedSteel, Vector3.Zero, new Vector3(0, -0.02f, 0.03f), 0.0035f, 0.0035f, 6);
        kit.Tube(lever, p.BluedSteel, new Vector3(0, -0.02f, 0.03f), new Vector3(0, -0.03f, 0.085f), 0.0035f, 0.0035f, 6);
        kit.Tube(lever, p.BluedSteel, new Vector3(0, -0.03f, 0.085f), new Vector3(0, -0.018f, 0.13f), 0.0035f, 0.0035f, 6);
        kit.Tube(lever, p.BluedSteel, new Vector3(0, -0.018f, 0.13f), new Vector3(0, 0.002f, 0.1f), 0.0035f, 0.0035f, 6);
        kit.Tube(lever, p.BluedSteel, new Vector3(0, 0.002f, 0.1f), new Vector3(0, 0.004f, 0.05f), 0.0035f, 0.0035f, 6);
        var trigger = kit.Bone("Trigger", body, new Vector3(0, -0.024f, 0.028f));
        kit.Tube(trigger, p.BrightSteel, Vector3.Zero, new Vector3(0, -0.012f, -0.003f), 0.0025f, 0.0022f, 6);
        var hammer = kit.Bone("Hammer", body, new Vector3(0, 0.02f, 0.035f), new Vector3(30f, 0, 0)); // cocked
        kit.Box(hammer, p.DarkSteel, new Vector3(0, 0.012f, 0.004f), new Vector3(0.008f, 0.026f, 0.01f));
        var muzzle = kit.Point(GunPoints.Muzzle, body, new Vector3(0, Bore, -0.765f));
        var eject = kit.Point(GunPoints.ShellEject, body, new Vector3(0, 0.034f, -0.06f));
        // Level with the top of the rear sight: Bore + 0.014 plus half its height of 0.008.
        var sight = kit.Point(GunPoints.Sight, body, new Vector3(0, Bore + 0.018f, -0.3f));
        return new LeverParts(body, lever, hammer, trigger, muzzle, eject, sight);
    }
}
