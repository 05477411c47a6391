using System.Diagnostics;
using System.Numerics;
using Quarry.Content.Animals;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Physics;

namespace Quarry.Bench;

/// <summary>
/// Whole frames of 200 of the game's animals (40 of each species) animating: each switches between
/// standing, walking, trotting, galloping and attacking every few seconds, with flinches, through its
/// species' state machine, footfall events and voice. Measured twice: with the bodies of the hit zones
/// taken off (the animation's own cost, to set beside anim.frame.200), and as built, with the 13
/// kinematic zone bodies of each animal following its bones through the physics world. Reports the
/// frame times and the bytes allocated per frame once warm.
/// </summary>
public sealed class AnimalsBenchmark : IBenchmark
{
    public string Name => "anim.animals";

    private const int Count = 200;

    public void Run(Report report)
    {
        var (ms, bytes) = Measure(withZones: false);
        report.Figure($"anim.animals.{Count}", ms, "ms");
        report.Figure("alloc.anim.animals", bytes, "bytes");
        (ms, bytes) = Measure(withZones: true);
        report.Figure($"anim.animals.{Count}.with_zones", ms, "ms");
        report.Figure("alloc.anim.animals.with_zones", bytes, "bytes");
    }

    private static (double ms, double bytes) Measure(bool withZones)
    {
        var rt = Runtime.CreateForTests();
        rt.Time.FixedStep = 1f / 50f;
        var species = AnimalCatalog.Species;
        var templates = species.Select(s => s.Build(rt)).ToArray();
        var animators = new Animator[Count];
        var voices = new AnimalVoice[Count];
        for (var i = 0; i < Count; i++)
        {
            var animal = rt.Instantiate(templates[i % templates.Length], new Vector3(i % 20 * 5f, 0, i / 20 * 5f), Quaternion.Identity);
            animators[i] = animal.Get<Animator>()!;
            voices[i] = animal.Get<AnimalVoice>()!;
            if (withZones) continue;
            var parts = new List<Component>();
            animal.GetAllInChildren(parts);
            foreach (var c in parts)
                if (c is PhysicsBody or Collider or PhysicsJoint or Ragdoll) c.Destroy();
        }
        const double dt = 1.0 / 60.0;
        var frame = 0;
        void Drive()
        {
            frame++;
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                var k = frame + i * 13;
                var m = species[i % species.Count].Motion;
                if (k % 150 == 0)
                {
                    var state = k / 150 % 5;
                    a.SetInteger("AnimState", state == 4 ? 2 : state);
                    if (!m.Companion) a.SetFloat("Speed", state == 4 ? m.TrotSpeed : 0f);
                }
                if (!m.Companion && k % 400 == 0) a.SetTrigger("Hit");
            }
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000)
        {
            Drive();
            rt.Frame(dt);
        }
        const int frames = 1200;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Drive();
            rt.Frame(dt);
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The figures only count if the work was real: every animal stepped, nothing failed.
        if (voices.Any(v => v.StepsTaken == 0)) throw new InvalidOperationException("an animal never took a step");
        if (rt.Log.Lines.Any(l => l.Contains("failed in", StringComparison.Ordinal) || l.Contains("Animat", StringComparison.Ordinal)))
            throw new InvalidOperationException("faults: " + rt.Log.Lines.First(l => l.Contains("failed in", StringComparison.Ordinal) || l.Contains("Animat", StringComparison.Ordinal)));
        rt.Shutdown();
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }
}
