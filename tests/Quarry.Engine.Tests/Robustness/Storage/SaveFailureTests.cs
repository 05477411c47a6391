/*
 * Makes the disk refuse a save while the store is in use and checks that play goes on. The value
 * stays in memory, SaveFailing turns true and one line is logged however many saves fail. Once the
 * disk works again, the next SetInt writes the whole store, including what earlier saves missed.
 */
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Robustness.Storage;

public class SaveFailureTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DebugLog _log = DebugLog.ForTests();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The flag picks the step that fails: true for writing the data, false for the move that puts
    /// it in place.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures() => new()
    {
        { "full disk", new IOException("No space left on device"), true },
        { "read-only folder", new UnauthorizedAccessException("Access to the path is denied"), true },
        { "rename refused", new IOException("Device or resource busy"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_save_keeps_the_value_in_memory_logs_once_and_catches_up_later(string why, Exception failure, bool onWrite)
    {
        var files = new FaultyStoreFiles();
        var store = Stores.Open(_temp.Path, _log, files);
        // Saved before the fault is set, which gives store.json the content that must survive
        // below.
        store.SetInt("Coins", 10);

        if (onWrite)
            files.FailWrite = failure;
        else
            files.FailMove = failure;
        store.SetInt("Coins", 60);
        // A second failing save, so that the single log line below shows the failure is not
        // repeated.
        store.SetInt("TotalKills", 1);

        Assert.Equal(60, store.GetInt("Coins", 0));
        Assert.True(store.SaveFailing, why);
        var line = Assert.Single(Stores.RedLines(_log));
        Assert.Contains("could not be saved", line, StringComparison.Ordinal);
        Assert.Contains(failure.Message, line, StringComparison.Ordinal);
        // Neither the 60 nor TotalKills reached store.json. This holds for the refused move too,
        // since the new data had not yet taken the file's place.
        Assert.Equal("{\n  \"Coins\": 10\n}\n", Stores.StoreText(_temp.Path));

        files.FailWrite = null;
        files.FailMove = null;
        // Touches a different key on purpose: Coins and TotalKills are not set again, yet the
        // snapshot below must contain them.
        store.SetInt("Level", 1);

        Assert.False(store.SaveFailing);
        Assert.Contains(_log.Lines, l => l.Contains("saved again", StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, int> { ["Coins"] = 60, ["Level"] = 1, ["TotalKills"] = 1 },
            Stores.Open(_temp.Path, DebugLog.ForTests()).Snapshot());
    }
}
