using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using static Quarry.Content.Guns.GunAnimations;

namespace Quarry.Content.Guns;

/// <summary>
/// Gun 4: a compound bow. It fires when the control is let go; the longer the draw (up to
/// <see cref="GunProfile.MaxHoldTime"/>), the harder the arrow flies. Arrows come straight from the quiver.
/// </summary>
public static class CompoundBow
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Compound Bow",
        GunIndex = 4,
        Price = 2800,              // coins
        Damage = 90,               // hit points of an arrow hit before the draw's bonus
        Range = 120f,              // metres an arrow is worth shooting
        FireRate = 1.0f,           // seconds between arrows: the next is nocked
        BulletsPerClip = 1,        // one arrow on the string
        BulletsToReload = 1,       // nocked one at a time
        Pellets = 1,               // one arrow per release
        ShotSpread = 0.012f,       // metres of spread at 1 m
        ZoomFov = 50f,             // degrees over the sight pins
        KickUp = 1.5f,             // degrees the view jumps at the release
        KickSide = 0.5f,           // degrees it may jump sideways
        ReloadTime = 1.0f,         // seconds to nock the next arrow
        ReadyTime = 0.6f,          // seconds from selection to the first draw
        DoReload = false,          // arrows come straight from the reserve
        FireOnRelease = true,      // draw while held, loose on release
        MaxHoldTime = 1.2f,        // seconds of holding to reach full strength
        PullTime = 0.35f,          // shortest draw before a release
        ReleaseTime = 0.12f,       // seconds from release to the arrow's launch
        ProjectileForce = 1.8f,    // N·s of launch impulse at full draw: a 30 g arrow leaves at 75 m/s
        MinimumProjForce = 0.45f,  // N·s added to any draw: 15 m/s at the least
        MaxAmmo = 60,              // arrows the quiver holds
        UnzoomPosition = Vector3.Zero,                   // metres: the model's own hip place
        ZoomPosition = new Vector3(0.1172f, 0.0385f, 0.1f),  // metres: the top pin onto the view centre
        KickBackUnzoom = 0f,       // the bow does not come back at the release
        Bars = new ShopBars(Damage: 0.9f, Range: 0.4f, FireRate: 0.25f, Magazine: 0.05f),
    };

    internal static readonly Vector3 Hip = new(-0.05f, -0.12f, -0.62f);
    internal static readonly Vector3 HipEuler = new(2f, -3f, 10f);

    /// <summary>Brace height: where the string rests behind the grip, and how far a full draw takes it.</summary>
    private const float Brace = 0.17f;
    private const float DrawLength = 0.24f;
    private static readonly Vector3 CamTop = new(0, 0.4f, 0.07f);
    private static readonly Vector3 CamBottom = new(0, -0.4f, 0.07f);
    private static readonly Vector3 NockRest = new(0, 0.035f, Brace);

    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var parts = Parts(kit, p, f.Rig);
        Hands.Hand(kit, p, GunPoints.LeftHand, f.Rig, new Vector3(0, -0.02f, 0.004f), new Vector3(0, 1f, 0.1f), new Vector3(-0.4f, 0, -1f),
            right: false, forearm: new Vector3(-0.25f, -0.35f, 0.9f), barRadius: 0.02f);
        var handR = Hands.Hand(kit, p, GunPoints.RightHand, f.Rig, NockRest + new Vector3(0.016f, -0.022f, 0.02f), new Vector3(0, 1f, 0), new Vector3(1, 0, -0.3f),
            right: true, forearm: new Vector3(0.35f, -0.3f, 0.9f), barRadius: 0.012f, fingerSpread: 0.8f);
        kit.Finish();
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            ObjectController(f.Pose, new Vector3(0.06f, -0.06f, 0.06f), new Vector3(-20f, 10f, -25f)),
            Controller(f, parts, handR), sounds?.Steps ?? Array.Empty<GunStepSound>());
        mechanism.Arrow = GunFrames.Renderers(parts.Arrow);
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
        var root = rt.Create(Profile.Name + " Display", parent);
        root.Layer = layer;
        // The bow stands upright, string toward the viewer's right, arrow across.
        var holder = kit.Bone("Turn", root, Vector3.Zero, new Vector3(0, -70f, 0));
        var centre = kit.Bone("Centre", holder, new Vector3(0, 0, 0.05f));
        var parts = Parts(kit, p, centre);
        kit.Finish();
        return new GunModel
        {
            Profile = Profile, Root = root, WeaponMesh = root, Body = parts.Body, Muzzle = parts.Muzzle, ShellEject = parts.Eject,
            Sight = parts.Sight, Palette = p,
        };
    }

    /// <summary>
    /// "Idle", "Ready", "Pull" (the string drawn back to the anchor and held there), "Fire" (the loose, then the next
    /// arrow fetched and nocked) and "Melee" (a jab with the riser).
    /// </summary>
    private static AnimatorController Controller(ViewFrame f, BowParts parts, SceneObject handR)
    {
        var rig = f.Rig;
        var handL = f.WeaponMesh.FindDescendant(GunPoints.LeftHand)!;
        var c = new AnimatorController("Compound Bow");
        foreach (var t in new[] { Ready, Fire, Pull, Neutral, Melee }) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Still("Idle", 1f, rig, parts.Nock, parts.StringTop, parts.StringBottom, parts.StringTopInner, parts.StringBottomInner, handR, handL));
        var ready = layer.AddState("Ready", ReadyClip(rig, Profile.ReadyTime));
        // The draw: the nock, the drawing hand and both halves of the string follow one curve.
        var pull = new ClipMaker("Pull", Profile.PullTime + 0.25f);
        var keys = new[] { 0f, 0.12f, 0.24f, Profile.PullTime };
        var amount = new[] { 0f, 0.45f, 0.85f, 1f };
        pull.Move(parts.Nock, keys.Select((t, i) => (t, new Vector3(0, 0, DrawLength * amount[i]))).ToArray());
        pull.Move(handR, keys.Select((t, i) => (t, new Vector3(0, 0, DrawLength * amount[i]))).ToArray());
        foreach (var (bone, sign) in new[] { (parts.StringTop, -1f), (parts.StringTopInner, -1f), (parts.StringBottom, 1f), (parts.StringBottomInner, 1f) })
        {
            var cam = sign < 0 ? parts.StringTop : parts.StringBottom;
            pull.Turn(bone, keys.Select((t, i) => (t, new Vector3(sign * StringTurn(cam.Transform.LocalPosition, DrawLength * amount[i]), 0, 0))).ToArray());
        }
        pull.Move(rig, (0, Vector3.Zero), (Profile.PullTime, new Vector3(0.01f, 0.02f, -0.02f)))
            .Turn(rig, (0, Vector3.Zero), (Profile.PullTime, new Vector3(1f, 0, -4f)))
            .Event(0f, nameof(GunRig.Draw));
        var pullState = layer.AddState("Pull", pull);
        var drawn = new Vector3(0, 0, DrawLength);
        var quiver = new Vector3(0.1f, -0.3f, 0.15f);
        var fire = new ClipMaker("Fire", Profile.FireRate)
            .Move(parts.Nock, (0, drawn), (0.03f, Vector3.Zero), (0.9f, Vector3.Zero))
            .Turn(parts.StringTop, (0, new Vector3(-TopTurn(parts), 0, 0)), (0.03f, Vector3.Zero), (0.05f, new Vector3(1.5f, 0, 0)), (0.09f, Vector3.Zero))
            .Turn(parts.StringTopInner, (0, new Vector3(-TopTurn(parts), 0, 0)), (0.03f, Vector3.Zero), (0.05f, new Vector3(1.5f, 0, 0)), (0.09f, Vector3.Zero))
            .Turn(parts.StringBottom, (0, new Vector3(BottomTurn(parts), 0, 0)), (0.03f, Vector3.Zero), (0.05f, new Vector3(-1.5f, 0, 0)), (0.09f, Vector3.Zero))
            .Turn(parts.StringBottomInner, (0, new Vector3(BottomTurn(parts), 0, 0)), (0.03f, Vector3.Zero), (0.05f, new Vector3(-1.5f, 0, 0)), (0.09f, Vector3.Zero))
            .Move(handR, (0, drawn), (0.08f, drawn + new Vector3(0.03f, 0.01f, 0.03f)), (0.25f, drawn + new Vector3(0.04f, -0.02f, 0.02f)),
                (0.45f, quiver), (0.55f, quiver), (0.78f, new Vector3(0, 0, 0.04f)), (0.88f, Vector3.Zero))
            .Move(rig, (0, new Vector3(0.01f, 0.02f, -0.02f)), (0.05f, new Vector3(0.01f, 0.03f, -0.05f)), (0.3f, Vector3.Zero))
            .Turn(rig, (0, new Vector3(1f, 0, -4f)), (0.05f, new Vector3(4f, -2f, -6f)), (0.3f, Vector3.Zero))
            .Event(0.01f, nameof(GunRig.LooseArrow))
            .Event(0.8f, nameof(GunRig.NockArrow));
        var fireState = layer.AddState("Fire", fire);
        var melee = layer.AddState("Melee", new ClipMaker("Melee", 0.45f)
            .Move(rig, (0, Vector3.Zero), (0.12f, new Vector3(0.04f, 0.02f, -0.14f)), (0.22f, new Vector3(0.03f, 0.02f, -0.1f)), (0.45f, Vector3.Zero))
            .Turn(rig, (0, Vector3.Zero), (0.12f, new Vector3(-6f, -20f, -30f)), (0.22f, new Vector3(-5f, -16f, -24f)), (0.45f, Vector3.Zero)));
        layer.DefaultState = idle;
        Any(layer, ready, Ready, 0f);
        Any(layer, melee, Melee, 0.05f);
        Any(layer, fireState, Fire, 0f);
        idle.AddTransition(pullState, 0.06f).WhenTrigger(Pull);
        ready.AddTransition(pullState, 0.06f).WhenTrigger(Pull);
        fireState.AddTransition(pullState, 0.1f).WhenTrigger(Pull);
        ready.AddTransition(idle, 0.08f, exitTime: 1f);
        fireState.AddTransition(idle, 0.1f, exitTime: 1f);
        melee.AddTransition(idle, 0.1f, exitTime: 1f);
        NeutralEverywhere(layer, idle);
        return c;
    }

    private static float TopTurn(BowParts parts) => StringTurn(parts.StringTop.Transform.LocalPosition, DrawLength);
    private static float BottomTurn(BowParts parts) => StringTurn(parts.StringBottom.Transform.LocalPosition, DrawLength);

    // How far (degrees) a half of the string turns about its cam when the nock is drawn back by d.
    private static float StringTurn(Vector3 cam, float d)
    {
        var rest = NockRest - cam;
        var drawn = rest + new Vector3(0, 0, d);
        var a0 = MathF.Atan2(rest.Z, MathF.Abs(rest.Y));
        var a1 = MathF.Atan2(drawn.Z, MathF.Abs(drawn.Y));
        return (a1 - a0) * 180f / MathF.PI;
    }

    private readonly record struct BowParts(SceneObject Body, SceneObject Nock, SceneObject Arrow, SceneObject StringTop, SceneObject StringBottom,
        SceneObject StringTopInner, SceneObject StringBottomInner, SceneObject Muzzle, SceneObject Eject, SceneObject Sight);

    private static BowParts Parts(GunModelKit kit, GunPalette p, SceneObject parent)
    {
        var body = kit.Bone(GunPoints.Body, parent, Vector3.Zero);
        // The riser: a grip in the middle, bowed forward to the limb pockets at each end.
        kit.Profile(body, p.Camo, new Vector2[]
        {
            new(0.02f, -0.05f), new(0.03f, -0.02f), new(0.025f, 0.03f), new(0.0f, 0.07f), new(-0.03f, 0.14f), new(-0.03f, 0.2f), new(-0.005f, 0.22f),
            new(-0.05f, 0.22f), new(-0.055f, 0.14f), new(-0.04f, 0.06f), new(-0.04f, -0.06f), new(-0.055f, -0.14f), new(-0.05f, -0.22f), new(-0.005f, -0.22f),
            new(-0.03f, -0.2f), new(-0.03f, -0.14f), new(0.0f, -0.08f),
        }, 0.026f, 0.006f);
        kit.Profile(body, p.Leather, new Vector2[] { new(0.026f, -0.05f), new(0.034f, -0.02f), new(0.03f, 0.03f), new(0.01f, 0.05f), new(-0.01f, 0.05f), new(-0.012f, -0.05f) },
            0.03f, 0.007f);
        // Limbs, split pairs running back to the cams.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var x in new[] { -0.009f, 0.009f })
                kit.Tube(body, p.Camo, new Vector3(x, side * 0.21f, -0.03f), new Vector3(x, side * 0.39f, 0.055f), 0.008f, 0.006f, 6);
            var cam = side > 0 ? CamTop : CamBottom;
            kit.Tube(body, p.DarkSteel, cam + new Vector3(-0.006f, 0, 0), cam + new Vector3(0.006f, 0, 0), 0.026f, 0.026f, 14);
            kit.Tube(body, p.BrightSteel, cam + new Vector3(-0.008f, 0, 0), cam + new Vector3(0.008f, 0, 0), 0.008f, 0.008f, 8);
        }
        // Cables crossing between the cams, held aside by the guard rod.
        kit.Tube(body, p.DarkSteel, new Vector3(0.01f, CamTop.Y - 0.02f, CamTop.Z - 0.02f), new Vector3(0.014f, CamBottom.Y + 0.02f, CamBottom.Z + 0.015f), 0.0018f, 0.0018f, 4);
        kit.Tube(body, p.DarkSteel, new Vector3(0.01f, CamBottom.Y + 0.02f, CamBottom.Z - 0.02f), new Vector3(0.014f, CamTop.Y - 0.02f, CamTop.Z + 0.015f), 0.0018f, 0.0018f, 4);
        kit.Tube(body, p.DarkSteel, new Vector3(0, -0.03f, 0.02f), new Vector3(0.02f, -0.03f, 0.12f), 0.003f, 0.003f, 6);
        // Sight: a ring of pins on a bracket, and the arrow rest.
        kit.Box(body, p.DarkSteel, new Vector3(-0.03f, 0.085f, -0.05f), new Vector3(0.006f, 0.01f, 0.07f));
        kit.Tube(body, p.DarkSteel, new Vector3(-0.03f, 0.085f, -0.085f), new Vector3(-0.03f, 0.085f, -0.1f), 0.022f, 0.022f, 14, caps: false);
        for (var k = 0; k < 3; k++)
            kit.Tube(body, p.Fletching, new Vector3(-0.05f, 0.095f - k * 0.01f, -0.092f), new Vector3(-0.03f, 0.095f - k * 0.01f, -0.092f), 0.0012f, 0.0012f, 4);
        kit.Box(body, p.DarkSteel, new Vector3(0.014f, 0.03f, -0.0f), new Vector3(0.012f, 0.006f, 0.012f));
        // The string in two halves from the cams to the nock. Each half is two pieces on one line: one turning
        // about its cam, one about the nock; straight they overlap, drawn they reach across the longer span.
        var stringTop = kit.Bone("String Top", body, CamTop + new Vector3(0, 0, 0.02f));
        var stringBottom = kit.Bone("String Bottom", body, CamBottom + new Vector3(0, 0, 0.02f));
        var nock = kit.Bone("Nock", body, NockRest);
        var topInner = kit.Bone("String Top Inner", nock, Vector3.Zero);
        var bottomInner = kit.Bone("String Bottom Inner", nock, Vector3.Zero);
        foreach (var (bone, inner) in new[] { (stringTop, topInner), (stringBottom, bottomInner) })
        {
            var span = NockRest - bone.Transform.LocalPosition;
            var along = Vector3.Normalize(span);
            kit.Tube(bone, p.String, Vector3.Zero, along * (span.Length() + 0.004f), 0.0016f, 0.0016f, 5);
            kit.Tube(inner, p.String, Vector3.Zero, -along * (span.Length() * 0.6f), 0.0016f, 0.0016f, 5);
        }
        // The nock point and the arrow on it: shaft, broadhead, three vanes.
        var arrow = kit.Bone("Arrow", nock, Vector3.Zero);
        kit.Tube(arrow, p.DarkSteel, new Vector3(0.012f, 0, 0.005f), new Vector3(0.012f, 0, -0.62f), 0.0038f, 0.0038f, 6);
        kit.Tube(arrow, p.Fletching, new Vector3(0.012f, 0, 0.008f), new Vector3(0.012f, 0, -0.002f), 0.0045f, 0.0045f, 6);
        kit.Tube(arrow, p.BrightSteel, new Vector3(0.012f, 0, -0.62f), new Vector3(0.012f, 0, -0.66f), 0.006f, 0f, 6);
        for (var k = 0; k < 3; k++)
        {
            var a = k * MathF.PI * 2f / 3f;
            var o = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.009f;
            kit.Box(arrow, p.Fletching, new Vector3(0.012f, 0, -0.04f) + o * 0.6f, new Vector3(MathF.Abs(o.X) * 0.5f + 0.0012f, MathF.Abs(o.Y) * 0.5f + 0.0012f, 0.055f));
        }
        var muzzle = kit.Point(GunPoints.Muzzle, body, new Vector3(0.012f, NockRest.Y, -0.66f));
        var eject = kit.Point(GunPoints.ShellEject, body, new Vector3(0.012f, NockRest.Y, 0f));
        var sight = kit.Point(GunPoints.Sight, body, new Vector3(-0.045f, 0.095f, 0.12f));
        return new BowParts(body, nock, arrow, stringTop, stringBottom, topInner, bottomInner, muzzle, eject, sight);
    }
}
