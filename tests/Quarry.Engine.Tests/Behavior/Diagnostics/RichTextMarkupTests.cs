/*
 * Feeds each text to both Strip and ToAnsi, so the plain and coloured readings of the same mark-up
 * are checked together.
 */
using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Tests.Behavior.Diagnostics;

public class RichTextMarkupTests
{
    private const string Red = "\u001b[31m";
    private const string Green = "\u001b[32m";
    /// <summary>
    /// This code ends all colour, not just the innermost. When a nested tag closes, the outer
    /// colour must therefore be sent again: red, green, reset, then red once more.
    /// </summary>
    private const string Reset = "\u001b[0m";

    /// <summary>
    /// Short hex digits are doubled, so f80 gives 255, 136, 0, and the fourth digit leaves no trace
    /// in the output. An unclosed colour still ends with a reset, or it would run on into later
    /// text.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text", "plain text")]
    [InlineData("<color=red>Missing</color> clip", "Missing clip", Red + "Missing" + Reset + " clip")]
    [InlineData("<COLOR=Red>x</COLOR>", "x", Red + "x" + Reset)]
    [InlineData("<color=\"green\">ok</color>", "ok", Green + "ok" + Reset)]
    [InlineData("<color=red>a <color=green>b</color> c</color>", "a b c", Red + "a " + Green + "b" + Reset + Red + " c" + Reset)]
    [InlineData("<color=#ff8000>hex</color>", "hex", "\u001b[38;2;255;128;0mhex" + Reset)]
    [InlineData("<color=#f80f>short</color>", "short", "\u001b[38;2;255;136;0mshort" + Reset)]
    // Unknown colours and broken tags still leave readable text.
    [InlineData("<color=plaid>odd</color>", "odd", "odd")]
    [InlineData("<color=#zz0000>bad</color>", "bad", "bad")]
    [InlineData("<color=red>never closed", "never closed", Red + "never closed" + Reset)]
    [InlineData("stray</color> close", "stray close", "stray close")]
    [InlineData("a < b and <b>bold</b> and <color=red", "a < b and <b>bold</b> and <color=red", "a < b and <b>bold</b> and <color=red")]
    public void Mark_up_becomes_terminal_colour_or_is_stripped(string text, string stripped, string ansi)
    {
        Assert.Equal(stripped, RichTextMarkup.Strip(text));
        Assert.Equal(ansi, RichTextMarkup.ToAnsi(text));
    }
}
