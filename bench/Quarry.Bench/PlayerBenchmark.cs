using System.Diagnostics;
using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Bench;

/// <summary>
/// The player on a flat field, walking a circle with the mouse turning and the use ray on a crate now and
/// then: what the player's simulation adds to a frame (the same field without the player is subtracted)
/// and what it allocates. The movement's cost per physics step is measured on its own.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    public string Name => "player";

    private const double Dt = 1.0 / 60;

    public void Run(Report report)
    {
        // The first runs pay for compiling the code; the figures come from later ones.
        Measure(withPlayer: true, frames: 600);
        Measure(withPlayer: false, frames: 600);

        var withPlayer = new List<double>();
        var without = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            withPlayer.Add(Measure(withPlayer: true, frames: 3000));
            without.Add(Measure(withPlayer: false, frames: 3000));
        }
        withPlayer.Sort();
        without.Sort();
        report.Figure("player.frame", Math.Max(0, withPlayer[2] - without[2]), "ms");

        // Past the one-time warnings and pool growth of the first half minute.
        var rt = Field(withPlayer: true);
        Drive(rt, 2400);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(rt, 3000, 2400);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("alloc.player.frame", (double)bytes / 3000, "bytes");
        rt.Shutdown();

        // ---- movement (helper B): player.step ----
        MeasureStep(report);
    }

    // The movement's own work in one physics step (its casts, stance, sprint, speed and force rules),
    // timed by running the walker's step hook on a player walking and turning across the field; the
    // physics solver's share of the step is the engine's, not the player's. Real frames in between keep
    // the body moving, so the casts see the ground going by.
    private static void MeasureStep(Report report)
    {
        var rt = Field(withPlayer: true);
        Drive(rt, 2400);
        var walker = rt.FindComponent<Quarry.Player.FPSRigidBodyWalker>()!;
        const int rounds = 400, perRound = 50;
        // Warm: the first calls compile the step's paths.
        for (var i = 0; i < 2000; i++) walker.CallPhysicsStep();
        var samples = new List<double>(rounds);
        long bytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            Drive(rt, 1, 2400 + r);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < perRound; i++) walker.CallPhysicsStep();
            var t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency / perRound);
        }
        samples.Sort();
        report.Figure("player.step", samples[rounds / 2], "ms");
        report.Figure("player.step.p95", samples[rounds * 95 / 100], "ms");
        report.Figure("alloc.player.step", (double)bytes / (rounds * perRound), "bytes");
        rt.Shutdown();
    }

    // Milliseconds a frame, once the player has walked for a while.
    private static double Measure(bool withPlayer, int frames)
    {
        var rt = Field(withPlayer);
        Drive(rt, 300);
        var sw = Stopwatch.StartNew();
        Drive(rt, frames, 300);
        sw.Stop();
        rt.Shutdown();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static Runtime Field(bool withPlayer)
    {
        var rt = Runtime.CreateForTests(seed: 5);
        DefaultControls.Bind(rt.Input);
        rt.Scenes.Register(0, r =>
        {
            var ground = r.Create("Ground");
            ground.Transform.Position = new Vector3(-128f, 0f, -128f);
            ground.Add<TerrainCollider>(t => t.Heightfield = new Heightfield(65, 65, 4f));
            var crate = r.Create("Crate");
            crate.Tag = "Usable";
            crate.Transform.Position = new Vector3(0f, 1.9f, -1.7f);
            crate.Add<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.4f, 0.4f));
            if (withPlayer) PlayerPrefab.Build(r, Vector3.Zero);
        });
        rt.Scenes.LoadNow(0);
        return rt;
    }

    // Forward held, the mouse turning steadily (a circle), sprint and use tapped now and then.
    private static void Drive(Runtime rt, int frames, int from = 0)
    {
        var input = (ScriptedInput)rt.Input.Device;
        input.Press(Key.W);
        for (var i = from; i < from + frames; i++)
        {
            input.MoveMouse(12f, (i / 60 % 2 == 0) ? 1f : -1f);
            if (i % 240 == 0) input.Tap(Key.LeftShift);
            if (i % 180 == 90) input.Tap(Key.F);
            rt.Frame(Dt);
        }
    }
}
