using System.Diagnostics;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Bench;

/// <summary>
/// Cost of the software mixer: voices that loop, so the count stays fixed, placed around a listener as positional
/// sources, with clips at 44.1 kHz (resampled to the 48 kHz output) and some in stereo, some pitched.
/// Reported per 10 ms of sound, the budget the mixer must stay far below.
/// </summary>
public sealed class AudioMixBenchmark : IBenchmark
{
    public string Name => "audio.mix";

    public void Run(Report report)
    {
        foreach (var voices in new[] { 32, 128 })
        {
            var rt = Build(voices);
            var block = new float[480 * 2]; // 10 ms at 48 kHz
            for (var i = 0; i < 2000; i++) rt.Audio.Pull(block);
            const int blocks = 20_000;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < blocks; i++) rt.Audio.Pull(block);
            sw.Stop();
            report.Figure($"audio.mix.{voices}voices", sw.Elapsed.TotalMilliseconds * 1000 / blocks, "us per 10 ms");
        }

        // The whole frame path (gains from the listener and sources, then the silent output) must not allocate.
        var frameRt = Build(32);
        for (var i = 0; i < 300; i++) frameRt.Frame(1.0 / 60.0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 3000;
        for (var i = 0; i < frames; i++) frameRt.Frame(1.0 / 60.0);
        report.Figure("alloc.audio.frame.32voices", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames, "bytes");
    }

    private static Runtime Build(int voices)
    {
        var rt = Runtime.CreateForTests();
        rt.Create("Camera").Add<AudioListener>();
        var mono = ClipSynth.Noise(0.7f, 3, NoiseColor.Pink, 44_100).LowPass(3000).ToClip("mono");
        var stereo = ClipSynth.Sine(220, 0.9f, 44_100).ToStereoClip("stereo", ClipSynth.Sine(330, 0.9f, 44_100));
        for (var i = 0; i < voices; i++)
        {
            var angle = i * 2 * MathF.PI / voices;
            var o = rt.Create("Voice " + i);
            o.Transform.Position = new Vector3(MathF.Cos(angle) * (2 + i % 7), 0, MathF.Sin(angle) * (2 + i % 7));
            var s = o.Add<AudioSource>();
            s.Clip = i % 4 == 0 ? stereo : mono;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Pitch = i % 3 == 0 ? 1.1f : 1f;
            s.Volume = 0.05f;
            s.Play();
        }
        return rt;
    }
}
