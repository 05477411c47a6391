/*
 * Checks that one holder at a time may write to a data folder and that others can read it without
 * disturbing it. DataFolderLock decides who holds the folder; KeyValueStore.OpenFile takes the
 * lock itself or accepts one the caller already holds, and becomes read-only when the folder is in
 * use. Each test works in its own temporary folder, which Dispose removes, and judges the result
 * by file contents, file names and red log lines. The last test uses a faulty file layer instead
 * of a second store, to bound the logging of failing saves.
 */
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Regression.Storage;

/// <summary>
/// Two games on one data folder used to write over each other: one side's progress was lost and the
/// log alternated failure and recovery lines. The folder now has one writer at a time.
/// </summary>
public class SharedDataFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_folder_lock_is_held_by_one_at_a_time_and_free_again_once_let_go()
    {
        using (var first = DataFolderLock.Acquire(_temp.Path))
        {
            // Both locks are let go at the end of this block, so the attempt after it finds the
            // folder free.
            using var second = DataFolderLock.Acquire(_temp.Path);
            Assert.Equal((DataFolderLockState.Held, DataFolderLockState.InUse), (first.State, second.State));
            Assert.True(first.Held);
            Assert.False(second.Held);
            Assert.Contains("another running copy", second.Problem);
        }
        using var again = DataFolderLock.Acquire(_temp.Path);
        Assert.Equal(DataFolderLockState.Held, again.State);
    }

    [Fact]
    public void A_second_store_on_a_held_folder_reads_it_and_writes_nothing_so_the_first_ones_saves_stay_whole()
    {
        var firstLog = DebugLog.ForTests();
        var secondLog = DebugLog.ForTests();
        var first = KeyValueStore.OpenFile(_temp.Path, firstLog);
        first.SetInt("Coins", 100);

        var second = KeyValueStore.OpenFile(_temp.Path, secondLog);
        Assert.True(second.ReadOnly);
        Assert.True(second.SaveFailing);
        // The value the first store saved is visible, so being read-only does not mean starting
        // empty.
        Assert.Equal(100, second.GetInt("Coins", 0));

        for (var i = 0; i < 20; i++)
        {
            first.SetInt("Coins", 200 + i);
            second.SetInt("Coins", 900 + i);
            second.SetInt("Level", i);
        }

        // The last round has i = 19, so the first store leaves 200 + 19 = 219 on disk, with no
        // trace of the second store's Coins or Level.
        Assert.Equal("{\n  \"Coins\": 219\n}\n", Stores.StoreText(_temp.Path));
        // The second store still takes changes in memory, 900 + 19 = 919, so its own game carries
        // on with them unsaved.
        Assert.Equal(919, second.GetInt("Coins", 0));
        Assert.Equal(0, firstLog.Count(LogLevel.Warning) + firstLog.Count(LogLevel.Error));
        var line = Assert.Single(Stores.RedLines(secondLog));
        Assert.Contains("another copy of the game is using the data folder", line);
        Assert.Equal(["quarry.lock", "store.json"], _temp.FileNames());
        // Keeps the first store reachable until here. Otherwise the garbage collector could
        // reclaim it, and the lock it holds, before the checks are done.
        GC.KeepAlive(first);
    }

    [Fact]
    public void A_reader_leaves_the_holders_unfinished_save_and_a_damaged_file_where_they_are()
    {
        using var held = DataFolderLock.Acquire(_temp.Path);
        // Cut off in the middle of a value, so it cannot be parsed. Together with the .tmp file it
        // looks like a save the holder has not finished, which a reader must neither repair,
        // rename nor delete.
        File.WriteAllText(_temp.File("store.json"), "{ \"Coins\": ");
        File.WriteAllText(_temp.File("store.json.tmp"), "{ \"Coins\": 5 }");
        var log = DebugLog.ForTests();

        var reader = KeyValueStore.OpenFile(_temp.Path, log);

        Assert.True(reader.ReadOnly);
        Assert.Empty(reader.Snapshot());
        Assert.Equal(["quarry.lock", "store.json", "store.json.tmp"], _temp.FileNames());
        Assert.Equal("{ \"Coins\": ", File.ReadAllText(_temp.File("store.json")));
        Assert.Equal(2, Stores.RedLines(log).Length);
    }

    [Fact]
    public void The_holder_passes_its_lock_to_its_store_which_then_writes_as_usual()
    {
        using var held = DataFolderLock.Acquire(_temp.Path);
        var store = KeyValueStore.OpenFile(_temp.Path, DebugLog.ForTests(), held);
        store.SetInt("Coins", 5);
        Assert.False(store.ReadOnly);
        Assert.Contains("\"Coins\": 5", Stores.StoreText(_temp.Path));
        using var other = new TempFolder();
        // A lock vouches for its own folder only; passing it for another one is a caller's mistake
        // and throws.
        Assert.Throws<ArgumentException>(() => KeyValueStore.OpenFile(other.Path, DebugLog.ForTests(), held));
    }

    [Fact]
    public void Saves_that_fail_now_and_then_log_a_bounded_number_of_lines()
    {
        var files = new FaultyStoreFiles();
        var log = DebugLog.ForTests();
        var store = Stores.Open(_temp.Path, log, files);
        for (var i = 0; i < 30; i++)
        {
            // Even rounds fail and odd ones succeed: 15 failures and 15 recoveries, which must
            // come down to two red lines and one "saved again" line.
            files.FailMove = i % 2 == 0 ? new IOException("the file is busy") : null;
            store.SetInt("Coins", i);
        }

        Assert.Equal(2, Stores.RedLines(log).Length);
        Assert.Single(log.Lines, l => l.Contains("saved again", StringComparison.Ordinal));
        Assert.Contains("further failures and recoveries are not logged", Stores.RedLines(log)[1]);
        // Round 29 is odd, so the last save succeeds and reaches the disk although logging stopped
        // long before.
        Assert.Equal(29, Stores.Open(_temp.Path, DebugLog.ForTests()).GetInt("Coins", 0));
    }
}
