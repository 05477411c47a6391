using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using static Quarry.Content.Guns.GunAnimations;
using static Quarry.Content.Sounds.SoundKit;

namespace Quarry.Content.Guns;

/// <summary>
/// The hand grenade: thrown with its own key from whatever gun is held, the gun coming back once it has
/// left the hand. A pull-and-release weapon whose reserve is the grenades carried; not sold in the shop.
/// The same egg-shaped body (segmented shell, fuze, lever and pin ring) is held in the hand and flies.
/// </summary>
public static class HandGrenade
{
    public static readonly GunProfile Profile = new()
    {
        Name = "Hand Grenade",
        GunIndex = -1,             // not in the shop's gun index
        Price = 0,                 // coins: carried by every hunter
        Damage = 0,                // the blast does the harm, not the throw
        Range = 30f,               // metres: what the aim point is looked for within
        FireRate = 1.2f,           // seconds from one throw to the next
        BulletsPerClip = 1,        // one in the hand
        BulletsToReload = 1,
        ShotSpread = 0f,           // it goes where the eye looks
        ZoomFov = 65f,             // degrees: no aiming
        KickUp = 0f,               // no kick
        KickSide = 0f,
        ReloadTime = 0f,
        ReadyTime = 0.25f,         // seconds from coming up to the pull
        DoReload = false,          // thrown straight from the reserve
        MaxAmmo = 9,               // grenades carried at most
        FireOnRelease = true,      // the key pulls the pin; letting go throws
        MaxHoldTime = 3f,          // seconds of holding that burn the whole fuse away
        PullTime = 0.25f,          // seconds: the pin is out and the arm back before a throw counts
        ReleaseTime = 0.15f,       // seconds from the arm's swing to the grenade leaving the hand
        ProjectileForce = 5.6f,    // N·s on the 0.4 kg body: about 14 m/s
        MinimumProjForce = 0f,
        UnzoomPosition = Vector3.Zero,
        ZoomPosition = Vector3.Zero,
        KickBackUnzoom = 0f,
        Bars = new ShopBars(Damage: 1f, Range: 0.2f, FireRate: 0.1f, Magazine: 0f),
    };

    /// <summary>Seconds of fuse when thrown at once; holding the key burns it down (to 0.2 s at <see cref="GunProfile.MaxHoldTime"/>).</summary>
    public const float FuseTime = 3f;

    /// <summary>Mass of a grenade, kg.</summary>
    public const float Mass = 0.4f;

    /// <summary>Radius of the grenade's collider, metres.</summary>
    public const float Radius = 0.04f;

    internal static readonly Vector3 Hip = new(0.115f, -0.09f, -0.3f);
    internal static readonly Vector3 HipEuler = new(12f, 18f, -8f);

    /// <summary>Name of the bone holding the grenade in the hand: hidden from the throw until the next one is taken up.</summary>
    public const string HeldGrenade = "Held Grenade";

    public static GunModel View(Runtime rt, SceneObject? parent = null, GunSoundSet? sounds = null)
    {
        var kit = new GunModelKit(rt, GunCatalogue.WeaponLayer);
        var p = GunPalette.Create();
        var f = GunFrames.View(kit, rt, Profile.Name, parent, Hip, HipEuler);
        var body = kit.Bone(GunPoints.Body, f.Rig, Vector3.Zero);
        var held = kit.Bone(HeldGrenade, body, Vector3.Zero);
        Body(kit, p, held);
        // The throwing hand wraps the body, the lever under the palm; the arm runs down and back out of view.
        Hands.Hand(kit, p, GunPoints.RightHand, f.Rig, new Vector3(0.012f, -0.004f, 0.018f), new Vector3(0.1f, 1f, -0.25f), new Vector3(1f, 0.1f, 0.4f),
            right: true, forearm: new Vector3(0.25f, -0.55f, 0.8f), barRadius: 0.03f, fingerSpread: 0.85f);
        var tip = kit.Point(GunPoints.Muzzle, body, new Vector3(0, 0.05f, -0.02f));
        kit.Finish();
        var (objectAnimator, weaponAnimator, mechanism) = GunFrames.Animate(f,
            ObjectController(f.Pose, new Vector3(0.03f, -0.08f, 0.05f), new Vector3(-20f, 10f, 5f)),
            Controller(f.Rig), sounds?.Steps ?? Array.Empty<GunStepSound>());
        mechanism.Held = GunFrames.Renderers(held);
        return new GunModel
        {
            Profile = Profile, Root = f.Root, WeaponMesh = f.WeaponMesh, Body = body, Muzzle = tip, ShellEject = tip,
            Palette = p, ObjectAnimator = objectAnimator, WeaponAnimator = weaponAnimator, Mechanism = mechanism,
        };
    }

    /// <summary>The grenade on its own, lying on its side, for the world (the thrown copy and the crates' display).</summary>
    public static GunModel Display(Runtime rt, SceneObject? parent = null, int layer = 0)
    {
        var kit = new GunModelKit(rt, layer);
        var p = GunPalette.Create(fogged: true);
        var root = rt.Create(Profile.Name + " Display", parent);
        root.Layer = layer;
        var body = kit.Bone(GunPoints.Body, root, Vector3.Zero);
        Body(kit, p, body);
        kit.Finish();
        return new GunModel { Profile = Profile, Root = root, WeaponMesh = root, Body = body, Muzzle = body, ShellEject = body, Palette = p };
    }

    /// <summary>
    /// The grenade about its centre, fuze up (+Y): an olive egg cut into rows of segments, a steel fuze
    /// with its lever down one side, and the pin's ring.
    /// </summary>
    private static void Body(GunModelKit kit, GunPalette p, SceneObject bone)
    {
        var olive = new Engine.Rendering.Material("grenade olive") { Specular = 0.2f, Shininess = 14f, Fogged = p.Polymer.Fogged };
        olive.SetColor(GunPalette.BaseColorName, new Vector4(0.3f, 0.34f, 0.2f, 1f));
        kit.Ball(bone, olive, Vector3.Zero, new Vector3(0.03f, 0.038f, 0.03f), 8, 12);
        // Three raised bands and four raised ribs: the segmented shell reads at arm's length.
        for (var i = -1; i <= 1; i++)
        {
            var y = i * 0.017f;
            var r = 0.0305f * MathF.Sqrt(1f - y * y / (0.038f * 0.038f));
            kit.Tube(bone, p.Polymer, new Vector3(0, y - 0.0025f, 0), new Vector3(0, y + 0.0025f, 0), r + 0.0018f, r + 0.0018f, 12);
        }
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2f + MathF.PI / 4f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            kit.Box(bone, p.Polymer, side * 0.029f, new Vector3(0.004f, 0.06f, 0.004f), new Vector3(0, -a * 180f / MathF.PI, 0));
        }
        kit.Tube(bone, p.DarkSteel, new Vector3(0, 0.033f, 0), new Vector3(0, 0.05f, 0), 0.011f, 0.009f, 10);
        kit.Tube(bone, p.BrightSteel, new Vector3(0, 0.05f, 0), new Vector3(0, 0.056f, 0), 0.007f, 0.006f, 8);
        // The lever: from the fuze's head down the side of the body.
        kit.Box(bone, p.DarkSteel, new Vector3(0.016f, 0.047f, 0), new Vector3(0.018f, 0.004f, 0.01f), new Vector3(0, 0, -15f));
        kit.Box(bone, p.DarkSteel, new Vector3(0.032f, 0.02f, 0), new Vector3(0.004f, 0.05f, 0.01f), new Vector3(0, 0, -8f));
        // The pin's ring, hanging off the far side of the fuze.
        for (var k = 0; k < 8; k++)
        {
            var a0 = k * MathF.Tau / 8f;
            var a1 = (k + 1) * MathF.Tau / 8f;
            var c = new Vector3(-0.02f, 0.044f, 0);
            kit.Tube(bone, p.BrightSteel, c + new Vector3(MathF.Cos(a0) * 0.008f, MathF.Sin(a0) * 0.008f, 0),
                c + new Vector3(MathF.Cos(a1) * 0.008f, MathF.Sin(a1) * 0.008f, 0), 0.0012f, 0.0012f, 4, caps: false);
        }
    }

    /// <summary>
    /// "Idle" (the grenade taken up at its start), "Ready", "Pull" (the pin out, the arm drawn back and held)
    /// and "Fire" (the overarm throw: the grenade leaves the hand at its event, the hand comes back empty).
    /// </summary>
    private static AnimatorController Controller(SceneObject rig)
    {
        var c = new AnimatorController("Hand Grenade");
        foreach (var t in new[] { Ready, Pull, Fire, Neutral }) c.AddTrigger(t);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Still("Idle", 1f, rig).Event(0f, nameof(GunRig.TakeUp)));
        var ready = layer.AddState("Ready", ReadyClip(rig, Profile.ReadyTime).Event(0f, nameof(GunRig.TakeUp)));
        var back = new Vector3(0.035f, 0.03f, 0.015f);
        var backTurn = new Vector3(-18f, -6f, 12f);
        var pull = layer.AddState("Pull", new ClipMaker("Pull", Profile.PullTime)
            .Move(rig, (0, Vector3.Zero), (0.08f, new Vector3(-0.03f, 0.02f, 0.02f)), (Profile.PullTime, back))
            .Turn(rig, (0, Vector3.Zero), (0.08f, new Vector3(5f, 15f, 0)), (Profile.PullTime, backTurn))
            .Event(0.05f, nameof(GunRig.PinOut)));
        var hold = layer.AddState("Held Back", new ClipMaker("Held Back", 0.6f, loop: true)
            .Move(rig, (0, back), (0.3f, back + new Vector3(0, 0.004f, 0)), (0.6f, back))
            .Turn(rig, (0, backTurn), (0.6f, backTurn)));
        var release = Profile.ReleaseTime;
        var throwClip = new ClipMaker("Fire", 0.45f)
            .Move(rig, (0, back), (release, new Vector3(-0.04f, 0.06f, -0.32f)), (0.28f, new Vector3(-0.06f, -0.12f, -0.2f)), (0.45f, new Vector3(0, -0.25f, 0.05f)))
            .Turn(rig, (0, backTurn), (release, new Vector3(40f, 5f, -10f)), (0.28f, new Vector3(55f, 0, -15f)), (0.45f, new Vector3(-20f, 0, 0)))
            .Event(release, nameof(GunRig.Throw));
        var fire = layer.AddState("Fire", throwClip);
        layer.DefaultState = idle;
        Any(layer, ready, Ready, 0f);
        Any(layer, pull, Pull, 0.04f);
        Any(layer, fire, Fire, 0.02f);
        pull.AddTransition(hold, 0.05f, exitTime: 1f);
        ready.AddTransition(idle, 0.08f, exitTime: 1f);
        fire.AddTransition(idle, 0.15f, exitTime: 1f);
        NeutralEverywhere(layer, idle);
        return c;
    }

    /// <summary>The pin drawn: a bright metallic tick and a scrape.</summary>
    public static AudioClip PinPull() =>
        Finish(Clack(3600f, 0.02f, 260).Add(Slide(0.09f, 2600f, 4200f, 261), 0.5f, 0.015f), "grenade pin", 0.7f);

    /// <summary>The arm's swing: a short rush of air.</summary>
    public static AudioClip ThrowSwing() => Finish(Whoosh(0.28f, 500f, 2200f, 262), "grenade throw", 0.6f);

    /// <summary>A grenade landing or bouncing: a dull knock on the ground.</summary>
    public static AudioClip Knock() =>
        Finish(Thump(0.12f, 240f, 120f, 0.03f).Add(Clack(900f, 0.02f, 263), 0.4f), "grenade knock", 0.6f);

    public static GunSoundSet Sounds() => new(ThrowSwing(), GunSounds.DryClick(155), GunSounds.Ready(166), PinPull(), null, new GunStepSound[]
    {
        new(nameof(GunRig.PinOut), PinPull(), 0.9f),
    });
}
