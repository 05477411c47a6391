/*
 * Times Ragdoll.GoLimp on one deer after another and reports the mean, the 95th percentile and the
 * bytes allocated per switch. Run builds a new world in each round, makes a template with Deer,
 * copies it into a herd and steps frames so that Trot has the animals moving before the first
 * switch. Deer builds the skeleton through Bone, then describes physics bones that carry the same
 * names. Samples from all the timed worlds go into one list, which is sorted before the percentile
 * is read.
 */
using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Bench;

/// <summary>
/// The moment a creature dies: one 15-bone four-legged ragdoll, trotting among 47 others on the
/// ground, switched from kinematic to dynamic with its bones' motion carried over. Each switch is
/// timed on its own; a first world and the first few switches of each world only warm up.
/// </summary>
public sealed class RagdollBenchmark : IBenchmark
{
    public string Name => "physics.ragdoll";

    private const int Herd = 48;
    private const int WarmUp = 8;
    /// <summary>
    /// With 48 deer and 8 skipped in each world, 6 timed worlds give 6 × 40 = 240 samples.
    /// </summary>
    private const int Worlds = 6;

    public void Run(Report report)
    {
        var times = new List<double>();
        long bytes = 0;
        // Holds the body count seen in the latest world, for the check after the loop.
        var bones = 0;
        // The first world only warms up (the code reaches its optimised form); the rest are timed.
        for (var w = -1; w < Worlds; w++)
        {
            // The argument runs from 0 for the warm-up world to 6 for the last, so no two worlds
            // get the same one.
            var rt = Runtime.CreateForTests(w + 1);
            rt.Time.FixedStep = 1f / 50f;
            var ground = rt.Create("Ground");
            // 101 samples 2 m apart span 200 m, so this offset centres the ground on the origin.
            ground.Transform.Position = new Vector3(-100, 0, -100);
            ground.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(101, 101, 2f));
            var template = Deer(rt);
            var herd = new List<Ragdoll>();
            for (var i = 0; i < Herd; i++)
            {
                // Eight deer a row, 4 m apart in x and 5 m in z; i / 8 is integer division. Deer
                // 13 is in column 5 of row 1, at x = 5 * 4 - 16 = 4 and z = 5 - 15 = -10.
                var copy = rt.Instantiate(template, new Vector3(i % 8 * 4f - 16f, 0, i / 8 * 5f - 15f), Quaternion.Identity);
                herd.Add(copy.Get<Ragdoll>()!);
            }
            // A third of a second of trotting, about 1.3 m, gives the bones motion for the switch
            // to carry over.
            for (var f = 0; f < 20; f++) rt.Frame(1.0 / 60.0);
            bones = herd[0].Bodies.Length;
            for (var i = 0; i < herd.Count; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                herd[i].GoLimp();
                sw.Stop();
                // Read before the sample is stored, so growth of the times list is not counted.
                var after = GC.GetAllocatedBytesForCurrentThread();
                // Skipped switches also skip the frame below, so the first eight deer of a world
                // go limp back to back.
                if (w < 0 || i < WarmUp) continue;
                times.Add(sw.Elapsed.TotalMilliseconds);
                bytes += after - before;
                // A frame between deaths, as in play: the dead one falls while the next is timed.
                rt.Frame(1.0 / 60.0);
            }
            rt.Shutdown();
        }
        // The figures describe a 15-bone switch, so a deer with any other count stops the run
        // before anything is reported.
        if (bones != 15) throw new InvalidOperationException($"the deer has {bones} bones, not 15");
        times.Sort();
        report.Figure("physics.ragdoll.switch", times.Average(), "ms");
        // Needs the sorted list: with 240 samples this is index 228, with 11 slower ones above it.
        report.Figure("physics.ragdoll.switch.p95", times[(int)(times.Count * 0.95)], "ms");
        report.Figure("alloc.physics.ragdoll.switch", (double)bytes / times.Count, "bytes");
    }

    /// <summary>A deer facing -Z: pelvis, spine, chest, neck, head, jaw, tail and two bones a leg.</summary>
    private static SceneObject Deer(Runtime rt)
    {
        var root = rt.CreateTemplate("Deer");
        root.Add<Trot>();
        // Offsets are relative to the parent bone, so they add up along the chain: the pelvis is
        // at z = 0.5, the spine at 0 and the chest at -0.5, all 1 m up.
        var pelvis = Bone(rt, root, "Pelvis", new Vector3(0, 1.0f, 0.5f));
        var spine = Bone(rt, pelvis, "Spine", new Vector3(0, 0, -0.5f));
        var chest = Bone(rt, spine, "Chest", new Vector3(0, 0, -0.5f));
        var neck = Bone(rt, chest, "Neck", new Vector3(0, 0.2f, -0.3f));
        var head = Bone(rt, neck, "Head", new Vector3(0, 0.25f, -0.45f));
        Bone(rt, head, "Jaw", new Vector3(0, -0.1f, -0.1f));
        Bone(rt, pelvis, "Tail", new Vector3(0, 0.1f, 0.3f));
        foreach (var (end, parent) in new[] { ("Hind", pelvis), ("Front", chest) })
            foreach (var side in new[] { -1f, 1f })
            {
                // Side -1 gives x = -0.15 and a name such as HindLeftUpper; side 1 mirrors it to
                // the right.
                var upper = Bone(rt, parent, end + (side < 0 ? "LeftUpper" : "RightUpper"), new Vector3(0.15f * side, -0.2f, 0));
                Bone(rt, upper, end + (side < 0 ? "LeftLower" : "RightLower"), new Vector3(0, -0.4f, 0));
            }
        // Names here must match the scene objects created above, and each joint names its parent
        // bone. Seven bones are listed here and the loops below add eight for the legs, which
        // makes the 15 that Run checks.
        var bones = new List<RagdollBone>
        {
            RagdollBone.Box("Pelvis", new Vector3(0.4f, 0.4f, 0.5f), 30f),
            RagdollBone.Box("Spine", new Vector3(0.4f, 0.4f, 0.5f), 25f).BallSocket("Pelvis", -Vector3.UnitZ, 20f, 10f),
            RagdollBone.Box("Chest", new Vector3(0.45f, 0.5f, 0.5f), 30f).BallSocket("Spine", -Vector3.UnitZ, 20f, 10f),
            RagdollBone.Capsule("Neck", 0.08f, 0.5f, 6f, new Vector3(0, 0.1f, -0.2f), Axis.Z).BallSocket("Chest", -Vector3.UnitZ, 45f, 20f),
            RagdollBone.Box("Head", new Vector3(0.2f, 0.25f, 0.4f), 5f, new Vector3(0, 0, -0.15f)).BallSocket("Neck", -Vector3.UnitZ, 40f, 30f),
            RagdollBone.Box("Jaw", new Vector3(0.12f, 0.06f, 0.25f), 0.5f, new Vector3(0, 0, -0.1f)).Hinge("Head", Vector3.UnitX, -20f, 0f),
            RagdollBone.Capsule("Tail", 0.04f, 0.3f, 0.5f, new Vector3(0, 0, 0.15f), Axis.Z).BallSocket("Pelvis", Vector3.UnitZ, 50f, 20f),
        };
        foreach (var end in new[] { "Hind", "Front" })
            foreach (var side in new[] { "Left", "Right" })
            {
                var parent = end == "Hind" ? "Pelvis" : "Chest";
                // Joins end, side and part into the same names as the skeleton loop, for example
                // Front + Left + Upper.
                bones.Add(RagdollBone.Capsule(end + side + "Upper", 0.07f, 0.4f, 5f, new Vector3(0, -0.2f, 0)).BallSocket(parent, -Vector3.UnitY, 50f, 15f));
                bones.Add(RagdollBone.Capsule(end + side + "Lower", 0.04f, 0.45f, 2f, new Vector3(0, -0.22f, 0)).Hinge(end + side + "Upper", Vector3.UnitX, -100f, 0f));
            }
        var ragdoll = Ragdoll.Build(root, bones, 13, "Flesh");
        ragdoll.Animator = root.Get<Trot>();
        return root;
    }

    private static SceneObject Bone(Runtime rt, SceneObject parent, string name, Vector3 local)
    {
        var o = rt.Create(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>Stands in for the animation: carries the deer forward and bobs its neck.</summary>
    private sealed class Trot : Component
    {
        /// <summary>
        /// Angle of the neck's swing in radians; it grows by 6 a second, so one bob takes about
        /// 1.05 s.
        /// </summary>
        private float _phase;

        protected override void OnFrame()
        {
            var dt = Time.DeltaTime;
            _phase += dt * 6f;
            Transform.Position += new Vector3(0, 0, -4f * dt);
            var neck = Owner.FindDescendant("Neck");
            // The swing stays within 0.2 rad, about 11 degrees, either way; without a neck the
            // deer still moves forward.
            if (neck is not null) neck.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f * MathF.Sin(_phase));
        }
    }
}
