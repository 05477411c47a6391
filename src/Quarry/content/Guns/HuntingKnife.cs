/*
 * Builds the knife from simple solids, either as a first-person weapon with a gripping hand and
 * animation, or as a bare model for show. View and Display both get their shape from Parts, so a
 * change there reaches the two of them. Each lays down its geometry and then calls Finish; View
 * goes on to pass the state machine from Controller to GunFrames.Animate. The two slashes take the
 * moment of their cut from Profile, which ties the picture to the timing of the hit.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using static Quarry.Content.Guns.GunAnimations;

namespace Quarry.Content.Guns;

/// <summary>The hunting knife every hunter carries: a melee weapon that swings left and right in turn. Not sold in the shop.</summary>
public static class HuntingKnife
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Hunting Knife",
        GunIndex = -1,             // not in the shop's gun index
        Price = 0,                 // coins: always carried
        Damage = 60,               // hit points per cut
        Range = 1.8f,              // metres the blade reaches
        FireRate = 0.55f,          // seconds between swings
        BulletsPerClip = 1,        // a melee weapon counts itself loaded
        BulletsToReload = 1,       // nothing to reload
        ShotSpread = 0f,           // the cut goes where the eye looks
        ZoomFov = 75f,             // degrees: no aiming
        KickUp = 0f,               // no kick
        KickSide = 0f,             // no kick
        ReloadTime = 0f,           // nothing to reload
        ReadyTime = 0.4f,          // seconds from selection to the first swing
        MeleeSwingDelay = 0.16f,   // seconds from swing start to the hit test
        UnzoomPosition = Vector3.Zero, // metres: the model's own hip place
        ZoomPosition = Vector3.Zero,   // no aimed position
        KickBackUnzoom = 0f,       // no recoil
        Bars = new ShopBars(Damage: 0.5f, Range: 0f, FireRate: 0.4f, Magazine: 0f),
    };

    /// <summary>
    /// Resting place and turn (degrees) of the knife in the view. The swing keys are offsets from
    /// this pose, so a key of zero means "back at the hip".
    /// </summary>
    internal static readonly Vector3 Hip = new(0.14f, -0.135f, -0.36f);
    internal static readonly Vector3 HipEuler = new(12f, 8f, -8f);

    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var parts = Parts(kit, p, f.Rig);
        // The bar axis points down −Z, which puts the index finger next to the guard. With the
        // knuckles to the right and a little down, the fingers close underneath the handle.
        Hands.Hand(kit, p, GunPoints.RightHand, f.Rig, new Vector3(0, -0.002f, 0.055f), new Vector3(0, 0, -1f), new Vector3(1, -0.4f, 0),
            right: true, forearm: new Vector3(0.2f, -0.45f, 0.85f), barRadius: 0.015f);
        kit.Finish();
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            ObjectController(f.Pose, new Vector3(0.02f, -0.06f, 0.04f), new Vector3(-25f, 10f, 10f)),
            Controller(f), sounds?.Steps ?? Array.Empty<GunStepSound>());
        // A knife has no muzzle or ejection port, so the blade's tip fills both places in the
        // model.
        return new GunModel
        {
            Profile = Profile, Root = f.Root, WeaponMesh = f.WeaponMesh, Body = parts.Body, Muzzle = parts.Tip, ShellEject = parts.Tip,
            Palette = p, ObjectAnimator = objectAnimator, WeaponAnimator = weaponAnimator, Mechanism = mechanism,
        };
    }

    public static GunModel Display(Runtime rt, SceneObject? parent = null, int layer = 0)
    {
        var kit = new GunModelKit(rt, layer);
        var p = GunPalette.Create();
        // The offset lies near the middle of the knife's length: the tip is at z −0.16 and the
        // pommel ends at 0.124, which gives a middle of −0.018.
        var (root, holder) = GunFrames.Display(kit, rt, Profile.Name + " Display", parent, layer, new Vector3(0, 0, -0.02f));
        var parts = Parts(kit, p, holder);
        kit.Finish();
        return new GunModel
        {
            Profile = Profile, Root = root, WeaponMesh = root, Body = parts.Body, Muzzle = parts.Tip, ShellEject = parts.Tip, Palette = p,
        };
    }

    /// <summary>"Idle", "Ready", "MeleeSwingLeft" (a forehand cut right to left), "MeleeSwingRight" (the backhand), "Melee" (a thrust).</summary>
    private static AnimatorController Controller(ViewFrame f)
    {
        var rig = f.Rig;
        var c = new AnimatorController("Hunting Knife");
        foreach (var t in new[] { Ready, MeleeSwingLeft, MeleeSwingRight, Melee, Neutral }) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Still("Idle", 1f, rig));
        var ready = layer.AddState("Ready", ReadyClip(rig, Profile.ReadyTime));
        // Both slashes place their middle key here, so the blade is in mid-sweep when the hit is
        // tested. The value must stay between the wind-up key (0.07 or 0.08 s) and the
        // follow-through (0.26 or 0.27 s), or the keys fall out of order.
        var hit = Profile.MeleeSwingDelay;
        // The hand draws back 5 cm to the right, is 14 cm left of rest at the hit and 30 cm left
        // at the end of the cut. At 0.5 s the clip is over before the 0.55 s between swings has
        // passed.
        var left = layer.AddState("MeleeSwingLeft", new ClipMaker("MeleeSwingLeft", 0.5f)
            .Move(rig, (0, Vector3.Zero), (0.07f, new Vector3(0.05f, 0.06f, 0.03f)), (hit, new Vector3(-0.14f, 0.02f, -0.1f)), (0.26f, new Vector3(-0.3f, -0.05f, -0.02f)),
                (0.5f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.07f, new Vector3(10f, -35f, -30f)), (hit, new Vector3(0f, 25f, -80f)), (0.26f, new Vector3(-10f, 65f, -95f)), (0.5f, Vector3.Zero)));
        var right = layer.AddState("MeleeSwingRight", new ClipMaker("MeleeSwingRight", 0.5f)
            .Move(rig, (0, Vector3.Zero), (0.08f, new Vector3(-0.18f, 0.05f, 0.02f)), (hit, new Vector3(-0.02f, 0.0f, -0.12f)), (0.27f, new Vector3(0.12f, -0.08f, -0.04f)),
                (0.5f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.08f, new Vector3(15f, 55f, 60f)), (hit, new Vector3(0, 0, 75f)), (0.27f, new Vector3(-15f, -40f, 70f)), (0.5f, Vector3.Zero)));
        // The thrust is furthest forward, 20 cm, at 0.14 s. That key is a plain number and does
        // not follow MeleeSwingDelay.
        var jab = layer.AddState("Melee", new ClipMaker("Melee", 0.4f)
            .Move(rig, (0, Vector3.Zero), (0.06f, new Vector3(0, 0.01f, 0.05f)), (0.14f, new Vector3(-0.06f, 0.04f, -0.2f)), (0.4f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.06f, new Vector3(-5f, 0, 0)), (0.14f, new Vector3(-8f, 10f, 0)), (0.4f, Vector3.Zero)));
        layer.DefaultState = idle;
        Any(layer, ready, Ready, 0f);
        Any(layer, left, MeleeSwingLeft, 0.03f);
        Any(layer, right, MeleeSwingRight, 0.03f);
        Any(layer, jab, Melee, 0.03f);
        // The swings end on zero offsets, so the short blend to idle after the full clip causes no
        // jump.
        foreach (var s in new[] { ready, left, right, jab }) s.AddTransition(idle, 0.1f, exitTime: 1f);
        NeutralEverywhere(layer, idle);
        return c;
    }

    private readonly record struct KnifeParts(SceneObject Body, SceneObject Tip);

    /// <summary>
    /// The blade runs along −Z and the handle along +Z, with the guard at the origin. Outline
    /// points are pairs of (z, y): (−0.16, 0.004) is the tip.
    /// </summary>
    private static KnifeParts Parts(GunModelKit kit, GunPalette p, SceneObject parent)
    {
        var body = kit.Bone(GunPoints.Body, parent, Vector3.Zero);
        // A drop-point blade with a ground edge, brass guard, leather-stacked handle and a steel pommel.
        kit.Profile(body, p.BrightSteel, new Vector2[]
        {
            new(0f, -0.012f), new(-0.1f, -0.013f), new(-0.135f, -0.007f), new(-0.16f, 0.004f), new(-0.13f, 0.011f), new(-0.05f, 0.014f), new(0f, 0.014f),
        }, 0.0045f, 0.0019f);
        // The guard fills z 0 to 0.008, exactly the gap between the blade's root and the start of
        // the leather.
        kit.Box(body, p.Brass, new Vector3(0, 0.001f, 0.004f), new Vector3(0.014f, 0.038f, 0.008f));
        kit.Profile(body, p.Leather, new Vector2[]
        {
            new(0.008f, -0.012f), new(0.05f, -0.015f), new(0.1f, -0.013f), new(0.112f, -0.008f), new(0.112f, 0.011f), new(0.06f, 0.014f), new(0.008f, 0.012f),
        }, 0.022f, 0.006f);
        kit.Tube(body, p.BrightSteel, new Vector3(0, 0.001f, 0.112f), new Vector3(0, 0.001f, 0.124f), 0.013f, 0.011f, 10);
        // Repeats the foremost point of the blade outline; if the blade changes length, move both.
        var tip = kit.Point("Tip", body, new Vector3(0, 0.004f, -0.16f));
        return new KnifeParts(body, tip);
    }
}
