using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>
/// The hunter's dog: a tan hound with a black saddle, white chest, long drop ears, a tail carried high
/// and a blaze-orange collar that tells it from game at any distance. It is on the player's side.
/// Every designer value of the breed is here.
/// </summary>
public static class DogPrefab
{
    public const string Name = "Dog";

    // ---- body (metres, in the animal's space: feet on the ground, facing -Z) ----
    public static readonly BodyPlan Plan = new()
    {
        Hips = new(0, 0.52f, 0.28f),            // pelvis joint, over the hind legs
        Spine = new(0, 0.52f, 0.0f),            // middle of the back
        Chest = new(0, 0.54f, -0.22f),          // behind the shoulders
        NeckBase = new(0, 0.60f, -0.36f),       // where the neck leaves the chest
        Head = new(0, 0.73f, -0.46f),           // top of the neck, behind the ears
        Snout = new(0, 0.665f, -0.71f),         // tip of the nose
        Jaw = new(0, 0.67f, -0.52f),            // hinge of the lower jaw
        Chin = new(0, 0.63f, -0.67f),           // tip of the chin
        TailBase = new(0, 0.57f, 0.38f),        // root of the tail
        TailTip = new(0, 0.80f, 0.58f),         // carried up, a hound's stern
        Front = new(new(-0.08f, 0.44f, -0.28f), new(-0.08f, 0.19f, -0.29f), new(-0.08f, 0.05f, -0.28f), new(-0.08f, 0f, -0.34f),
            UpperRadius: new(0.04f, 0.055f), LowerRadius: new(0.022f, 0.025f)),    // shoulder, wrist, paw, toes; thickness
        Hind = new(new(-0.08f, 0.46f, 0.30f), new(-0.08f, 0.20f, 0.38f), new(-0.08f, 0.05f, 0.35f), new(-0.08f, 0f, 0.29f),
            UpperRadius: new(0.045f, 0.08f), LowerRadius: new(0.022f, 0.026f)),    // hip, hock, paw, toes; thickness
        Haunch = new(new(0, 0.51f, 0.25f), new(0.10f, 0.12f, 0.20f)),     // hindquarters
        Belly = new(new(0, 0.51f, 0.0f), new(0.10f, 0.12f, 0.26f)),       // tucked-up waist
        Ribs = new(new(0, 0.52f, -0.22f), new(0.105f, 0.16f, 0.20f)),     // deep chest
        Skull = new(new(0, 0.72f, -0.51f), new(0.065f, 0.07f, 0.08f)),    // domed head
        NeckRadius = 0.07f,                     // neck at its base
        TailRadius = 0.035f,                    // tail at its root
        Mass = 25f,                             // kilograms
    };

    // ---- movement ----
    public static readonly MotionPlan Motion = new()
    {
        WalkSpeed = 1.2f, WalkCycle = 0.7f,     // m/s and seconds a stride: at heel
        TrotSpeed = 2.8f, TrotCycle = 0.45f,    // (a trot is not used by the dog)
        RunSpeed = 7f, RunCycle = 0.36f,        // running ahead or after game
        KneeLift = 60f,                         // degrees the lower leg folds in a step
        SpineFlex = 14f,                        // degrees: a hound's supple gallop
        HeadNod = 3f,                           // degrees of nod at a walk
        RunTail = 10f,                          // degrees: stern up at a run
        TailSway = 10f,                         // degrees of swing at a walk
        IdleTailWag = 22f,                      // degrees: wags while it waits
        GallopLift = 0.06f,                     // metres of flight between bounds
        Attack = AttackStyle.Bark,              // holds game at bay, barking
        Companion = true,                       // sits and barks; no grazing, no flight, no death by animation
    };

    // ---- colours ----
    public static readonly Color32 Tan = Paints.Rgb(0.78f, 0.53f, 0.28f);        // head, legs and flanks
    public static readonly Color32 Saddle = Paints.Rgb(0.12f, 0.10f, 0.09f);     // the black blanket over the back
    public static readonly Color32 White = Paints.Rgb(0.93f, 0.91f, 0.87f);      // chest, belly and tail tip
    public static readonly Color32 Ear = Paints.Rgb(0.55f, 0.33f, 0.16f);        // drop ears, darker tan
    public static readonly Color32 Collar = Paints.Rgb(1.00f, 0.42f, 0.04f);     // blaze orange: never mistaken for game
    public static readonly Color32 Brass = Paints.Rgb(0.85f, 0.70f, 0.30f);      // collar ring
    public static readonly Color32 Dark = Paints.Rgb(0.06f, 0.05f, 0.05f);       // nose and eyes
    public const float BellyLine = 0.42f;                                        // metres: below this height the coat turns white

    /// <summary>The state machine and clips, made once and shared by every dog.</summary>
    public static AnimatorController Controller => ControllerOnce.Value;
    private static readonly Lazy<AnimatorController> ControllerOnce = new(() => AnimalAnimations.Build(Name, Plan, Motion));

    public static SceneObject Build(Runtime rt) => AnimalPrefab.Create(rt, Name, Plan, Draw, AnimalSounds.Dog, Controller);

    private static void Draw(AnimalBody body)
    {
        var coat = Paints.Saddled(Saddle, Tan, White, BellyLine, 0.35f, 0.04f);
        var p = Plan;
        body.Ellipsoid(AnimalBody.Hips, p.Haunch.Centre, p.Haunch.Radii, coat, rings: 5)
            .Ellipsoid(AnimalBody.Spine, p.Belly.Centre, p.Belly.Radii, coat, rings: 5)
            .Ellipsoid(AnimalBody.Chest, p.Ribs.Centre, p.Ribs.Radii, Paints.Saddled(Saddle, Tan, White, 0.46f, 0.35f, 0.04f), pitchDegrees: 8f, rings: 5)
            .Limbs(Paints.Solid(Tan), Paints.Solid(Tan), Paints.Solid(White), Paints.Countershaded(Tan, White, 0.6f, 0.04f), (c, n) => c.Y > 0.76f ? White : Tan, footRadius: 0.028f);
        // The collar, with its ring under the throat.
        var collarAt = Vector3.Lerp(p.NeckBase, p.Head, 0.55f);
        var axis = Vector3.Normalize(p.Head - p.NeckBase);
        body.Tube(AnimalBody.Neck, collarAt - axis * 0.025f, collarAt + axis * 0.025f, 0.068f, 0.064f, Paints.Solid(Collar), 8)
            .Tube(AnimalBody.Neck, collarAt + new Vector3(0, -0.075f, -0.03f), collarAt + new Vector3(0, -0.095f, -0.035f), 0.015f, 0.015f, Paints.Solid(Brass), 5);

        // Head: tan, a square muzzle, black nose, long drop ears hanging by the cheeks.
        var head = Paints.Solid(Tan);
        body.Ellipsoid(AnimalBody.Head, p.Skull.Centre, p.Skull.Radii, head)
            .Tube(AnimalBody.Head, new(0, 0.70f, -0.56f), new(0, 0.675f, -0.70f), new Vector2(0.045f, 0.045f), new Vector2(0.035f, 0.033f), head, 6)
            .Ellipsoid(AnimalBody.Head, new(0, 0.68f, -0.705f), new(0.022f, 0.018f, 0.015f), Paints.Solid(Dark), rings: 2, segments: 5)
            .Tube(AnimalBody.Jaw, new(0, 0.675f, -0.54f), new(0, 0.655f, -0.68f), new Vector2(0.037f, 0.02f), new Vector2(0.027f, 0.015f), (c, n) => n.Y < -0.5f ? White : Tan, 5)
            .BothSides(AnimalBody.Head, (m, bone) =>
            {
                body.Ellipsoid(bone, new Vector3(-0.075f, 0.67f, -0.49f) * m, new(0.016f, 0.075f, 0.04f), Paints.Solid(Ear), 8f, 3, 6);
                body.Box(bone, new Vector3(-0.05f, 0.74f, -0.57f) * m, new(0.012f, 0.014f, 0.018f), Paints.Solid(Dark));
            });
    }
}
