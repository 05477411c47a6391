using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>
/// The deer: slender, long-legged and light brown with a white belly, throat and tail; bucks carry
/// antlers. It flees. Every designer value of the species is here.
/// </summary>
public static class DeerPrefab
{
    public const string Name = "Deer";

    // ---- body (metres, in the animal's space: feet on the ground, facing -Z) ----
    public static readonly BodyPlan Plan = new()
    {
        Hips = new(0, 0.92f, 0.40f),            // pelvis joint, over the hind legs
        Spine = new(0, 0.90f, 0.02f),           // middle of the back
        Chest = new(0, 0.92f, -0.30f),          // behind the shoulders
        NeckBase = new(0, 0.92f, -0.50f),       // where the neck leaves the chest, low in front
        Head = new(0, 1.38f, -0.84f),           // top of the long neck, behind the ears
        Snout = new(0, 1.22f, -1.12f),          // tip of the nose
        Jaw = new(0, 1.29f, -0.90f),            // hinge of the lower jaw
        Chin = new(0, 1.18f, -1.08f),           // tip of the chin
        TailBase = new(0, 0.98f, 0.64f),        // root of the tail
        TailTip = new(0, 0.86f, 0.78f),         // tail hangs short and down
        Front = new(new(-0.12f, 0.80f, -0.42f), new(-0.12f, 0.36f, -0.45f), new(-0.12f, 0.09f, -0.43f), new(-0.12f, 0f, -0.50f),
            UpperRadius: new(0.055f, 0.085f), LowerRadius: new(0.028f, 0.034f)),   // shoulder, knee, fetlock, hoof tip; thickness
        Hind = new(new(-0.12f, 0.86f, 0.44f), new(-0.12f, 0.42f, 0.60f), new(-0.12f, 0.09f, 0.52f), new(-0.12f, 0f, 0.45f),
            UpperRadius: new(0.07f, 0.13f), LowerRadius: new(0.028f, 0.036f)),     // hip, hock, fetlock, hoof tip; thickness
        Haunch = new(new(0, 0.89f, 0.36f), new(0.165f, 0.22f, 0.34f)),   // rump and thighs
        Belly = new(new(0, 0.86f, 0.0f), new(0.175f, 0.235f, 0.42f)),     // barrel of the body
        Ribs = new(new(0, 0.89f, -0.33f), new(0.155f, 0.26f, 0.32f)),     // chest, deep and narrow
        Skull = new(new(0, 1.35f, -0.92f), new(0.075f, 0.08f, 0.11f)),    // braincase, the muzzle runs on from it
        NeckRadius = 0.1f,                     // thickness of the neck at its base
        TailRadius = 0.05f,                     // thickness of the tail at its root
        Mass = 70f,                             // kilograms
    };

    // ---- movement ----
    public static readonly MotionPlan Motion = new()
    {
        WalkSpeed = 1.3f, WalkCycle = 1.0f,     // m/s and seconds a stride: an unhurried walk
        TrotSpeed = 3.2f, TrotCycle = 0.62f,    // a nervous trot
        RunSpeed = 9f, RunCycle = 0.46f,        // flight at full gallop
        KneeLift = 60f,                         // degrees: high, neat steps
        SpineFlex = 10f,                        // degrees the back bends at a gallop
        HeadNod = 5f,                           // degrees of nod at a walk
        RunTail = 70f,                          // degrees: the white tail flies up as it flees
        GrazeHeadPitch = -80f,                  // degrees the face points below level when grazing
        GallopLift = 0.08f,                     // metres of flight between bounds
        Attack = AttackStyle.Butt,              // a buck lowers its antlers and lunges
    };

    // ---- colours ----
    public static readonly Color32 Coat = Paints.Rgb(0.66f, 0.46f, 0.27f);       // summer coat, light brown
    public static readonly Color32 Underside = Paints.Rgb(0.92f, 0.89f, 0.82f);  // belly, throat, tail underside
    public static readonly Color32 Legs = Paints.Rgb(0.56f, 0.40f, 0.25f);       // lower legs, a shade darker
    public static readonly Color32 Hoof = Paints.Rgb(0.14f, 0.12f, 0.11f);       // hooves
    public static readonly Color32 Nose = Paints.Rgb(0.10f, 0.09f, 0.09f);       // wet nose and eyes
    public static readonly Color32 Antler = Paints.Rgb(0.80f, 0.72f, 0.58f);     // bone-pale antlers
    public const float BellyLine = 0.72f;                                        // metres: below this height the coat turns white

    /// <summary>The state machine and clips, made once and shared by every deer.</summary>
    public static AnimatorController Controller => ControllerOnce.Value;
    private static readonly Lazy<AnimatorController> ControllerOnce = new(() => AnimalAnimations.Build(Name, Plan, Motion));

    /// <summary>A deer template; <paramref name="buck"/> gives it antlers.</summary>
    public static SceneObject Build(Runtime rt, bool buck = true) =>
        AnimalPrefab.Create(rt, buck ? Name : "Doe", Plan, body => Draw(body, buck), AnimalSounds.Deer, Controller);

    private static void Draw(AnimalBody body, bool buck)
    {
        var coat = Paints.Countershaded(Coat, Underside, BellyLine);
        var legs = Paints.Solid(Legs);
        var p = Plan;
        body.Ellipsoid(AnimalBody.Hips, p.Haunch.Centre, p.Haunch.Radii, coat, rings: 5)
            // The white rump patch framing the tail.
            .Ellipsoid(AnimalBody.Hips, new(0, 0.92f, 0.61f), new(0.12f, 0.15f, 0.07f), Paints.Solid(Underside), rings: 3, segments: 6)
            .Ellipsoid(AnimalBody.Spine, p.Belly.Centre, p.Belly.Radii, coat, rings: 5)
            .Ellipsoid(AnimalBody.Chest, p.Ribs.Centre, p.Ribs.Radii, coat, pitchDegrees: 8f, rings: 5)
            .Limbs(Paints.Countershaded(Coat, Legs, 0.55f), legs, Paints.Solid(Hoof), Paints.Countershaded(Coat, Underside, 0f, 0.04f),
                Paints.Solid(Coat), footRadius: 0.03f);
        // The tail: brown on top, a flag of white below.
        body.Ellipsoid(AnimalBody.Tail, new(0, 0.93f, 0.71f), new(0.06f, 0.035f, 0.08f), (c, n) => n.Y > 0.3f ? Coat : Underside, -35f, 3, 6);
        // Throat patch, under the head.
        body.Ellipsoid(AnimalBody.Neck, new(0, 1.22f, -0.76f), new(0.065f, 0.06f, 0.08f), Paints.Solid(Underside), rings: 3, segments: 6);

        // Head: braincase, a long tapering muzzle, black nose, big ears, dark eyes.
        var head = Paints.Countershaded(Coat, Underside, 0f, 0.04f);
        body.Ellipsoid(AnimalBody.Head, p.Skull.Centre, p.Skull.Radii, head, -20f)
            .Tube(AnimalBody.Head, new(0, 1.330f, -0.970f), new(0, 1.235f, -1.105f), new Vector2(0.06f, 0.062f), new Vector2(0.033f, 0.038f), head)
            .Ellipsoid(AnimalBody.Head, new(0, 1.235f, -1.110f), new(0.03f, 0.027f, 0.022f), Paints.Solid(Nose), rings: 2, segments: 5)
            .Tube(AnimalBody.Jaw, new(0, 1.295f, -0.920f), new(0, 1.220f, -1.070f), new Vector2(0.045f, 0.03f), new Vector2(0.026f, 0.018f), (c, n) => n.Y < -0.5f ? Underside : Coat, 5)
            .BothSides(AnimalBody.Head, (m, bone) =>
            {
                body.Cone(bone, new Vector3(-0.05f, 1.420f, -0.880f) * m, new Vector3(-0.18f, 1.510f, -0.830f) * m, new Vector2(0.05f, 0.018f), head, 4);
                body.Box(bone, new Vector3(-0.062f, 1.370f, -0.990f) * m, new(0.012f, 0.024f, 0.03f), Paints.Solid(Nose));
            });
        if (!buck) return;
        // Antlers: a beam that sweeps up, out and forward, with tines rising off it.
        var bone = Paints.Solid(Antler);
        body.BothSides(AnimalBody.Head, (m, b) =>
        {
            var root = new Vector3(-0.04f, 1.430f, -0.900f) * m;
            var a = new Vector3(-0.13f, 1.560f, -0.860f) * m;
            var c = new Vector3(-0.22f, 1.680f, -0.950f) * m;
            var d = new Vector3(-0.19f, 1.760f, -1.090f) * m;
            body.Tube(b, root, a, 0.018f, 0.016f, bone, 4)
                .Tube(b, a, c, 0.016f, 0.013f, bone, 4)
                .Tube(b, c, d, 0.013f, 0.008f, bone, 4)
                .Cone(b, a, a + new Vector3(-0.01f, 0.14f, -0.04f) * m, 0.011f, bone)
                .Cone(b, c, c + new Vector3(0.02f, 0.15f, 0.01f) * m, 0.01f, bone)
                .Cone(b, Vector3.Lerp(a, c, 0.5f), Vector3.Lerp(a, c, 0.5f) + new Vector3(0.01f, 0.12f, -0.02f) * m, 0.009f, bone);
        });
    }
}
