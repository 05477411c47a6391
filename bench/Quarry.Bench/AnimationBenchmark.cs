/*
 * Times a herd whose rigs, clips and state machine are all built in code. Run builds one
 * controller and passes it to Measure for each herd size; Measure makes a fresh runtime, gives
 * each creature a footfall listener and an animator, and calls Drive before each frame to change
 * the parameters. Warm-up, the timed run and the count of fades share one frame counter, so the
 * parameter pattern carries on unbroken between them. Clips find bones by name and Drive sets
 * parameters by name, so Creature, Gait, Look, Controller and Drive must agree on these strings.
 */
using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;

namespace Quarry.Bench;

/// <summary>
/// Whole frames of 20 and 200 four-legged creatures of 15 bones, each with two layers (locomotion with a
/// walk/trot/run blend tree, and a head layer masked to the neck), kept cross-fading by parameters that
/// change every fraction of a second, with footfall events. Reports the frame time and the bytes
/// allocated per frame once warm.
/// </summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "anim.frame";

    private sealed class Hooves : Component
    {
        /// <summary>
        /// A sum of leg indexes, not a count: FL sends 0 and adds nothing, and one round of a gait
        /// adds 0 + 1 + 2 + 3 = 6. It only has to leave zero to show that events arrive.
        /// </summary>
        public int Steps;
        public void Footfall(int leg) => Steps += leg;
    }

    public void Run(Report report)
    {
        var controller = Controller();
        foreach (var count in new[] { 20, 200 })
        {
            var (ms, bytes, fades) = Measure(controller, count);
            report.Figure($"anim.frame.{count}", ms, "ms");
            // Both herds are measured in full, but allocation and fading share are reported for
            // the large one alone.
            if (count == 200)
            {
                report.Figure("alloc.anim.frame", bytes, "bytes");
                report.Figure("anim.frame.200.fading_share", fades * 100, "%");
            }
        }
    }

    private static (double ms, double bytes, double fadingShare) Measure(AnimatorController controller, int count)
    {
        var rt = Runtime.CreateForTests();
        var animators = new Animator[count];
        for (var i = 0; i < count; i++)
        {
            var root = Creature(rt, i);
            root.Add<Hooves>();
            animators[i] = root.Add<Animator>(a => a.Controller = controller);
        }
        const double dt = 1.0 / 60.0;
        var frame = 0;
        void Drive()
        {
            frame++;
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                // Seven frames of offset per creature spread the changes over the herd instead of
                // landing them in one frame: creature 0 reaches k = 40 at frame 40, creature 1 at
                // frame 33.
                var k = frame + i * 7;
                // Speed steps through 0, 1.1, 2.2 and 3.3. At k = 120 it is 3 * 1.1 = 3.3, above
                // the Run threshold of 3; at k = 160 it is 0 again, which meets Move's condition
                // for going back to Idle.
                if (k % 40 == 0) a.SetFloat("Speed", (k / 40 % 4) * 1.1f);
                if (k % 55 == 0) a.SetBool("Alert", !a.GetBool("Alert"));
                if (k % 170 == 0) a.SetTrigger("Startle");
            }
        }
        var warm = Stopwatch.StartNew();
        // Warm-up is bounded by the clock, not by frames, so the point in the pattern where
        // measuring starts differs between machines.
        while (warm.ElapsedMilliseconds < 1500)
        {
            Drive();
            rt.Frame(dt);
        }
        var frames = count <= 20 ? 6000 : 1500;
        var fading = 0L;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Drive();
            rt.Frame(dt);
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // How much of the run was spent cross-fading, so the figure is known to include it.
        for (var f = 0; f < 300; f++)
        {
            Drive();
            rt.Frame(dt);
            // An animator counts once per frame even if both layers fade, so the share cannot pass
            // 1: with 200 creatures, 15,000 hits out of 300 * 200 = 60,000 give 0.25, reported as
            // 25%. Layers 0 and 1 are Locomotion and Head, in the order Controller adds them. The
            // queries stay out of the timed loop so that they add nothing to its figures.
            foreach (var a in animators)
                if (a.IsInTransition(0) || a.IsInTransition(1)) fading++;
        }
        // The figures only count if the work was real: every creature heard its footfalls, nothing failed.
        if (animators.Any(a => a.Owner.Get<Hooves>()!.Steps == 0)) throw new InvalidOperationException("footfall events did not fire");
        if (rt.Log.Lines.Any(l => l.Contains("Animat"))) throw new InvalidOperationException("animation faults: " + rt.Log.Lines.First(l => l.Contains("Animat")));
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, fading / (300.0 * count));
    }

    /// <summary>
    /// The order carries meaning: the index is the footfall argument and decides the phase in Gait,
    /// while the two letters place the leg in Creature.
    /// </summary>
    private static readonly string[] Legs = { "FL", "FR", "BL", "BR" };

    /// <summary>Body ─ Spine ─ Neck ─ Head ─ Jaw, Body ─ Tail1 ─ Tail2, and four legs of two bones: 15 bones.</summary>
    private static SceneObject Creature(Runtime rt, int index)
    {
        var root = rt.Create("Deer " + index);
        // Rows of 20, 4 units apart: creature 45 stands at x = 5 * 4 = 20, z = 2 * 4 = 8.
        root.Transform.LocalPosition = new Vector3(index % 20 * 4f, 0, index / 20 * 4f);
        var body = Bone(rt, root, "Body", new Vector3(0, 1.1f, 0));
        var spine = Bone(rt, body, "Spine", new Vector3(0, 0.1f, -0.4f));
        var neck = Bone(rt, spine, "Neck", new Vector3(0, 0.2f, -0.3f));
        var head = Bone(rt, neck, "Head", new Vector3(0, 0.4f, -0.1f));
        Bone(rt, head, "Jaw", new Vector3(0, -0.1f, -0.15f));
        var tail = Bone(rt, body, "Tail1", new Vector3(0, 0.1f, 0.5f));
        Bone(rt, tail, "Tail2", new Vector3(0, 0, 0.15f));
        foreach (var leg in Legs)
        {
            var x = leg[1] == 'L' ? -0.2f : 0.2f;
            // Front is negative Z, the side where the neck and head sit.
            var z = leg[0] == 'F' ? -0.4f : 0.4f;
            var upper = Bone(rt, body, "Leg" + leg, new Vector3(x, -0.1f, z));
            Bone(rt, upper, "Shin" + leg, new Vector3(0, -0.45f, 0));
        }
        return root;
    }

    private static SceneObject Bone(Runtime rt, SceneObject parent, string name, Vector3 local)
    {
        var o = rt.Create(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>A gait: every leg bone swings, the body bobs, the tail sways; footfalls as events.</summary>
    private static AnimationClip Gait(string name, float length, float swing, float bob)
    {
        var clip = new AnimationClip(name) { Length = length };
        // In each track the last key repeats the first, so a looping gait has no jump at the seam.
        clip.Position("Body", (0f, new Vector3(0, 1.1f, 0)), (length / 4, new Vector3(0, 1.1f + bob, 0)), (length / 2, new Vector3(0, 1.1f, 0)),
            (length * 3 / 4, new Vector3(0, 1.1f + bob, 0)), (length, new Vector3(0, 1.1f, 0)));
        for (var i = 0; i < Legs.Length; i++)
        {
            // FL and BR swing together and FR and BL opposite them, so the legs move in diagonal
            // pairs.
            var phase = i is 0 or 3 ? 1f : -1f;
            clip.Rotation("Leg" + Legs[i], (0f, Pitch(swing * phase)), (length / 2, Pitch(-swing * phase)), (length, Pitch(swing * phase)));
            clip.Rotation("Shin" + Legs[i], (0f, Pitch(0)), (length / 4, Pitch(swing)), (length / 2, Pitch(0)), (length, Pitch(0)));
            // The half step keeps events off both ends of the clip: for Walk, 1.2 long, they fall
            // at 0.15, 0.45, 0.75 and 1.05.
            clip.Event(length * (i + 0.5f) / 4, "Footfall", i);
        }
        clip.Rotation("Tail1", (0f, Yaw(-10)), (length / 2, Yaw(10)), (length, Yaw(-10)));
        clip.Rotation("Tail2", (0f, Yaw(-15)), (length / 2, Yaw(15)), (length, Yaw(-15)));
        clip.Rotation("Spine", (0f, Pitch(-2)), (length / 2, Pitch(2)), (length, Pitch(-2)));
        return clip;
    }

    /// <summary>
    /// Turns the neck out and back over two seconds, with the head pitching a third as far the
    /// other way: a yaw of -40 gives a head pitch of about 13.3 degrees.
    /// </summary>
    private static AnimationClip Look(string name, float yaw)
    {
        var clip = new AnimationClip(name) { Length = 2f };
        clip.Rotation("Neck", (0f, Yaw(0)), (1f, Yaw(yaw)), (2f, Yaw(0)));
        clip.Rotation("Head", (0f, Pitch(0)), (1f, Pitch(-yaw / 3)), (2f, Pitch(0)));
        clip.Rotation("Jaw", (0f, Pitch(0)), (0.5f, Pitch(10)), (1f, Pitch(0)), (2f, Pitch(0)));
        return clip;
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Deer").AddFloat("Speed").AddBool("Alert").AddTrigger("Startle");
        var legs = c.AddLayer("Locomotion");
        var idle = legs.AddState("Idle", Gait("Idle", 3f, 1f, 0.01f));
        var move = legs.AddState("Move", new BlendTree1D("Speed")
            .Add(0.5f, Gait("Walk", 1.2f, 20f, 0.03f))
            .Add(1.5f, Gait("Trot", 0.8f, 30f, 0.06f))
            .Add(3f, Gait("Run", 0.5f, 45f, 0.1f)));
        var startle = legs.AddState("Startle", new AnimationClip("Startle") { WrapMode = AnimationWrapMode.Clamp }
            .Position("Body", (0f, new Vector3(0, 1.1f, 0)), (0.2f, new Vector3(0, 1.4f, 0)), (0.6f, new Vector3(0, 1.1f, 0)))
            .Rotation("Spine", (0f, Pitch(0)), (0.2f, Pitch(-15)), (0.6f, Pitch(0))));
        // Idle and Move test opposite sides of 0.1, so no speed can satisfy both and make the
        // layer flip back and forth.
        idle.AddTransition(move, 0.3f).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        move.AddTransition(idle, 0.4f).When("Speed", AnimatorConditionMode.Less, 0.1f);
        legs.AddAnyStateTransition(startle, 0.15f).WhenTrigger("Startle");
        // No parameter leads out of Startle, only the exit time. It returns through Idle even if
        // Speed is high, and Idle then moves on to Move.
        startle.AddTransition(idle, 0.3f, exitTime: 1f);

        // Locomotion clips hold no keys for Neck, Head or Jaw, so those bones get their motion
        // from this layer only.
        var headLayer = c.AddLayer("Head", 0.8f, new BoneMask().Add("Neck"));
        var graze = headLayer.AddState("Graze", Look("Graze", 15f));
        var alert = headLayer.AddState("Alert", Look("Alert", -40f), speed: 1.5f);
        graze.AddTransition(alert, 0.25f).When("Alert", AnimatorConditionMode.True);
        alert.AddTransition(graze, 0.5f).When("Alert", AnimatorConditionMode.False);
        return c;
    }
}
