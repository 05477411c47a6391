/*
 * Opens settings files from a temporary folder and judges SettingsFile by its document, its log
 * lines and the names left in the folder. Values change in memory through Document and reach the
 * disk when Save is called. A fixed clock makes the names of files set aside predictable, and
 * FaultyStoreFiles can break off a write partway. Reopening the folder stands for the next run of
 * the game.
 */
using System.Text;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Robustness.Storage;

/// <summary>A settings file that is not ours is set aside whole, never half-used; a write cut short leaves the old file.</summary>
public class DamagedSettingsTests
{
    /// <summary>
    /// Gives the time stamp in the damaged file names expected below, so the two must change
    /// together.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 12, 23, 5, 15, 0, TimeSpan.Zero);

    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "null",
        "[]",
        "{\"a\": 1} trailing",
        "{\"a\": {\"b\": 1}}",
        "{\"a\": [1, 2]}",
        "{\"a\": [\"x\", [\"y\"]]}",
        "{\"a\": 1e400}",
        "{\"a\": 1, \"a\": 2}",
        "{\"a\": null}",
        "{\"" + new string('k', SettingsDocument.MaxNameLength + 1) + "\": 1}",
        "{\"a\": [" + string.Join(",", Enumerable.Repeat("\"x\"", SettingsDocument.MaxListItems + 1)) + "]}",
        "{" + string.Join(",", Enumerable.Range(0, SettingsDocument.MaxEntries + 1).Select(i => $"\"k{i}\": 1")) + "}",
        "{\"a\": \"\\uD800\"}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_line_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        // Written without a byte order mark, so the empty case really is a file of zero bytes.
        File.WriteAllText(dir.File("settings.json"), content, new UTF8Encoding(false));
        var log = DebugLog.ForTests();
        var file = SettingsFile.Open(dir.Path, log, new FaultyStoreFiles(), new FixedClock(Moment));
        Assert.True(file.WasDamaged);
        Assert.Equal(0, file.Document.Count);
        Assert.Single(log.Lines);
        Assert.Contains("Settings are damaged", log.Lines[0]);
        // The damaged copy is alone in the folder: opening does not write a new settings.json, the
        // Save below does.
        Assert.Equal(new[] { "settings.damaged-20261223-051500.json" }, dir.FileNames());
        Assert.Equal(content, File.ReadAllText(dir.File("settings.damaged-20261223-051500.json")));
        Assert.True(file.Save());
        Assert.Contains("settings.json", dir.FileNames());
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempFolder();
        var clock = new FixedClock(Moment);
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(dir.File("settings.json"), "broken " + i);
            SettingsFile.Open(dir.Path, DebugLog.ForTests(), new FaultyStoreFiles(), clock);
        }
        // Both opens see the same clock time, so the second copy gets "-2". It is listed first,
        // which fits ordinal order, where '-' comes before '.'.
        Assert.Equal(new[] { "settings.damaged-20261223-051500-2.json", "settings.damaged-20261223-051500.json" }, dir.FileNames());
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_whole_file_and_the_leftover_is_cleaned_up()
    {
        using var dir = new TempFolder();
        var log = DebugLog.ForTests();
        var first = SettingsFile.Open(dir.Path, log);
        first.Document.SetNumber("audio.master", 0.5);
        first.Save();
        // The write breaks off after 5 bytes, well before the new value could be complete.
        var faulty = new FaultyStoreFiles { CrashAfterBytes = 5 };
        var cut = SettingsFile.Open(dir.Path, log, faulty, TimeProvider.System);
        cut.Document.SetNumber("audio.master", 0.9);
        // The simulated crash passes through Save instead of being turned into a false result, as
        // a real crash would give Save no chance to tidy up.
        Assert.Throws<SimulatedCrash>(() => cut.Save());

        // This open does the cleaning, so the folder is checked after it and not right after the
        // crash.
        var reopened = SettingsFile.Open(dir.Path, log);
        // The 1 is the fallback for a missing entry, so 0.5 can only have come from the file.
        Assert.Equal(0.5, reopened.Document.GetNumber("audio.master", 1));
        Assert.Equal(new[] { "settings.json" }, dir.FileNames());
    }

    [Fact]
    public void A_read_only_file_is_read_and_never_written()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "{\"audio.master\": 0.25}");
        var file = SettingsFile.Open(dir.Path, DebugLog.ForTests(), readOnly: true);
        Assert.Equal(0.25, file.Document.GetNumber("audio.master", 1));
        // The change is accepted in memory; it is Save that refuses, by returning false and not by
        // throwing.
        file.Document.SetNumber("audio.master", 1);
        Assert.False(file.Save());
        Assert.Contains("0.25", File.ReadAllText(dir.File("settings.json")));
    }
}
