using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>
/// The brown bear: big, heavy and dark brown, with the shoulder hump, a broad head, a paler muzzle,
/// small round ears, thick legs and flat paws. Slow, tough and dangerous. Every designer value of the
/// species is here.
/// </summary>
public static class BearPrefab
{
    public const string Name = "Bear";

    // ---- body (metres, in the animal's space: feet on the ground, facing -Z) ----
    public static readonly BodyPlan Plan = new()
    {
        Hips = new(0, 0.86f, 0.62f),            // pelvis joint, over the hind legs
        Spine = new(0, 0.90f, 0.12f),           // middle of the back
        Chest = new(0, 0.96f, -0.36f),          // behind the shoulders
        NeckBase = new(0, 0.94f, -0.62f),       // where the neck leaves the chest, deep in the ruff
        Head = new(0, 0.98f, -0.98f),           // top of the neck, behind the ears
        Snout = new(0, 0.84f, -1.38f),          // tip of the nose
        Jaw = new(0, 0.86f, -1.06f),            // hinge of the lower jaw
        Chin = new(0, 0.79f, -1.30f),           // tip of the chin
        TailBase = new(0, 0.94f, 1.00f),        // root of the stub of a tail
        TailTip = new(0, 0.86f, 1.08f),         // hardly a tail at all
        Front = new(new(-0.25f, 0.76f, -0.52f), new(-0.25f, 0.32f, -0.52f), new(-0.25f, 0.10f, -0.55f), new(-0.25f, 0f, -0.74f),
            UpperRadius: new(0.13f, 0.16f), LowerRadius: new(0.10f, 0.11f)),       // shoulder, wrist, heel of the paw, claws; thickness
        Hind = new(new(-0.23f, 0.80f, 0.70f), new(-0.23f, 0.42f, 0.60f), new(-0.23f, 0.09f, 0.78f), new(-0.23f, 0f, 0.52f),
            UpperRadius: new(0.14f, 0.19f), LowerRadius: new(0.10f, 0.11f)),       // hip, knee, heel, toes: a flat foot; thickness
        Haunch = new(new(0, 0.88f, 0.60f), new(0.31f, 0.35f, 0.44f)),     // broad rump
        Belly = new(new(0, 0.86f, 0.10f), new(0.34f, 0.38f, 0.52f)),      // heavy barrel
        Ribs = new(new(0, 0.94f, -0.38f), new(0.33f, 0.42f, 0.44f)),      // deep chest
        Skull = new(new(0, 0.99f, -1.06f), new(0.17f, 0.16f, 0.17f)),     // broad round head
        NeckRadius = 0.26f,                     // thick neck
        TailRadius = 0.05f,                     // the stub
        Mass = 220f,                            // kilograms
    };

    // ---- movement ----
    public static readonly MotionPlan Motion = new()
    {
        WalkSpeed = 1.2f, WalkCycle = 1.25f,    // m/s and seconds a stride: a slow, rolling walk
        TrotSpeed = 3f, TrotCycle = 0.75f,      // an ambling trot
        RunSpeed = 8f, RunCycle = 0.52f,        // a charge, faster than it looks
        KneeLift = 45f,                         // degrees: heavy, low steps
        SpineFlex = 8f,                         // degrees the back bends at a gallop
        HeadNod = 4f,                           // degrees of nod at a walk
        TailSway = 2f,                          // degrees: the stub hardly moves
        GrazeHeadPitch = -72f,                  // degrees: nose down, foraging
        GrazeNoseHeight = 0.19f,                // metres: snuffling over the ground
        GallopLift = 0.03f,                     // metres: it hardly leaves the ground
        Attack = AttackStyle.Swipe,             // half rears and swipes with a fore paw, roaring
        RearsToLook = true,                     // stands up on its hind legs to look and scent
    };

    // ---- colours ----
    public static readonly Color32 Coat = Paints.Rgb(0.31f, 0.19f, 0.11f);       // dark brown
    public static readonly Color32 Tips = Paints.Rgb(0.42f, 0.28f, 0.16f);       // sun-bleached fur on the hump and back
    public static readonly Color32 Legs = Paints.Rgb(0.20f, 0.13f, 0.08f);       // darker legs
    public static readonly Color32 Muzzle = Paints.Rgb(0.52f, 0.39f, 0.26f);     // paler muzzle
    public static readonly Color32 Dark = Paints.Rgb(0.07f, 0.06f, 0.05f);       // nose, eyes
    public static readonly Color32 Claw = Paints.Rgb(0.62f, 0.58f, 0.52f);       // pale claws

    /// <summary>The state machine and clips, made once and shared by every bear.</summary>
    public static AnimatorController Controller => ControllerOnce.Value;
    private static readonly Lazy<AnimatorController> ControllerOnce = new(() => AnimalAnimations.Build(Name, Plan, Motion));

    public static SceneObject Build(Runtime rt) => AnimalPrefab.Create(rt, Name, Plan, Draw, AnimalSounds.Bear, Controller);

    private static void Draw(AnimalBody body)
    {
        var coat = Paints.Saddled(Tips, Coat, Coat, 0f, 0.6f, 0.08f);
        var p = Plan;
        body.Ellipsoid(AnimalBody.Hips, p.Haunch.Centre, p.Haunch.Radii, coat, rings: 5, segments: 9)
            .Ellipsoid(AnimalBody.Spine, p.Belly.Centre, p.Belly.Radii, coat, rings: 5, segments: 9)
            .Ellipsoid(AnimalBody.Chest, p.Ribs.Centre, p.Ribs.Radii, coat, rings: 5, segments: 9)
            // The hump of muscle over the shoulders.
            .Ellipsoid(AnimalBody.Chest, new(0, 1.26f, -0.32f), new(0.24f, 0.17f, 0.32f), coat, -10f)
            .Limbs(Paints.Solid(Coat), Paints.Solid(Legs), Paints.Solid(Legs), Paints.Solid(Coat), Paints.Solid(Coat), footRadius: 0.09f, sides: 7)
            .Tube(AnimalBody.Tail, p.TailBase, p.TailTip, 0.06f, 0.03f, Paints.Solid(Coat), 5);
        // Claws on every paw.
        for (var leg = 0; leg < 4; leg++)
        {
            var plan = leg < 2 ? p.Front : p.Hind;
            var m = leg % 2 == 1 ? new Vector3(-1, 1, 1) : Vector3.One;
            for (var c = -1; c <= 1; c++)
            {
                var at = (plan.Toe + new Vector3(c * 0.04f, 0.03f, 0.01f)) * m;
                body.Cone(AnimalBody.Foot(leg), at, at + new Vector3(0, -0.02f, -0.06f), 0.012f, Paints.Solid(Claw), 3);
            }
        }

        // Head: broad and round, a shorter paler muzzle, small round ears set wide.
        var head = Paints.Saddled(Tips, Coat, Coat, 0f, 0.6f, 0.08f);
        body.Ellipsoid(AnimalBody.Head, p.Skull.Centre, p.Skull.Radii, head, rings: 4, segments: 8)
            .Tube(AnimalBody.Head, new(0, 0.94f, -1.14f), new(0, 0.86f, -1.36f), new Vector2(0.10f, 0.09f), new Vector2(0.07f, 0.06f), Paints.Solid(Muzzle), 6)
            .Ellipsoid(AnimalBody.Head, new(0, 0.87f, -1.375f), new(0.045f, 0.035f, 0.025f), Paints.Solid(Dark), rings: 2, segments: 5)
            .Tube(AnimalBody.Jaw, new(0, 0.85f, -1.08f), new(0, 0.80f, -1.28f), new Vector2(0.08f, 0.04f), new Vector2(0.05f, 0.025f), Paints.Solid(Muzzle), 5)
            .BothSides(AnimalBody.Head, (m, bone) =>
            {
                body.Ellipsoid(bone, new Vector3(-0.13f, 1.13f, -0.98f) * m, new(0.06f, 0.06f, 0.025f), Paints.Solid(Coat), rings: 3, segments: 6);
                body.Box(bone, new Vector3(-0.10f, 1.03f, -1.18f) * m, new(0.014f, 0.016f, 0.02f), Paints.Solid(Dark));
            });
    }
}
