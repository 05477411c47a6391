using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>
/// The wild boar: low, dark and front-heavy, a bristly hump over the shoulders, a long wedge of a head
/// with a pale snout disc and white tusks. It charges when hurt. Every designer value of the species is here.
/// </summary>
public static class BoarPrefab
{
    public const string Name = "Boar";

    // ---- body (metres, in the animal's space: feet on the ground, facing -Z) ----
    public static readonly BodyPlan Plan = new()
    {
        Hips = new(0, 0.62f, 0.44f),            // pelvis joint, over the hind legs
        Spine = new(0, 0.64f, 0.04f),           // middle of the back
        Chest = new(0, 0.68f, -0.32f),          // behind the shoulders
        NeckBase = new(0, 0.70f, -0.56f),       // the short thick neck begins
        Head = new(0, 0.64f, -0.74f),           // top of the neck, behind the ears
        Snout = new(0, 0.40f, -1.14f),          // snout disc
        Jaw = new(0, 0.52f, -0.80f),            // hinge of the lower jaw
        Chin = new(0, 0.40f, -1.02f),           // tip of the chin
        TailBase = new(0, 0.72f, 0.74f),        // root of the tail
        TailTip = new(0, 0.48f, 0.82f),         // thin tail hangs straight down
        Front = new(new(-0.13f, 0.48f, -0.42f), new(-0.13f, 0.24f, -0.43f), new(-0.13f, 0.07f, -0.42f), new(-0.13f, 0f, -0.48f),
            UpperRadius: new(0.065f, 0.09f), LowerRadius: new(0.036f, 0.042f)),    // shoulder, knee, fetlock, hoof tip; thickness
        Hind = new(new(-0.13f, 0.52f, 0.48f), new(-0.13f, 0.25f, 0.58f), new(-0.13f, 0.07f, 0.53f), new(-0.13f, 0f, 0.47f),
            UpperRadius: new(0.08f, 0.13f), LowerRadius: new(0.036f, 0.042f)),     // hip, hock, fetlock, hoof tip; thickness
        Haunch = new(new(0, 0.64f, 0.42f), new(0.20f, 0.24f, 0.34f)),     // rump, narrower than the front
        Belly = new(new(0, 0.62f, 0.04f), new(0.23f, 0.28f, 0.42f)),      // barrel, deep and round
        Ribs = new(new(0, 0.68f, -0.32f), new(0.23f, 0.33f, 0.34f)),      // heavy shoulders
        Skull = new(new(0, 0.60f, -0.84f), new(0.13f, 0.15f, 0.17f)),     // the wedge of the head
        NeckRadius = 0.2f,                      // barely a neck at all
        TailRadius = 0.025f,                    // thin tail
        Mass = 90f,                             // kilograms
    };

    // ---- movement ----
    public static readonly MotionPlan Motion = new()
    {
        WalkSpeed = 1.1f, WalkCycle = 0.8f,     // m/s and seconds a stride: a busy trudge
        TrotSpeed = 2.8f, TrotCycle = 0.5f,     // a quick trot
        RunSpeed = 7f, RunCycle = 0.38f,        // the charge
        KneeLift = 50f,                         // degrees: short stiff steps
        SpineFlex = 6f,                         // degrees: a stiff back even at a gallop
        HeadNod = 3f,                           // degrees of nod at a walk
        RunTail = 25f,                          // degrees: the tail goes up at a run
        GrazeHeadPitch = -78f,                  // degrees: the snout roots in the ground
        GallopLift = 0.04f,                     // metres of flight between strides
        Attack = AttackStyle.Hook,              // head low, then an upward rip of the tusks
    };

    // ---- colours ----
    public static readonly Color32 Coat = Paints.Rgb(0.25f, 0.21f, 0.18f);       // grizzled dark brown-grey
    public static readonly Color32 Underside = Paints.Rgb(0.31f, 0.27f, 0.23f);  // belly, hardly lighter
    public static readonly Color32 Bristle = Paints.Rgb(0.11f, 0.09f, 0.08f);    // the crest along the back
    public static readonly Color32 Legs = Paints.Rgb(0.17f, 0.14f, 0.12f);       // dark legs
    public static readonly Color32 Hoof = Paints.Rgb(0.08f, 0.07f, 0.07f);       // hooves
    public static readonly Color32 SnoutDisc = Paints.Rgb(0.50f, 0.40f, 0.37f);  // the bare pinkish snout
    public static readonly Color32 Tusk = Paints.Rgb(0.93f, 0.90f, 0.80f);       // ivory tusks
    public const float BellyLine = 0.42f;                                        // metres: below this height the coat turns lighter

    /// <summary>The state machine and clips, made once and shared by every boar.</summary>
    public static AnimatorController Controller => ControllerOnce.Value;
    private static readonly Lazy<AnimatorController> ControllerOnce = new(() => AnimalAnimations.Build(Name, Plan, Motion));

    public static SceneObject Build(Runtime rt) => AnimalPrefab.Create(rt, Name, Plan, Draw, AnimalSounds.Boar, Controller);

    private static void Draw(AnimalBody body)
    {
        var coat = Paints.Countershaded(Coat, Underside, BellyLine, 0.1f);
        var p = Plan;
        body.Ellipsoid(AnimalBody.Hips, p.Haunch.Centre, p.Haunch.Radii, coat, rings: 5)
            .Ellipsoid(AnimalBody.Spine, p.Belly.Centre, p.Belly.Radii, coat, rings: 5)
            .Ellipsoid(AnimalBody.Chest, p.Ribs.Centre, p.Ribs.Radii, coat, pitchDegrees: -6f, rings: 5)
            // The hump over the shoulders.
            .Ellipsoid(AnimalBody.Chest, new(0, 0.90f, -0.30f), new(0.15f, 0.14f, 0.30f), coat, -8f)
            .Limbs(coat, Paints.Solid(Legs), Paints.Solid(Hoof), coat, Paints.Solid(Coat), footRadius: 0.035f);
        // The crest: stiff dark bristles along the spine, tallest on the hump.
        var bristle = Paints.Solid(Bristle);
        for (var i = 0; i < 17; i++)
        {
            var t = i / 16f;
            var z = -0.58f + t * 1.1f;
            var bone = z < -0.12f ? AnimalBody.Chest : z < 0.26f ? AnimalBody.Spine : AnimalBody.Hips;
            var top = z < -0.12f ? 0.90f + 0.13f * MathF.Cos((z + 0.30f) * 3.4f) : 0.89f - (z + 0.12f) * 0.12f;
            var height = 0.085f - 0.05f * t;
            var side = (i % 2 == 0 ? -1f : 1f) * 0.025f;
            body.Cone(bone, new Vector3(side, top - 0.03f, z), new Vector3(side * 1.6f, top + height, z + 0.06f), new Vector2(0.035f, 0.04f), bristle, 3);
        }
        body.Tube(AnimalBody.Tail, p.TailBase, p.TailTip, 0.025f, 0.012f, Paints.Solid(Coat), 4)
            .Ellipsoid(AnimalBody.Tail, p.TailTip, new(0.03f, 0.06f, 0.03f), bristle, rings: 2, segments: 4);

        // Head: a long wedge down to the snout disc; small eyes, short pointed ears, tusks.
        var head = Paints.Countershaded(Coat, Underside, 0f, 0.1f);
        body.Ellipsoid(AnimalBody.Head, p.Skull.Centre, p.Skull.Radii, head, 30f)
            .Tube(AnimalBody.Head, new(0, 0.56f, -0.90f), new(0, 0.42f, -1.10f), new Vector2(0.10f, 0.11f), new Vector2(0.06f, 0.055f), head, 6)
            .Tube(AnimalBody.Head, new(0, 0.425f, -1.095f), new(0, 0.395f, -1.14f), new Vector2(0.065f, 0.06f), new Vector2(0.065f, 0.06f), Paints.Solid(SnoutDisc), 7)
            .Tube(AnimalBody.Jaw, new(0, 0.50f, -0.82f), new(0, 0.40f, -1.0f), new Vector2(0.08f, 0.05f), new Vector2(0.045f, 0.03f), head, 5)
            .BothSides(AnimalBody.Head, (m, bone) =>
            {
                body.Cone(bone, new Vector3(-0.08f, 0.72f, -0.76f) * m, new Vector3(-0.15f, 0.85f, -0.68f) * m, new Vector2(0.045f, 0.02f), head, 4);
                body.Box(bone, new Vector3(-0.095f, 0.66f, -0.90f) * m, new(0.012f, 0.018f, 0.022f), Paints.Solid(Hoof));
                // Tusks curl up and out of the jaw line.
                var root = new Vector3(-0.055f, 0.45f, -1.03f) * m;
                body.Tube(bone, root, new Vector3(-0.09f, 0.50f, -1.05f) * m, 0.018f, 0.014f, Paints.Solid(Tusk), 4)
                    .Cone(bone, new Vector3(-0.09f, 0.50f, -1.05f) * m, new Vector3(-0.11f, 0.57f, -1.02f) * m, 0.014f, Paints.Solid(Tusk));
            });
    }
}
