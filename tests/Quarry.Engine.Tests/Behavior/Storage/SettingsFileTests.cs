/*
 * Checks that settings keep their values through a save and a new open, and that bad values are
 * handled on both sides. Reading is lenient: a wrong kind gives the fallback and a number out of
 * range is clamped, each with one log line. Writing is strict: a value that could not be read back
 * throws and leaves the document as it was.
 */
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Behavior.Storage;

/// <summary>The typed settings document and its file beside the store.</summary>
public class SettingsFileTests
{
    [Fact]
    public void Values_of_every_kind_survive_a_save_and_a_new_open()
    {
        using var dir = new TempFolder();
        var log = DebugLog.ForTests();
        var file = SettingsFile.Open(dir.Path, log);
        var d = file.Document;
        d.SetBool("window.vsync", false);
        d.SetNumber("audio.master", 0.35);
        d.SetText("links.more", "https://store.example/dev \"quoted\" é");
        d.SetTextList("controls.Fire", new[] { "key:F", "pad:RightTrigger" });
        Assert.True(file.Save());
        Assert.Equal(new[] { "settings.json" }, dir.FileNames()); // no temp file left

        // Opening again reads from disk. The fallbacks used below differ from the saved values, so
        // a setting that was lost would show up as its fallback.
        var again = SettingsFile.Open(dir.Path, log).Document;
        Assert.False(again.GetBool("window.vsync", true));
        Assert.Equal(0.35, again.GetNumber("audio.master", 1));
        Assert.Equal("https://store.example/dev \"quoted\" é", again.GetText("links.more", ""));
        Assert.Equal(new[] { "key:F", "pad:RightTrigger" }, again.GetTextList("controls.Fire"));
        // Names come back in sorted order, not in the order in which they were set.
        Assert.Equal(new[] { "audio.master", "controls.Fire", "links.more", "window.vsync" }, again.Names);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{\"n\": 12}", 0, 10, 10)]
    [InlineData("{\"n\": -3}", 0, 10, 0)]
    [InlineData("{\"n\": 2.5}", 0, 10, 2.5)]
    [InlineData("{\"n\": true}", 0, 10, 4)]   // not a number: the fallback
    [InlineData("{\"n\": \"7\"}", 0, 10, 4)]
    [InlineData("{}", 0, 10, 4)]              // missing: the fallback, and nothing said
    public void Readers_clamp_numbers_and_fall_back_on_the_wrong_kind_with_one_line(string json, double min, double max, double expected)
    {
        var log = DebugLog.ForTests();
        Assert.True(SettingsDocument.TryParse(System.Text.Encoding.UTF8.GetBytes(json), out var d, out _));
        // The log is attached after parsing, so the lines counted here come from the reads alone.
        d!.Log = log;
        Assert.Equal(expected, d.GetNumber("n", 4, min, max));
        // Reading the same bad value again must give the same answer without adding a second line.
        Assert.Equal(expected, d.GetNumber("n", 4, min, max));
        // No line is expected for a missing value or for 2.5, which is in range. Clamped values
        // (12 to 10, -3 to 0) and wrong kinds (true, "7") give one.
        Assert.Equal(json == "{}" || expected == 2.5 ? 0 : 1, log.Lines.Count);
    }

    /// <summary>
    /// The two values together pin the rule down: rounding halves up would turn 2.5 into 3, and
    /// cutting off the fraction would turn 3.5 into 3.
    /// </summary>
    [Fact]
    public void Whole_numbers_round_halves_to_even()
    {
        Assert.True(SettingsDocument.TryParse("{\"a\": 2.5, \"b\": 3.5}"u8, out var d, out _));
        Assert.Equal((2, 4), (d!.GetInt("a", 0), d.GetInt("b", 0)));
    }

    /// <summary>
    /// NaN has no JSON number form, the text and the list are each one over their limit, and a name
    /// may not be empty.
    /// </summary>
    [Fact]
    public void Writes_that_could_not_be_read_back_are_refused()
    {
        var d = new SettingsDocument();
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetNumber("x", double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetText("x", new string('a', SettingsDocument.MaxTextLength + 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetTextList("x", Enumerable.Repeat("a", SettingsDocument.MaxListItems + 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetBool("", true));
        // Each check comes before the value is stored, so four refused writes leave no entry
        // behind.
        Assert.Equal(0, d.Count);
    }
}
