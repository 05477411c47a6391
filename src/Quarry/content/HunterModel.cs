/*
 * Assembles a hunter as a tree of named bones with meshes hung beneath them, and animates it by
 * name through one controller common to all bodies. Build creates the bones from the hips outward,
 * Arm and Leg add the mirrored limbs, and an Animator then goes on the root. The first read of
 * Controller runs BuildController, which makes the clips and sorts them into three stance states,
 * each blending its clips by speed. Bone lengths exist only in the building code, while the clips
 * hold hip heights and angles that suit those lengths, so the two halves must change together.
 * Forward is −Z, right is +X and lengths are in metres.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;
using Quarry.Player;

namespace Quarry.Content;

/// <summary>
/// The hunter the third-person camera sees: a low-poly figure of boxes and capsules hung on named bones
/// (blaze-orange jacket and cap, olive trousers, boots, a pack), with standing, walking, running,
/// crouching and prone clips blended by speed. The model's origin is between its feet; it faces forward.
/// </summary>
public static class HunterModel
{
    /// <summary>
    /// These strings join the two halves: Build gives them to the bones and the clips address their
    /// tracks by them. Chest and Head have no track in any clip, so they keep their built pose and
    /// ride on Spine and Neck.
    /// </summary>
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    /// <summary>
    /// The L bones are built at negative X and the R bones at positive X. The hands have no track
    /// of their own and follow the forearms.
    /// </summary>
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string ThighL = "Thigh.L", ShinL = "Shin.L", FootL = "Foot.L";
    public const string ThighR = "Thigh.R", ShinR = "Shin.R", FootR = "Foot.R";

    /// <summary>Height of the hips above the feet when standing, metres.</summary>
    public const float HipHeight = 1.0f;
    /// <summary>Speeds (metres a second) at which the walk and run clips play on their own.</summary>
    public const float WalkSpeed = 4f, RunSpeed = 9f, CrouchWalkSpeed = 2.2f, CrawlSpeed = 1.8f;

    /// <summary>
    /// Also colours the cap and its peak, so a change here shows on the head as well as the torso
    /// and sleeves.
    /// </summary>
    private static readonly Vector4 Jacket = new(0.93f, 0.4f, 0.08f, 1f);
    private static readonly Vector4 Trousers = new(0.33f, 0.35f, 0.22f, 1f);
    private static readonly Vector4 Boots = new(0.2f, 0.13f, 0.08f, 1f);
    private static readonly Vector4 Skin = new(0.84f, 0.65f, 0.5f, 1f);
    private static readonly Vector4 Pack = new(0.24f, 0.29f, 0.19f, 1f);
    private static readonly Vector4 Gloves = new(0.16f, 0.15f, 0.13f, 1f);

    /// <summary>
    /// Lazy puts off making the clips until the first hunter is built, then keeps the one result.
    /// If BuildController throws, Lazy keeps the exception too and throws it again at each later
    /// read.
    /// </summary>
    private static readonly Lazy<AnimatorController> SharedController = new(BuildController);

    /// <summary>The body's controller, shared by every hunter (read only once bound).</summary>
    public static AnimatorController Controller => SharedController.Value;

    /// <summary>Builds the body under <paramref name="parent"/>, with its animator; returns its root.</summary>
    public static SceneObject Build(Runtime rt, SceneObject parent, string name = "Hunter Body")
    {
        // The root stays at the feet and no clip moves it. The clips shift Hips below it, so
        // placing the hunter in the world and animating it don't compete for one transform.
        var root = rt.Create(name, parent);
        // Materials are made afresh in each call and shared only among the parts of one body,
        // unlike the controller, which all bodies share.
        var jacket = Mat("hunter jacket", Jacket);
        var trousers = Mat("hunter trousers", Trousers);
        var boots = Mat("hunter boots", Boots);
        var skin = Mat("hunter skin", Skin);
        var pack = Mat("hunter pack", Pack);
        var gloves = Mat("hunter gloves", Gloves);

        // Each bone's position is relative to its parent, so heights add up along the chain: hips
        // 1.0, spine 1.1, chest 1.44, neck 1.66, head 1.74.
        var hips = Bone(rt, Hips, root, new Vector3(0, HipHeight, 0));
        Part(rt, hips, MeshShapes.Box(new Vector3(0.36f, 0.2f, 0.22f)), trousers, Vector3.Zero);

        // The spine joint sits on top of the hips box, whose half height is 0.1. In the same way
        // the chest joint at 0.34 is at the top of the spine's box, so bending opens no gap at
        // rest.
        var spine = Bone(rt, Spine, hips, new Vector3(0, 0.1f, 0));
        Part(rt, spine, MeshShapes.Box(new Vector3(0.4f, 0.34f, 0.23f)), jacket, new Vector3(0, 0.17f, 0));
        var chest = Bone(rt, Chest, spine, new Vector3(0, 0.34f, 0));
        Part(rt, chest, MeshShapes.Box(new Vector3(0.46f, 0.24f, 0.26f)), jacket, new Vector3(0, 0.1f, 0));
        // Positive Z is behind the hunter. The pack reaches from 0.125 to 0.255, starting just
        // inside the back of the chest box at 0.13.
        Part(rt, chest, MeshShapes.Box(new Vector3(0.32f, 0.38f, 0.13f)), pack, new Vector3(0, 0.02f, 0.19f));
        var neck = Bone(rt, Neck, chest, new Vector3(0, 0.22f, 0));
        Part(rt, neck, MeshShapes.Capsule(0.06f, 0.14f, 8, 3), skin, new Vector3(0, 0.04f, 0));
        var head = Bone(rt, Head, neck, new Vector3(0, 0.08f, 0));
        Part(rt, head, MeshShapes.Box(new Vector3(0.2f, 0.24f, 0.22f)), skin, new Vector3(0, 0.12f, 0));
        Part(rt, head, MeshShapes.Box(new Vector3(0.23f, 0.08f, 0.25f)), jacket, new Vector3(0, 0.25f, 0.01f));
        // The peak of the cap lies toward −Z, the way the figure faces, and overlaps the front of
        // the cap by about a centimetre.
        Part(rt, head, MeshShapes.Box(new Vector3(0.2f, 0.02f, 0.11f)), jacket, new Vector3(0, 0.215f, -0.16f));

        // Arms hang from the chest and so lean with the spine; legs hang from the hips and don't.
        // The sign mirrors only the X offset, so left and right limbs have equal lengths.
        Arm(rt, chest, -1f, UpperArmL, LowerArmL, HandL, jacket, gloves);
        Arm(rt, chest, 1f, UpperArmR, LowerArmR, HandR, jacket, gloves);
        Leg(rt, hips, -1f, ThighL, ShinL, FootL, trousers, boots);
        Leg(rt, hips, 1f, ThighR, ShinR, FootR, trousers, boots);

        // Added last, when every bone that the clips name is already under the root.
        root.Add<Animator>(a => a.Controller = Controller);
        return root;
    }

    /// <summary>
    /// Side is −1 for left and 1 for right. Bones sit at the shoulder, elbow and wrist, and each
    /// mesh is centred partway down its bone so that the limb turns about its upper end.
    /// </summary>
    private static void Arm(Runtime rt, SceneObject chest, float side, string upper, string lower, string hand, Material sleeve, Material glove)
    {
        // The sleeve's inner edge is at 0.29 − 0.065 = 0.225, just inside the chest's half width
        // of 0.23, so the shoulder shows no gap.
        var u = Bone(rt, upper, chest, new Vector3(0.29f * side, 0.19f, 0));
        Part(rt, u, MeshShapes.Capsule(0.065f, 0.34f, 8, 3), sleeve, new Vector3(0, -0.15f, 0));
        var l = Bone(rt, lower, u, new Vector3(0, -0.31f, 0));
        Part(rt, l, MeshShapes.Capsule(0.055f, 0.32f, 8, 3), sleeve, new Vector3(0, -0.14f, 0));
        var h = Bone(rt, hand, l, new Vector3(0, -0.29f, 0));
        Part(rt, h, MeshShapes.Box(new Vector3(0.08f, 0.11f, 0.05f)), glove, new Vector3(0, -0.05f, 0));
    }

    /// <summary>
    /// The joint offsets must add up to the standing hip height: 1.0 − 0.06 − 0.45 − 0.42 puts the
    /// ankle at 0.07. The crouching clips also count on these lengths to keep the feet near the
    /// ground.
    /// </summary>
    private static void Leg(Runtime rt, SceneObject hips, float side, string thigh, string shin, string foot, Material cloth, Material boot)
    {
        var t = Bone(rt, thigh, hips, new Vector3(0.1f * side, -0.06f, 0));
        Part(rt, t, MeshShapes.Capsule(0.085f, 0.5f, 8, 3), cloth, new Vector3(0, -0.22f, 0));
        var s = Bone(rt, shin, t, new Vector3(0, -0.45f, 0));
        Part(rt, s, MeshShapes.Capsule(0.07f, 0.46f, 8, 3), cloth, new Vector3(0, -0.21f, 0));
        var f = Bone(rt, foot, s, new Vector3(0, -0.42f, 0));
        // The boot's centre is 0.02 under the ankle, at 0.05, and its half height is 0.05, so the
        // sole rests at exactly 0. The shift toward −Z gives more toe than heel.
        Part(rt, f, MeshShapes.Box(new Vector3(0.12f, 0.1f, 0.27f)), boot, new Vector3(0, -0.02f, -0.06f));
    }

    private static SceneObject Bone(Runtime rt, string name, SceneObject parent, Vector3 at)
    {
        var b = rt.Create(name, parent);
        b.Transform.LocalPosition = at;
        return b;
    }

    /// <summary>
    /// The mesh gets a child object of its own so that its offset doesn't move the joint. The
    /// suffix also keeps its name apart from the bone name that the clips look for.
    /// </summary>
    private static void Part(Runtime rt, SceneObject bone, Mesh mesh, Material material, Vector3 at)
    {
        var p = rt.Create(bone.Name + " Mesh", bone);
        p.Transform.LocalPosition = at;
        p.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    private static Material Mat(string name, Vector4 colour) => new(name) { Color = colour, Specular = 0.05f };

    // ---- animation ----------------------------------------------------------------------
    // Engine Euler angles: +X swings a hanging limb forward (and tips the spine back), so a knee bends
    // with −X on the shin and an elbow with +X on the forearm.

    private static AnimatorController BuildController()
    {
        // Both parameters take their names from PlayerCharacter: speed sets the blend inside a
        // state, and stance alone picks the state.
        var c = new AnimatorController("Hunter").AddFloat(PlayerCharacter.SpeedParameter).AddInt(PlayerCharacter.StanceParameter);
        var layer = c.AddLayer("Base");
        // Thresholds are speeds in metres a second. At 6.5, halfway between 4 and 9, walk and run
        // count equally. All the clips key the same bones, even where the angle is constant, so
        // each blend has a value from both sides; a new clip should do likewise.
        var stand = layer.AddState("Stand", new BlendTree1D(PlayerCharacter.SpeedParameter)
            .Add(0f, Idle()).Add(WalkSpeed, Walk()).Add(RunSpeed, Run()));
        var crouch = layer.AddState("Crouch", new BlendTree1D(PlayerCharacter.SpeedParameter)
            .Add(0f, CrouchIdle()).Add(CrouchWalkSpeed, CrouchWalk()));
        var prone = layer.AddState("Prone", new BlendTree1D(PlayerCharacter.SpeedParameter)
            .Add(0f, ProneIdle()).Add(CrawlSpeed, Crawl()));
        layer.DefaultState = stand;
        // The conditions test one integer for equality, so at most one holds at a time as long as
        // the three stance values differ. Any state may lead to any stance, so standing can go
        // straight to prone.
        layer.AddAnyStateTransition(stand, 0.25f).When(PlayerCharacter.StanceParameter, AnimatorConditionMode.Equals, PlayerCharacter.Standing);
        layer.AddAnyStateTransition(crouch, 0.25f).When(PlayerCharacter.StanceParameter, AnimatorConditionMode.Equals, PlayerCharacter.Crouching);
        // Takes twice as long as the others because the body has further to go: the hips sink to
        // 0.16 and turn a quarter.
        layer.AddAnyStateTransition(prone, 0.5f).When(PlayerCharacter.StanceParameter, AnimatorConditionMode.Equals, PlayerCharacter.Prone);
        return c;
    }

    /// <summary>
    /// One key: a time in seconds, then angles in degrees about X, Y and Z. K(0f, 0, 4) is a pure
    /// yaw of 4.
    /// </summary>
    private static (float, Vector3) K(float t, float x, float y = 0f, float z = 0f) => (t, new Vector3(x, y, z));

    // Keys of an angle that swings between a and b and back over a loop of length n, starting at a
    // (phase 0) or at b (phase 0.5).
    private static (float, Vector3)[] Swing(float n, Vector3 a, Vector3 b, float phase = 0f)
    {
        // Phase is a switch and not a shift: any value but 0 starts at b, so 0.25 would give the
        // same keys as 0.5. The first and last keys are equal, which lets the loop close without a
        // jump.
        var first = phase == 0f ? a : b;
        var second = phase == 0f ? b : a;
        return [(0f, first), (n * 0.5f, second), (n, first)];
    }

    private static AnimationClip Idle()
    {
        const float n = 3f;
        // Only the spine and upper arms move, over a three-second loop; the spine rocks from 2
        // degrees forward to 1 back. The other tracks hold still but are needed for blending with
        // the walk.
        return new AnimationClip("Hunter Idle")
            .Position(Hips, (0f, new Vector3(0, HipHeight, 0)), (n, new Vector3(0, HipHeight, 0)))
            .RotationEuler(Hips, K(0f, 0), K(n, 0))
            .RotationEuler(Spine, Swing(n, new(-2, 0, 0), new(1, 0, 0)))
            .RotationEuler(Neck, K(0f, 3), K(n, 3))
            .RotationEuler(UpperArmL, K(0f, 4, 0, -7), K(n * 0.5f, 6, 0, -8), K(n, 4, 0, -7))
            .RotationEuler(UpperArmR, K(0f, 4, 0, 7), K(n * 0.5f, 6, 0, 8), K(n, 4, 0, 7))
            .RotationEuler(LowerArmL, K(0f, 12), K(n, 12))
            .RotationEuler(LowerArmR, K(0f, 12), K(n, 12))
            .RotationEuler(ThighL, K(0f, 0, 0, -3), K(n, 0, 0, -3))
            .RotationEuler(ThighR, K(0f, 0, 0, 3), K(n, 0, 0, 3))
            .RotationEuler(ShinL, K(0f, -2), K(n, -2))
            .RotationEuler(ShinR, K(0f, -2), K(n, -2))
            .RotationEuler(FootL, K(0f, 0), K(n, 0))
            .RotationEuler(FootR, K(0f, 0), K(n, 0));
    }

    /// <summary>
    /// One loop is two steps: the left leg is forward at 0 and the right at half time. Angles are
    /// in degrees; drop lowers the hips throughout, and bob is the further dip at each footfall.
    /// </summary>
    private static AnimationClip Gait(string name, float n, float thigh, float knee, float arm, float elbow, float lean, float bob, float drop)
    {
        // For the run this is 1.0 − 0.04 = 0.96, and the bob takes it down to 0.90 at each
        // footfall. The walk has no drop and moves between 1.0 and 0.97.
        var h = HipHeight - drop;
        // Each arm swings against the leg on its side, and the spine yaws against the hips. The
        // neck gives back 0.8 of the lean to keep the head up. The right knee peaks at 0.2 of the
        // loop, half a loop from the left's 0.7; its curve is mid-fold where the loop joins, so
        // equal keys close it there.
        return new AnimationClip(name)
            .Position(Hips, (0f, new Vector3(0, h - bob, 0)), (n * 0.25f, new Vector3(0, h, 0)), (n * 0.5f, new Vector3(0, h - bob, 0)),
                (n * 0.75f, new Vector3(0, h, 0)), (n, new Vector3(0, h - bob, 0)))
            .RotationEuler(Hips, K(0f, 0, 4), K(n * 0.5f, 0, -4), K(n, 0, 4))
            .RotationEuler(Spine, K(0f, -lean, -5), K(n * 0.5f, -lean, 5), K(n, -lean, -5))
            .RotationEuler(Neck, K(0f, lean * 0.8f), K(n, lean * 0.8f))
            .RotationEuler(ThighL, Swing(n, new(thigh, 0, 0), new(-thigh * 0.8f, 0, 0)))
            .RotationEuler(ThighR, Swing(n, new(thigh, 0, 0), new(-thigh * 0.8f, 0, 0), 0.5f))
            // The knee folds as the leg swings through, and is nearly straight at each footfall.
            .RotationEuler(ShinL, K(0f, -6), K(n * 0.3f, -knee * 0.35f), K(n * 0.7f, -knee), K(n, -6))
            .RotationEuler(ShinR, K(0f, -knee * 0.35f), K(n * 0.2f, -knee), K(n * 0.5f, -6), K(n * 0.8f, -knee * 0.35f), K(n, -knee * 0.35f))
            .RotationEuler(FootL, K(0f, -10), K(n * 0.5f, 15), K(n, -10))
            .RotationEuler(FootR, K(0f, 15), K(n * 0.5f, -10), K(n, 15))
            .RotationEuler(UpperArmL, Swing(n, new(-arm, 0, -6), new(arm, 0, -6)))
            .RotationEuler(UpperArmR, Swing(n, new(-arm, 0, 6), new(arm, 0, 6), 0.5f))
            .RotationEuler(LowerArmL, K(0f, elbow), K(n, elbow))
            .RotationEuler(LowerArmR, K(0f, elbow), K(n, elbow));
    }

    /// <summary>
    /// The thigh swings from 28 degrees forward to 22.4 back, and the left knee folds most, by 50,
    /// at 0.7 × 0.75 = 0.525 seconds.
    /// </summary>
    private static AnimationClip Walk() => Gait("Hunter Walk", 0.75f, 28f, 50f, 22f, 18f, 4f, 0.03f, 0f);

    /// <summary>
    /// The body leans 14 degrees and the neck returns 11.2, leaving the head tipped about 2.8
    /// forward.
    /// </summary>
    private static AnimationClip Run() => Gait("Hunter Run", 0.55f, 46f, 100f, 42f, 75f, 14f, 0.06f, 0.04f);

    private static AnimationClip CrouchIdle()
    {
        const float n = 2f;
        // This height suits the bent legs. On the left the thigh drops 0.45 × cos 80° = 0.08 and
        // the shin, at 80 − 110 = −30, drops 0.36, so the ankle ends near 0.58 − 0.06 − 0.44 =
        // 0.08, close to its standing 0.07.
        var h = new Vector3(0, 0.58f, 0);
        return new AnimationClip("Hunter Crouch")
            .Position(Hips, (0f, h), (n, h))
            .RotationEuler(Hips, K(0f, 0), K(n, 0))
            .RotationEuler(Spine, Swing(n, new(-24, 0, 0), new(-22, 0, 0)))
            .RotationEuler(Neck, K(0f, 20), K(n, 20))
            .RotationEuler(ThighL, K(0f, 80, 0, -8), K(n, 80, 0, -8))
            .RotationEuler(ThighR, K(0f, 62, 0, 8), K(n, 62, 0, 8))
            .RotationEuler(ShinL, K(0f, -110), K(n, -110))
            .RotationEuler(ShinR, K(0f, -120), K(n, -120))
            .RotationEuler(FootL, K(0f, 25), K(n, 25))
            .RotationEuler(FootR, K(0f, 50), K(n, 50))
            .RotationEuler(UpperArmL, K(0f, 30, 0, -6), K(n, 30, 0, -6))
            .RotationEuler(UpperArmR, K(0f, 30, 0, 6), K(n, 30, 0, 6))
            .RotationEuler(LowerArmL, K(0f, 45), K(n, 45))
            .RotationEuler(LowerArmR, K(0f, 45), K(n, 45));
    }

    private static AnimationClip CrouchWalk()
    {
        const float n = 0.9f;
        // With the thigh forward, 85 − 105 + 20 = 0 keeps the sole level; at the back, 45 − 85 +
        // 20 = −20 lifts the heel. Knee and thigh must therefore share the same phase.
        return new AnimationClip("Hunter Crouch Walk")
            .Position(Hips, (0f, new Vector3(0, 0.6f, 0)), (n * 0.25f, new Vector3(0, 0.63f, 0)), (n * 0.5f, new Vector3(0, 0.6f, 0)),
                (n * 0.75f, new Vector3(0, 0.63f, 0)), (n, new Vector3(0, 0.6f, 0)))
            .RotationEuler(Hips, K(0f, 0, 3), K(n * 0.5f, 0, -3), K(n, 0, 3))
            .RotationEuler(Spine, K(0f, -26), K(n, -26))
            .RotationEuler(Neck, K(0f, 22), K(n, 22))
            .RotationEuler(ThighL, Swing(n, new(85, 0, -6), new(45, 0, -6)))
            .RotationEuler(ThighR, Swing(n, new(85, 0, 6), new(45, 0, 6), 0.5f))
            .RotationEuler(ShinL, Swing(n, new(-105, 0, 0), new(-85, 0, 0)))
            .RotationEuler(ShinR, Swing(n, new(-105, 0, 0), new(-85, 0, 0), 0.5f))
            .RotationEuler(FootL, K(0f, 20), K(n, 20))
            .RotationEuler(FootR, K(0f, 20), K(n, 20))
            .RotationEuler(UpperArmL, Swing(n, new(20, 0, -6), new(40, 0, -6)))
            .RotationEuler(UpperArmR, Swing(n, new(20, 0, 6), new(40, 0, 6), 0.5f))
            .RotationEuler(LowerArmL, K(0f, 50), K(n, 50))
            .RotationEuler(LowerArmR, K(0f, 50), K(n, 50));
    }

    // Prone: the hips turn a quarter forward so the body lies face down along the way it faces; the neck
    // lifts the head to look ahead.
    private static AnimationClip ProneIdle()
    {
        const float n = 3f;
        // The hips lie 0.35 behind the origin. The chest joint is 0.44 further along the body, at
        // about −0.09, so the origin stays nearly under the chest instead of under the feet.
        var h = new Vector3(0, 0.16f, 0.35f);
        // Angles add to the hips' −90. The upper arm at 150 points 60 degrees forward of straight
        // down and drops 0.31 × cos 60° = 0.155 from a shoulder at 0.16, so the elbow just meets
        // the ground; the forearm then lies almost level. The neck's 65 leaves the face 25 degrees
        // below the horizon.
        return new AnimationClip("Hunter Prone")
            .Position(Hips, (0f, h), (n, h))
            .RotationEuler(Hips, K(0f, -90), K(n, -90))
            .RotationEuler(Spine, Swing(n, new(0, 0, 0), new(1.5f, 0, 0)))
            .RotationEuler(Neck, K(0f, 65), K(n, 65))
            .RotationEuler(ThighL, K(0f, 0, 0, -9), K(n, 0, 0, -9))
            .RotationEuler(ThighR, K(0f, 0, 0, 9), K(n, 0, 0, 9))
            .RotationEuler(ShinL, K(0f, -4), K(n, -4))
            .RotationEuler(ShinR, K(0f, -4), K(n, -4))
            .RotationEuler(FootL, K(0f, -60), K(n, -60))
            .RotationEuler(FootR, K(0f, -60), K(n, -60))
            .RotationEuler(UpperArmL, K(0f, 150, 0, 12), K(n, 150, 0, 12))
            .RotationEuler(UpperArmR, K(0f, 150, 0, -12), K(n, 150, 0, -12))
            .RotationEuler(LowerArmL, K(0f, 35), K(n, 35))
            .RotationEuler(LowerArmR, K(0f, 35), K(n, 35));
    }

    private static AnimationClip Crawl()
    {
        const float n = 1.3f;
        // Matches the hips of the resting prone clip, so blending by speed doesn't slide or lift
        // the body.
        var h = new Vector3(0, 0.16f, 0.35f);
        // Opposite limbs work together: at 0 the left knee is drawn out and bent while the right
        // arm reaches, and at half time the sides change over. Elbow and shoulder swing in step,
        // 160 with 20 and 125 with 60, so the forearm stays within about 5 degrees of level
        // against the hips' −90.
        return new AnimationClip("Hunter Crawl")
            .Position(Hips, (0f, h), (n, h))
            .RotationEuler(Hips, K(0f, -90, 0, 4), K(n * 0.5f, -90, 0, -4), K(n, -90, 0, 4))
            .RotationEuler(Spine, K(0f, 0), K(n, 0))
            .RotationEuler(Neck, K(0f, 65), K(n, 65))
            .RotationEuler(ThighL, Swing(n, new(0, 0, -30), new(0, 0, -8)))
            .RotationEuler(ThighR, Swing(n, new(0, 0, 30), new(0, 0, 8), 0.5f))
            .RotationEuler(ShinL, Swing(n, new(-70, 0, 0), new(-5, 0, 0)))
            .RotationEuler(ShinR, Swing(n, new(-70, 0, 0), new(-5, 0, 0), 0.5f))
            .RotationEuler(FootL, K(0f, -60), K(n, -60))
            .RotationEuler(FootR, K(0f, -60), K(n, -60))
            .RotationEuler(UpperArmL, Swing(n, new(160, 0, 14), new(125, 0, 14), 0.5f))
            .RotationEuler(UpperArmR, Swing(n, new(160, 0, -14), new(125, 0, -14)))
            .RotationEuler(LowerArmL, Swing(n, new(20, 0, 0), new(60, 0, 0), 0.5f))
            .RotationEuler(LowerArmR, Swing(n, new(20, 0, 0), new(60, 0, 0)));
    }
}
