using System.Diagnostics;
using Quarry.Engine.Diagnostics;

namespace Quarry.Bench;

/// <summary>Each log line is flushed at once so a crash keeps it; this checks that flushing stays cheap.</summary>
public sealed class LogBenchmark : IBenchmark
{
    public string Name => "engine.log";

    public void Run(Report report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarry-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = new DebugLog(null, false, TimeProvider.System);
            log.AttachFile(Path.Combine(dir, DebugLog.FileName));
            for (var i = 0; i < 100; i++)
                log.Warning("<color=red>warm-up</color> line");

            const int lines = 20_000;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < lines; i++)
                log.Warning("<color=red>Missing clip</color> on Deer (a typical designer warning)");
            report.Figure("engine.log.line.mean", watch.Elapsed.TotalMicroseconds / lines, "us");

            // A line kept in memory only, as in a headless run's hit log: nothing but the caller's own string.
            using var memory = DebugLog.ForTests();
            for (var i = 0; i < 100; i++) memory.Info("Health 75");
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < lines; i++) memory.Info("Health 75");
            report.Figure("alloc.engine.log.line", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / lines, "bytes");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
