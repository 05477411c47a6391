using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>
/// The wolf: long-legged and grey with a darker saddle and cream underside, a thick ruff, a long snout,
/// upright pointed ears and a bushy black-tipped tail carried low. It hunts in a group. Every designer
/// value of the species is here.
/// </summary>
public static class WolfPrefab
{
    public const string Name = "Wolf";

    // ---- body (metres, in the animal's space: feet on the ground, facing -Z) ----
    public static readonly BodyPlan Plan = new()
    {
        Hips = new(0, 0.70f, 0.40f),            // pelvis joint, over the hind legs
        Spine = new(0, 0.70f, 0.02f),           // middle of the back
        Chest = new(0, 0.72f, -0.28f),          // behind the shoulders
        NeckBase = new(0, 0.76f, -0.45f),       // where the neck leaves the chest
        Head = new(0, 0.90f, -0.68f),           // top of the neck, behind the ears
        Snout = new(0, 0.83f, -1.02f),          // tip of the nose
        Jaw = new(0, 0.84f, -0.76f),            // hinge of the lower jaw
        Chin = new(0, 0.79f, -0.97f),           // tip of the chin
        TailBase = new(0, 0.74f, 0.58f),        // root of the tail
        TailTip = new(0, 0.36f, 0.86f),         // carried low, hanging back and down
        Front = new(new(-0.10f, 0.60f, -0.38f), new(-0.10f, 0.27f, -0.40f), new(-0.10f, 0.07f, -0.39f), new(-0.10f, 0f, -0.47f),
            UpperRadius: new(0.05f, 0.075f), LowerRadius: new(0.028f, 0.032f)),    // shoulder, wrist, paw, toes; thickness
        Hind = new(new(-0.10f, 0.64f, 0.42f), new(-0.10f, 0.26f, 0.54f), new(-0.10f, 0.06f, 0.50f), new(-0.10f, 0f, 0.42f),
            UpperRadius: new(0.06f, 0.11f), LowerRadius: new(0.028f, 0.034f)),     // hip, hock, paw, toes; thickness
        Haunch = new(new(0, 0.69f, 0.36f), new(0.13f, 0.16f, 0.28f)),     // lean hindquarters
        Belly = new(new(0, 0.68f, 0.0f), new(0.14f, 0.17f, 0.36f)),       // tucked-up barrel
        Ribs = new(new(0, 0.70f, -0.30f), new(0.145f, 0.21f, 0.29f)),     // deep narrow chest
        Skull = new(new(0, 0.90f, -0.74f), new(0.09f, 0.085f, 0.10f)),    // broad braincase
        NeckRadius = 0.13f,                     // thick ruff around the neck
        TailRadius = 0.06f,                     // the brush of the tail
        Mass = 40f,                             // kilograms
    };

    // ---- movement ----
    public static readonly MotionPlan Motion = new()
    {
        WalkSpeed = 1.4f, WalkCycle = 0.9f,     // m/s and seconds a stride: a loose walk
        TrotSpeed = 3.5f, TrotCycle = 0.55f,    // the tireless hunting trot
        RunSpeed = 10f, RunCycle = 0.42f,       // the chase
        KneeLift = 55f,                         // degrees the lower leg folds in a step
        SpineFlex = 12f,                        // degrees: a supple back at a gallop
        HeadNod = 3f,                           // degrees of nod at a walk
        RunTail = 25f,                          // degrees: the brush streams out behind at a run
        TailSway = 4f,                          // degrees of swing at a walk
        GrazeHeadPitch = -70f,                  // degrees: nose to the ground, following a scent
        GrazeNoseHeight = 0.17f,                // metres: sniffing close above the ground
        GallopLift = 0.07f,                     // metres of flight between bounds
        Attack = AttackStyle.Bite,              // a crouch, a lunge and a snap
    };

    // ---- colours ----
    public static readonly Color32 Coat = Paints.Rgb(0.56f, 0.55f, 0.52f);       // grey flanks
    public static readonly Color32 Saddle = Paints.Rgb(0.33f, 0.32f, 0.31f);     // darker back
    public static readonly Color32 Underside = Paints.Rgb(0.84f, 0.81f, 0.74f);  // cream belly, throat and muzzle
    public static readonly Color32 Legs = Paints.Rgb(0.66f, 0.62f, 0.55f);       // pale legs
    public static readonly Color32 Dark = Paints.Rgb(0.10f, 0.10f, 0.10f);       // nose, eyes, tail tip, claws
    public const float BellyLine = 0.55f;                                        // metres: below this height the coat turns cream

    /// <summary>The state machine and clips, made once and shared by every wolf.</summary>
    public static AnimatorController Controller => ControllerOnce.Value;
    private static readonly Lazy<AnimatorController> ControllerOnce = new(() => AnimalAnimations.Build(Name, Plan, Motion));

    public static SceneObject Build(Runtime rt) => AnimalPrefab.Create(rt, Name, Plan, Draw, AnimalSounds.Wolf, Controller);

    private static void Draw(AnimalBody body)
    {
        var coat = Paints.Saddled(Saddle, Coat, Underside, BellyLine);
        var p = Plan;
        body.Ellipsoid(AnimalBody.Hips, p.Haunch.Centre, p.Haunch.Radii, coat, rings: 5)
            .Ellipsoid(AnimalBody.Spine, p.Belly.Centre, p.Belly.Radii, coat, pitchDegrees: -4f, rings: 5)
            .Ellipsoid(AnimalBody.Chest, p.Ribs.Centre, p.Ribs.Radii, coat, pitchDegrees: 6f, rings: 5)
            .Limbs(Paints.Countershaded(Coat, Legs, 0.45f), Paints.Solid(Legs), Paints.Solid(Legs), Paints.Saddled(Saddle, Coat, Underside, 0.72f, 0.6f),
                Paints.Solid(Coat), footRadius: 0.035f);
        // The ruff: a collar of longer fur where neck meets chest.
        body.Ellipsoid(AnimalBody.Neck, new(0, 0.79f, -0.52f), new(0.15f, 0.18f, 0.13f), Paints.Saddled(Saddle, Coat, Underside, 0.72f, 0.6f), -40f, 4, 7);
        // The brush: thick in the middle, black at the tip.
        var along = Vector3.Normalize(p.TailTip - p.TailBase);
        body.Ellipsoid(AnimalBody.Tail, Vector3.Lerp(p.TailBase, p.TailTip, 0.5f), new(0.065f, 0.07f, 0.25f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-along.Y, along.Z)), Paints.Saddled(Saddle, Coat, Coat, 0f), 4, 6)
            .Ellipsoid(AnimalBody.Tail, Vector3.Lerp(p.TailBase, p.TailTip, 0.93f), new(0.04f, 0.04f, 0.06f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-along.Y, along.Z)), Paints.Solid(Dark), 3, 5);

        // Head: a broad skull, a long narrow muzzle pale underneath, upright ears.
        var head = Paints.Saddled(Saddle, Coat, Underside, 0.86f, 0.7f);
        body.Ellipsoid(AnimalBody.Head, p.Skull.Centre, p.Skull.Radii, head)
            .Tube(AnimalBody.Head, new(0, 0.88f, -0.80f), new(0, 0.845f, -1.0f), new Vector2(0.055f, 0.05f), new Vector2(0.028f, 0.03f), head)
            .Ellipsoid(AnimalBody.Head, new(0, 0.85f, -1.005f), new(0.025f, 0.022f, 0.02f), Paints.Solid(Dark), rings: 2, segments: 5)
            .Tube(AnimalBody.Jaw, new(0, 0.845f, -0.78f), new(0, 0.815f, -0.97f), new Vector2(0.042f, 0.026f), new Vector2(0.024f, 0.016f), (c, n) => n.Y < -0.5f ? Underside : Coat, 5)
            .BothSides(AnimalBody.Head, (m, bone) =>
            {
                body.Cone(bone, new Vector3(-0.055f, 0.95f, -0.71f) * m, new Vector3(-0.075f, 1.07f, -0.69f) * m, new Vector2(0.035f, 0.014f), Paints.Solid(Saddle), 4);
                body.Box(bone, new Vector3(-0.062f, 0.92f, -0.82f) * m, new(0.012f, 0.014f, 0.024f), Paints.Solid(Dark));
            });
    }
}
