using System.Diagnostics;
using Quarry.Content.Guns;
using Quarry.Engine;

namespace Quarry.Bench;

/// <summary>
/// The arms of a two-handed first-person model (the pump shotgun) reaching for their shoulders once the
/// animators have posed the hands, as every frame the weapon is held: its time and what it allocates.
/// </summary>
public sealed class ArmReachBenchmark : IBenchmark
{
    public string Name => "weapons.arms";

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests(seed: 3);
        var model = GunCatalogue.View(rt, 1);
        var reach = model.Root.Get<ArmReach>()!;
        var hands = model.Root.FindDescendant(GunPoints.Pose)!.Transform;
        for (var i = 0; i < 20000; i++) Pose(hands, reach, i);
        var runs = new List<double>();
        for (var r = 0; r < 7; r++)
        {
            const int n = 20000;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) Pose(hands, reach, i);
            sw.Stop();
            runs.Add(sw.Elapsed.TotalMicroseconds / n);
        }
        runs.Sort();
        report.Figure("weapons.arms.reach", runs[3], "us");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20000; i++) Pose(hands, reach, i);
        report.Figure("alloc.weapons.arms.reach", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 20000, "bytes");
        rt.Shutdown();
    }

    // Moves the hands a little, as an animator would, so each reach has a fresh pose to follow.
    private static void Pose(Transform pose, ArmReach reach, int i)
    {
        pose.LocalEulerAngles = new System.Numerics.Vector3(0f, (i % 40) * 0.5f, 0f);
        reach.Reach();
    }
}
