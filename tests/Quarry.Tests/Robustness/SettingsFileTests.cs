/*
 * Starts the menu scene on settings files that are broken, too large, full of bad values or
 * impossible to save, then checks the values in effect, the log and the files on disk. StartWith
 * writes the text, opens it through SettingsFile and passes the result to MenuScene, returning the
 * log that the loading wrote to. Two outcomes are kept apart: a file that fails as a whole is
 * reported as damaged, while a readable file loses only its bad entries.
 */
using System.Text;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Input;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Robustness;

/// <summary>A damaged or hostile settings file: the game starts from usable values, says so once, and keeps the file for the player.</summary>
public class SettingsFileTests
{
    // Written the way a desktop editor saves, with a byte-order mark.
    private static (MenuScene Scene, DebugLog Log) StartWith(TempFolder dir, string json)
    {
        // The test of out-of-range values depends on the mark being skipped: if it broke the
        // parsing, the file would be logged as damaged and that test would fail.
        File.WriteAllText(dir.File("settings.json"), json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var log = DebugLog.ForTests();
        var s = new MenuScene(settings: SettingsFile.Open(dir.Path, log));
        return (s, log);
    }

    /// <summary>
    /// The rows fail in different ways: plain text, an array where an object is needed, an object
    /// where a number is needed, 1e999 which overflows a double, a repeated name, and a missing
    /// closing brace. A single bad entry of these kinds condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"audio.master\": {\"nested\": 1}}")]
    [InlineData("{\"audio.master\": 1e999}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"audio.master\": 0.5")]
    public void A_damaged_file_is_set_aside_and_the_defaults_take_effect(string json)
    {
        using var dir = new TempFolder();
        var (s, log) = StartWith(dir, json);
        Assert.Single(log.Lines, l => l.Contains("Settings are damaged", StringComparison.Ordinal));
        Assert.Contains(dir.FileNames(), n => n.StartsWith("settings.damaged-", StringComparison.Ordinal));
        Assert.Equal(1f, s.Runtime.Audio.MasterVolume);
        Assert.Equal(1f, s.Settings.MouseSensitivity);
        // The next change writes a whole new file.
        s.Settings.MasterVolume = 0.4f;
        s.Settings.Commit();
        // Parsing the bytes on disk shows that Commit left a complete document under the usual
        // name, not a fragment or the damaged text.
        Assert.True(SettingsDocument.TryParse(File.ReadAllBytes(dir.File("settings.json")), out var doc, out _));
        // Compared to three decimals because the volume was set from a float, and 0.4f widened to
        // a double is not exactly 0.4.
        Assert.Equal(0.4, doc!.GetNumber("audio.master", 1), 3);
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        using var dir = new TempFolder();
        // The JSON is well formed, so its 300,000 letters are the reason for refusal, and the log
        // line has to speak of bytes.
        var (_, log) = StartWith(dir, "{\"links.more\": \"" + new string('a', 300_000) + "\"}");
        Assert.Single(log.Lines, l => l.Contains("Settings are damaged", StringComparison.Ordinal) && l.Contains("bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_out_of_range_or_of_the_wrong_kind_are_clamped_or_replaced_with_one_line_each()
    {
        using var dir = new TempFolder();
        var (s, log) = StartWith(dir, """
            {
              "look.sensitivity": 1e9,
              "look.fieldOfView": -40,
              "look.invertY": "yes",
              "audio.music": 7,
              "window.width": 100000,
              "window.frameCap": -5,
              "links.rateUs": 42,
              "controls.Fire": ["key:F", "key:NotAKey"],
              "controls.Pause": ["key:300"],
              "controls.NoSuchControl": ["key:Space"],
              "axes.Vertical": []
            }
            """);
        var g = s.Settings;
        // A number out of range goes to the nearest limit and not to the default: 1e9 becomes the
        // maximum here, and -40 the minimum field of view. A value of the wrong kind has no
        // nearest limit and gives the default, as with the text for invertY and the 42 for rateUs.
        Assert.Equal(GameSettings.MaxSensitivity, g.MouseSensitivity);
        Assert.Equal(GameSettings.MinFieldOfView, g.FieldOfView);
        Assert.False(g.InvertY);
        Assert.Equal(1f, s.Runtime.Audio.Music.Volume);
        // The same clamping applies to what reaches the window: a width of 100000 becomes 8192 and
        // a frame cap of -5 becomes 0.
        Assert.Equal(8192, s.Runtime.Platform.Window.Width);
        Assert.Equal(0, s.Runtime.Platform.Window.FrameCap);
        Assert.Equal(GameSettings.DefaultRateUsUrl, g.RateUsUrl);
        // A control with an unreadable source keeps all of its defaults; an unknown control is left alone.
        Assert.Equal(new[] { Binding.Of(MouseButton.Left), Binding.Of(PadButton.RightTrigger) }, s.Runtime.Input.ButtonBindings("Fire"));
        Assert.Equal(Binding.Of(Key.Escape), s.Runtime.Input.ButtonBindings("Pause")[0]);
        Assert.False(s.Runtime.Input.HasButton("NoSuchControl"));
        // An empty list does not unbind the axis, so the player cannot lose movement through it.
        Assert.NotEmpty(s.Runtime.Input.AxisBindings("Vertical"));
        // Eleven entries give seven of these lines, so not every entry is logged in this wording.
        // Changing how one kind of entry is handled can change the count.
        Assert.Equal(7, log.Lines.Count(l => l.Contains("Setting ignored", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_settings_in_effect_and_says_so_once()
    {
        using var dir = new TempFolder();
        var log = DebugLog.ForTests();
        var file = SettingsFile.Open(dir.Path, log);
        var s = new MenuScene(settings: file);
        Directory.CreateDirectory(dir.File("settings.json.tmp")); // the temp file cannot be made
        s.Settings.MusicVolume = 0.2f;
        s.Settings.Commit();
        // A second change and commit meet the same obstacle. The value must still take effect,
        // while the log keeps the one line from the first failure.
        s.Settings.MusicVolume = 0.3f;
        s.Settings.Commit();
        Assert.Equal(0.3f, s.Runtime.Audio.Music.Volume, 3);
        Assert.Single(log.Lines, l => l.Contains("Settings could not be saved", StringComparison.Ordinal));
        // SaveFailing keeps the state visible after the log has gone quiet about it.
        Assert.True(file.SaveFailing);
    }
}
