/*
 * Breaks off saves of the store and checks that the next run finds the last complete one. A save
 * writes a temporary file first and then moves it over store.json, so a crash before the move
 * leaves the old file as it was. The next open removes the leftover and logs it. The truncation
 * test covers the reader underneath: StoreJson.TryRead must refuse a store that was cut, or half a
 * file would pass for a smaller store.
 */
using System.Text;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Robustness.Storage;

public class InterruptedWriteTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DebugLog _log = DebugLog.ForTests();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The state saved before the crash, and so what the reopened store must hold.
    /// </summary>
    private static readonly Dictionary<string, int> Before = new() { ["Coins"] = 450, ["Level"] = 3 };

    /// <summary>
    /// The numbers are bytes written before the crash; int.MaxValue is more than the file has, and
    /// the crash still comes. The null row sets no byte limit and stops just before the move
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(20, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(null, true)]
    public void A_crash_at_any_point_of_a_save_leaves_the_previous_store_readable(int? bytesWritten, bool crashBeforeRename)
    {
        var files = new FaultyStoreFiles();
        var store = Stores.Open(_temp.Path, _log, files);
        foreach (var (key, value) in Before)
            store.SetInt(key, value);

        // Set after the loop above, because each SetInt there saves and would already crash.
        files.CrashAfterBytes = bytesWritten;
        files.CrashBeforeMove = crashBeforeRename;
        Assert.Throws<SimulatedCrash>(() => store.SetInt("Coins", 500));
        // Without a leftover in the folder, the cleaning checked further down would prove nothing.
        Assert.True(File.Exists(_temp.File(KeyValueStore.TempFileName)));

        // The next run of the game.
        var log = DebugLog.ForTests();
        var reopened = Stores.Open(_temp.Path, log);

        Assert.Equal(Before, reopened.Snapshot());
        Assert.Equal(["store.json"], _temp.FileNames());
        Assert.Contains(log.Lines, l => l.Contains("unfinished save", StringComparison.Ordinal));
        // An interrupted save is expected and recovered from, so it is logged below the error
        // level.
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Any_truncation_of_a_store_file_is_seen_as_damage_never_as_a_smaller_store()
    {
        // "é" takes two bytes in UTF-8, so one cut falls inside a character. A cut inside 12
        // leaves 1, a valid number, so the missing end of the object has to give the damage away.
        // The loop stops at Length - 2, where the closing brace is lost too.
        var full = StoreJson.Write(new Dictionary<string, int> { ["Ammo0"] = 12, ["Coins"] = -50, ["Level"] = 1, ["é"] = 7 });

        // The final newline is the only byte whose loss changes nothing.
        for (var cut = 0; cut < full.Length - 1; cut++)
        {
            var values = new Dictionary<string, int>();
            var ok = StoreJson.TryRead(full.AsSpan(0, cut), values, [], out var damage);
            Assert.False(ok, $"a file cut after {cut} bytes read as {values.Count} keys: {Encoding.UTF8.GetString(full, 0, cut)}");
            Assert.NotNull(damage);
        }
    }

    [Fact]
    public void A_half_written_store_left_by_a_copy_tool_is_set_aside_and_the_game_goes_on()
    {
        var full = StoreJson.Write(Before);
        // Both files are bad at once: the half store is set aside, while the three-byte temporary
        // file is simply removed.
        File.WriteAllBytes(_temp.File("store.json"), full[..(full.Length / 2)]);
        File.WriteAllBytes(_temp.File(KeyValueStore.TempFileName), full[..3]);

        var store = Stores.Open(_temp.Path, _log);
        store.SetInt("Level", 0);

        Assert.Equal(["store.damaged-20261223-051500.json", "store.json"], _temp.FileNames());
        // Coins is gone although it may stand complete in the first half, because nothing is
        // salvaged from a damaged store. A value of 0 is saved like another.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 0 }, Stores.Open(_temp.Path, _log).Snapshot());
    }
}
