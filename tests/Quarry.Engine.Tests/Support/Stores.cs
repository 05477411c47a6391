/*
 * Opens key-value stores for tests and reads back what they left on disk or in the log.
 */
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;

namespace Quarry.Engine.Tests.Support;

internal static class Stores
{
    /// <summary>
    /// Open's default clock stands at this moment, so names built from the time can be predicted.
    /// </summary>
    public static readonly DateTimeOffset Moment = new(2026, 12, 23, 5, 15, 0, TimeSpan.Zero);

    /// <summary>
    /// Pass files to inject disk faults, or clock to move time between calls.
    /// </summary>
    public static KeyValueStore Open(string dir, DebugLog log, IStoreFiles? files = null, TimeProvider? clock = null) =>
        KeyValueStore.Open(dir, log, files ?? DiskStoreFiles.Instance, clock ?? new FixedClock(Moment));

    public static string StoreText(string dir) => File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName));

    /// <summary>Log lines that are designer-style warnings: the first words wrapped in red mark-up.</summary>
    public static string[] RedLines(DebugLog log) =>
        log.Lines.Where(l => l.StartsWith("<color=red>", StringComparison.Ordinal) && l.Contains("</color>", StringComparison.Ordinal)).ToArray();
}
