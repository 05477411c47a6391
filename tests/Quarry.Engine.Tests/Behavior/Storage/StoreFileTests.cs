/*
 * Checks how the key/value store behaves on disk: the exact text it writes, when it writes, and
 * which existing files it accepts. A store is opened on a temporary folder through Stores.Open,
 * changed with SetInt or DeleteKey, then judged by the raw store.json text, a second store opened
 * on the same folder, or the write count of a FaultyStoreFiles. xUnit builds a new instance per
 * test case, so the folder and log are not shared between cases.
 */
using System.Text;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Behavior.Storage;

public class StoreFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DebugLog _log = DebugLog.ForTests();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Opening_creates_the_folder_and_an_empty_store_file_and_says_where()
    {
        var dir = Path.Combine(_temp.Path, "nested", "quarry");

        var store = Stores.Open(dir, _log);

        Assert.Equal(Path.Combine(dir, "store.json"), store.FilePath);
        // Opening alone must leave a valid empty object on disk, ending in a newline, before a
        // value is set.
        Assert.Equal("{}\n", Stores.StoreText(dir));
        Assert.Contains(_log.Lines, l => l.Contains(store.FilePath!, StringComparison.Ordinal));
        Assert.Equal(0, _log.Count(LogLevel.Warning) + _log.Count(LogLevel.Error));
    }

    [Fact]
    public void Every_set_is_on_disk_at_once_with_keys_in_ordinal_order_and_indented()
    {
        var store = Stores.Open(_temp.Path, _log);

        store.SetInt("weapon", 3);
        store.SetInt("Ammo2", 12);
        store.SetInt("Ammo10", -1);
        store.SetInt("Coins", 2147483647);

        // Ordinal: upper case before lower case, "Ammo10" before "Ammo2".
        Assert.Equal(
            "{\n  \"Ammo10\": -1,\n  \"Ammo2\": 12,\n  \"Coins\": 2147483647,\n  \"weapon\": 3\n}\n",
            Stores.StoreText(_temp.Path));

        // Deletion goes to disk at once as well; the file is read straight after the call, with no
        // save or close between.
        store.DeleteKey("Ammo2");
        Assert.DoesNotContain("Ammo2", Stores.StoreText(_temp.Path));
    }

    public static TheoryData<string> TrickyKeys() => new()
    {
        "",
        " ",
        "Game Type",
        "quote\"back\\slash/solidus",
        "line\nbreak\r\ttab\u0001\u001b[31m",
        "éàü ß 中文 Ελληνικά",
        "emoji 🦌🔫",
        "<color=red>x</color>",
        "{\"nested\": 1}",
        "\u2028\u2029\uFEFF\u0000",
        new string('k', 5000),
    };

    [Theory]
    [MemberData(nameof(TrickyKeys))]
    public void Any_key_round_trips_through_the_file(string key)
    {
        var store = Stores.Open(_temp.Path, _log);
        store.SetInt(key, int.MinValue);
        store.SetInt("plain", 1);

        var reopened = Stores.Open(_temp.Path, _log);

        Assert.Equal(int.MinValue, reopened.GetInt(key, 0));
        // Two entries show that the odd key neither merged with "plain" nor split into extra
        // entries.
        Assert.Equal(2, reopened.Snapshot().Count);
        Assert.Equal(0, _log.Count(LogLevel.Warning) + _log.Count(LogLevel.Error));
    }

    [Fact]
    public void Setting_an_unchanged_value_or_deleting_a_missing_key_writes_nothing()
    {
        var files = new FaultyStoreFiles();
        var store = Stores.Open(_temp.Path, _log, files);
        store.SetInt("Sound", 1);
        // The count is taken after the first set, so writes made by opening or by that set do not
        // blur the comparison.
        var writes = files.Writes;

        for (var frame = 0; frame < 100; frame++)
            store.SetInt("Sound", 1);
        store.DeleteKey("never-set");

        Assert.Equal(writes, files.Writes);
        store.SetInt("Sound", 0);
        Assert.Equal(writes + 1, files.Writes);
    }

    public static TheoryData<string, byte[]> HandEditedFiles() => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"Coins\": 40}"u8] },
        { "comments", Encoding.UTF8.GetBytes("// my save\n{\n  /* rich */ \"Coins\": 40\n}") },
        { "trailing comma", Encoding.UTF8.GetBytes("{\"Coins\": 40,}") },
        { "crlf and no final newline", Encoding.UTF8.GetBytes("{\r\n\"Coins\":40\r\n}") },
        { "escaped key", Encoding.UTF8.GetBytes("{\"\\u0043oins\": 40}") },
    };

    [Theory]
    [MemberData(nameof(HandEditedFiles))]
    public void A_hand_edited_but_valid_file_loads(string why, byte[] content)
    {
        File.WriteAllBytes(_temp.File("store.json"), content);

        var store = Stores.Open(_temp.Path, _log);

        // The variants must give the same 40; "why" names the failing one in the test output.
        Assert.True(store.GetInt("Coins", 0) == 40, why);
        // Loading must leave store.json as the sole file, with no backup or temporary file beside
        // it.
        Assert.Equal(["store.json"], _temp.FileNames());
    }
}
