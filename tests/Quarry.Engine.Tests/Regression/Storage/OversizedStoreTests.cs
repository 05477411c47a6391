using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Regression.Storage;

/// <summary>
/// A key long enough to push the file past the size the reader accepts used to be written without
/// complaint, and the next start set the whole store aside as damaged, losing every saved value.
/// </summary>
public class OversizedStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DebugLog _log = DebugLog.ForTests();

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string, string> OversizedKeys() => new()
    {
        { "longer than the limit in characters", new string('k', (int)KeyValueStore.MaxFileBytes + 1) },
        // Short enough in characters, but every control character is written as a six-byte escape.
        { "longer than the limit once escaped", new string('\u0001', (int)(KeyValueStore.MaxFileBytes / 5)) },
    };

    [Theory]
    [MemberData(nameof(OversizedKeys))]
    public void A_set_the_reader_would_refuse_is_refused_and_the_rest_of_the_store_survives_the_next_start(string why, string key)
    {
        var store = Stores.Open(_temp.Path, _log);
        store.SetInt("Coins", 1200);
        store.SetInt("Level", 4);
        var before = Stores.StoreText(_temp.Path);

        store.SetInt(key, 1);
        store.SetInt(key, 2);

        Assert.False(store.HasKey(key), why);
        Assert.Equal(7, store.GetInt(key, 7));
        Assert.Equal(before, Stores.StoreText(_temp.Path));
        var line = Assert.Single(Stores.RedLines(_log));
        Assert.StartsWith("<color=red>Key refused</color>", line);
        Assert.True(line.Length < 1000, "the log line quotes only the start of the key");

        // The store goes on saving, and the next start finds it whole.
        store.SetInt("Coins", 1500);
        var next = DebugLog.ForTests();
        var reopened = Stores.Open(_temp.Path, next);
        Assert.Equal(new Dictionary<string, int> { ["Coins"] = 1500, ["Level"] = 4 }, reopened.Snapshot());
        Assert.Empty(Stores.RedLines(next));
        Assert.Equal(["store.json"], _temp.FileNames());
    }

    [Fact]
    public void The_set_that_would_cross_the_limit_is_the_one_refused_and_what_came_before_stays()
    {
        var store = Stores.Open(_temp.Path, _log);
        var third = (int)(KeyValueStore.MaxFileBytes / 3);
        var first = new string('a', third);
        var second = new string('b', third);
        var overflow = new string('c', third);

        store.SetInt(first, 1);
        store.SetInt(second, 2);
        store.SetInt(overflow, 3);

        Assert.Equal((1, 2, false), (store.GetInt(first, 0), store.GetInt(second, 0), store.HasKey(overflow)));
        var reopened = Stores.Open(_temp.Path, DebugLog.ForTests());
        Assert.Equal(2, reopened.Snapshot().Count);
        Assert.True(new FileInfo(_temp.File("store.json")).Length <= KeyValueStore.MaxFileBytes);
    }

    [Fact]
    public void A_memory_only_store_keeps_the_same_limit_so_tests_see_what_players_get()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(new string('k', (int)KeyValueStore.MaxFileBytes + 1), 1);
        Assert.Empty(store.Snapshot());
    }
}
