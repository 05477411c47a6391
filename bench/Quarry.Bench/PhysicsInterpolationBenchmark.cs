/*
 * Compares the cost of whole frames with and without interpolation of moving bodies. Run calls
 * Measure once for each setting, and Measure builds a fresh scene that differs only in the
 * Interpolate flag, so the gap between the paired figures is the cost of blending.
 */
using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;

namespace Quarry.Bench;

/// <summary>
/// Whole frames at 144 Hz over 50 Hz physics with 200 interpolated props and a camera under each,
/// against the same scene without interpolation: the cost of the blend and its allocations.
/// </summary>
public sealed class PhysicsInterpolationBenchmark : IBenchmark
{
    public string Name => "physics.interpolation";

    public void Run(Report report)
    {
        var (plainMs, plainBytes) = Measure(interpolate: false);
        var (blendMs, blendBytes) = Measure(interpolate: true);
        report.Figure("physics.interpolation.frame_200_bodies", blendMs * 1000, "us");
        report.Figure("physics.interpolation.frame_200_bodies_off", plainMs * 1000, "us");
        report.Figure("alloc.physics.interpolation.frame", blendBytes, "bytes");
        report.Figure("alloc.physics.interpolation.frame_off", plainBytes, "bytes");
    }

    private static (double ms, double bytes) Measure(bool interpolate)
    {
        var rt = Runtime.CreateForTests();
        // Without gravity or damping the props keep their speed, so the bodies go on moving
        // throughout the measurement.
        rt.Physics.Gravity = Vector3.Zero;
        for (var i = 0; i < 200; i++)
        {
            var o = rt.Create("Prop " + i);
            // Lays the props out in 10 rows of 20, 3 m apart: prop 45 stands at x = 15, z = 6. All
            // get the same velocity, so the spacing holds.
            o.Transform.Position = new Vector3(i % 20 * 3f, 2f, i / 20 * 3f);
            o.Add<BoxCollider>(b => b.Size = new Vector3(0.5f));
            var body = o.Add<PhysicsBody>(b => { b.Interpolate = interpolate; b.LinearDamping = 0; b.AngularDamping = 0; });
            body.Velocity = new Vector3(0.3f, 0, 0.2f);
            body.AngularVelocity = new Vector3(0, 0.5f, 0);
            rt.Create("Eye", o).Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        }
        // At 50 physics steps a second this makes 2.88 frames per step, so many frames only blend.
        const double dt = 1.0 / 144.0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) rt.Frame(dt);
        const int frames = 3000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Frame(dt);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Averages over all frames, so the cost of the physics steps is spread across those
        // without one.
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }
}
