/*
 * Puts broken store files into a temporary folder and checks what opening the store makes of them.
 * Damage to the file as a whole moves it aside and starts an empty store, while a bad value costs
 * its own key and leaves the file in place. If the file can be neither read nor moved, or the
 * folder cannot be made, the store works in memory and reports SaveFailing. SetInt saves by
 * itself, so a second Stores.Open shows what reached the disk.
 */
using System.Text;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Robustness.Storage;

public class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so folder and log start empty each time and
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly DebugLog _log = DebugLog.ForTests();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A list, a number and two objects in a row are readable as JSON up to a point, yet the store
    /// accepts one object and nothing after it. In the noise, 0xC3 followed by 0x28 is not valid
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"Coins\": 40,\n  \"Lev") },
        { "empty", [] },
        { "not json", Encoding.UTF8.GetBytes("coins=40") },
        { "a list", Encoding.UTF8.GetBytes("[1, 2]") },
        { "a number", Encoding.UTF8.GetBytes("42") },
        { "two objects", Encoding.UTF8.GetBytes("{\"Coins\": 1} {\"Coins\": 2}") },
        { "zero bytes from a lost write", new byte[512] },
        { "binary noise", [0xFF, 0xFE, 0x00, 0x7B, 0x22, 0xC3, 0x28] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_untouched_and_the_game_starts_from_defaults(string why, byte[] content)
    {
        File.WriteAllBytes(_temp.File("store.json"), content);

        var store = Stores.Open(_temp.Path, _log);

        Assert.Empty(store.Snapshot());
        // The fresh store.json is written during opening, before a value is set. The stamp in the
        // other name comes from the clock Stores.Open uses, as none is passed here.
        Assert.Equal(["store.damaged-20261223-051500.json", "store.json"], _temp.FileNames());
        Assert.Equal(content, File.ReadAllBytes(_temp.File("store.damaged-20261223-051500.json")));
        Assert.Equal("{}\n", Stores.StoreText(_temp.Path));
        var line = Assert.Single(Stores.RedLines(_log));
        // The case name is passed as the failure message, because Assert.True alone would not tell
        // which content failed.
        Assert.True(line.Contains("damaged", StringComparison.Ordinal) && line.Contains("store.damaged-20261223-051500.json", StringComparison.Ordinal), why);

        // Shows that saving works again after the damage: no save call is needed, and a second
        // open reads the 5 back from disk.
        store.SetInt("Coins", 5);
        Assert.Equal(5, Stores.Open(_temp.Path, _log).GetInt("Coins", 0));
    }

    [Fact]
    public void Earlier_damaged_copies_are_never_overwritten()
    {
        // The unnumbered name and "-2" are taken beforehand, so the search for a free name has to
        // go on to "-3" and then "-4".
        File.WriteAllText(_temp.File("store.damaged-20261223-051500.json"), "first");
        File.WriteAllText(_temp.File("store.damaged-20261223-051500-2.json"), "second");
        File.WriteAllText(_temp.File("store.json"), "third");

        Stores.Open(_temp.Path, _log);
        // Replaces the new store.json left by the open above, so the next open meets damage again
        // at the same clock time.
        File.WriteAllText(_temp.File("store.json"), "fourth");
        Stores.Open(_temp.Path, _log);

        Assert.Equal("first", File.ReadAllText(_temp.File("store.damaged-20261223-051500.json")));
        Assert.Equal("second", File.ReadAllText(_temp.File("store.damaged-20261223-051500-2.json")));
        Assert.Equal("third", File.ReadAllText(_temp.File("store.damaged-20261223-051500-3.json")));
        Assert.Equal("fourth", File.ReadAllText(_temp.File("store.damaged-20261223-051500-4.json")));
    }

    /// <summary>
    /// 1.0 and 1e2 are whole in value but not written as plain digits, so they are refused too.
    /// 2147483648 and -2147483649 lie one step outside the int range, and the 30-digit number would
    /// not fit a long either but gets the same reason. The nested object and list must be skipped
    /// to their very end for the keys behind them to be read.
    /// </summary>
    public static TheoryData<string, string> BadValues() => new()
    {
        { "1.5", "not a plain whole number" },
        { "1.0", "not a plain whole number" },
        { "1e2", "not a plain whole number" },
        { "2147483648", "outside the 32-bit" },
        { "-2147483649", "outside the 32-bit" },
        { "123456789012345678901234567890", "outside the 32-bit" },
        { "\"3\"", "text" },
        { "true", "not a number" },
        { "null", "not a number" },
        { "{\"a\": {\"b\": 1}}", "an object" },
        { "[1, [2]]", "a list" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_skipped_for_its_key_alone_with_a_line_naming_key_and_reason(string json, string reason)
    {
        // The bad value stands in the middle: Max and Min come after it and hold the int limits,
        // so they prove that reading goes on and that the limits themselves are accepted.
        File.WriteAllText(_temp.File("store.json"),
            $"{{\"Coins\": 40, \"Level\": {json}, \"Max\": 2147483647, \"Min\": -2147483648}}");

        var store = Stores.Open(_temp.Path, _log);

        Assert.Equal(new Dictionary<string, int> { ["Coins"] = 40, ["Max"] = int.MaxValue, ["Min"] = int.MinValue }, store.Snapshot());
        // The skipped key counts as missing, so GetInt returns the default it is given.
        Assert.Equal(3, store.GetInt("Level", 3));
        var line = Assert.Single(Stores.RedLines(_log));
        Assert.Contains("\"Level\"", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // No damaged copy appears, since one bad value does not condemn the file.
        Assert.Equal(["store.json"], _temp.FileNames());
    }

    [Fact]
    public void A_repeated_key_keeps_the_last_value_and_says_so()
    {
        File.WriteAllText(_temp.File("store.json"), "{\"Coins\": 1, \"Coins\": 2}");

        var store = Stores.Open(_temp.Path, _log);

        // A repeated key is no damage here, unlike in a settings file, where it sets the whole
        // file aside.
        Assert.Equal(2, store.GetInt("Coins", 0));
        Assert.Contains("more than once", Assert.Single(Stores.RedLines(_log)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_full_of_bad_values_logs_a_bounded_number_of_lines()
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < 10_000; i++)
            sb.Append($"\"k{i}\": \"x\",");
        // The good key comes last, so it is found only if reading continues after 10,000 bad
        // values.
        sb.Append("\"ok\": 1}");
        File.WriteAllText(_temp.File("store.json"), sb.ToString());

        var store = Stores.Open(_temp.Path, _log);

        Assert.Equal(1, store.GetInt("ok", 0));
        Assert.InRange(_log.Count(LogLevel.Warning), 2, 30);
        // 10,000 bad values less the 9,980 in the summary leaves 20 that are not folded into it.
        Assert.Contains(_log.Lines, l => l.Contains("9980 more", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_file_is_treated_as_damaged_without_being_read()
    {
        // SetLength gives the file its size without writing content, one byte over the limit. The
        // using block closes the handle before the store opens, as an open handle could block the
        // move.
        using (var huge = File.Create(_temp.File("store.json")))
            huge.SetLength(KeyValueStore.MaxFileBytes + 1);

        var store = Stores.Open(_temp.Path, _log);

        Assert.Empty(store.Snapshot());
        Assert.Contains("bytes", Assert.Single(Stores.RedLines(_log)), StringComparison.Ordinal);
        // The full length shows that the file was moved whole and not cut down to the limit.
        Assert.Equal(KeyValueStore.MaxFileBytes + 1, new FileInfo(_temp.File("store.damaged-20261223-051500.json")).Length);
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_moved_is_left_alone_and_nothing_is_saved_this_run()
    {
        File.WriteAllText(_temp.File("store.json"), "{\"Coins\": 900}");
        // Both faults are needed: with the read failing alone, the file could still be moved
        // aside. With the move refused as well, a save would overwrite the 900 coins, so the store
        // gives up saving for this run.
        var files = new FaultyStoreFiles
        {
            FailRead = new IOException("Input/output error"),
            FailMove = new UnauthorizedAccessException("Permission denied"),
        };

        var store = Stores.Open(_temp.Path, _log, files);
        store.SetInt("Coins", 1);

        Assert.Equal(1, store.GetInt("Coins", 0));
        Assert.True(store.SaveFailing);
        Assert.Equal("{\"Coins\": 900}", Stores.StoreText(_temp.Path));
        // Zero writes means that saving was not even tried, so no temporary file was written
        // either.
        Assert.Equal(0, files.Writes);
        var line = Assert.Single(Stores.RedLines(_log));
        Assert.Contains("Input/output error", line, StringComparison.Ordinal);
        Assert.Contains("saves nothing", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_leaves_a_working_store_in_memory()
    {
        // A plain file takes the place of the parent folder, which makes creating the folder fail
        // without changing permissions.
        File.WriteAllText(_temp.File("blocker"), "a file where the folder should be");
        var dir = Path.Combine(_temp.File("blocker"), "quarry");

        var store = Stores.Open(dir, _log);
        store.SetInt("Coins", 3);

        Assert.Equal(3, store.GetInt("Coins", 0));
        Assert.True(store.SaveFailing);
        Assert.Contains("could not be created", Assert.Single(Stores.RedLines(_log)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_that_is_not_valid_unicode_is_kept_for_the_run_and_never_written()
    {
        var store = Stores.Open(_temp.Path, _log);

        store.SetInt("bad\uD800", 1);
        store.SetInt("bad\uD800", 2);
        store.SetInt("good", 3);

        Assert.Equal(2, store.GetInt("bad\uD800", 0));
        // The key that cannot be written does not hold up the save of the good one.
        Assert.Equal(new Dictionary<string, int> { ["good"] = 3 }, Stores.Open(_temp.Path, _log).Snapshot());
        Assert.Contains("cannot be saved", Assert.Single(Stores.RedLines(_log)), StringComparison.Ordinal);
    }
}
