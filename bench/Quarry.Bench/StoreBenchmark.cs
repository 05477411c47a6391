using System.Diagnostics;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;

namespace Quarry.Bench;

/// <summary>
/// What the store costs the frame: reads happen every frame (the reward key), writes at level end
/// and on menu choices, each one a durable write-through.
/// </summary>
public sealed class StoreBenchmark : IBenchmark
{
    public string Name => "engine.store";

    public void Run(Report report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarry-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = KeyValueStore.OpenFile(dir, DebugLog.ForTests());
            // About as many keys as a player with every gun bought has.
            for (var i = 0; i < 30; i++)
            {
                store.SetInt("weapon" + i, 1);
                store.SetInt("Ammo" + i, 2 + i);
            }

            const int writes = 200;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < writes; i++)
                store.SetInt("Coins", i);
            report.Figure("engine.store.set.mean", watch.Elapsed.TotalMilliseconds / writes, "ms");

            const int reads = 2_000_000;
            var sum = 0;
            for (var i = 0; i < 1000; i++)
                sum += store.GetInt("reward", 0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < reads; i++)
                sum += store.GetInt("reward", i & 1);
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            report.Figure("engine.store.get.mean", watch.Elapsed.TotalNanoseconds / reads, "ns");
            GC.KeepAlive(sum);
            report.Figure("alloc.store.get", (double)allocated / reads, "B/call");

            watch.Restart();
            var opened = KeyValueStore.OpenFile(dir, DebugLog.ForTests());
            report.Figure("engine.store.open", watch.Elapsed.TotalMilliseconds, "ms");
            GC.KeepAlive(opened);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
