/*
 * Renders colour mark-up in a single left-to-right pass that both public entry points share, so
 * plain and coloured output agree on what counts as a tag. The pass keeps a stack of open colours,
 * drops each recognised tag and copies other characters through unchanged. Escape characters
 * already in the input are copied too, so DebugLog runs LogText.Escape first; doing it afterwards
 * would turn the colour codes added here into visible text. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Quarry.Engine.Diagnostics;

/// <summary>
/// The "&lt;color=NAME&gt;..&lt;/color&gt;" mark-up that designer warnings carry, turned into
/// terminal colours or removed. Only colour tags are understood; any other '&lt;' is plain text.
/// </summary>
internal static class RichTextMarkup
{
    private const string Open = "<color=";
    private const string Close = "</color>";
    private const string Reset = "\u001b[0m";
    // A colour value longer than this is not a tag but text that happens to start like one.
    private const int MaxValueLength = 24;

    public static string Strip(string text) => Render(text, ansi: false);

    public static string ToAnsi(string text) => Render(text, ansi: true);

    private static string Render(string text, bool ansi)
    {
        if (text.IndexOf('<') < 0)
            return text;

        var sb = new StringBuilder(text.Length + 16);
        // Codes of the colours still open, so closing an inner colour restores the outer one.
        var open = new List<string>(2);
        // True while a colour code has been sent and not yet reset, so text whose tags yield no
        // code gets no stray reset.
        var emitted = false;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryReadOpenTag(text, i, out var value, out var next))
                {
                    var code = AnsiCode(value);
                    // An unknown colour is pushed as an empty code, so its closing tag pops its
                    // own entry and not the outer colour: in
                    // "<color=red>a<color=foo>b</color>c</color>", c is still red.
                    open.Add(code);
                    if (ansi && code.Length > 0)
                    {
                        sb.Append(code);
                        emitted = true;
                    }
                    i = next;
                    continue;
                }
                if (i + Close.Length <= text.Length
                    && text.AsSpan(i, Close.Length).Equals(Close, StringComparison.OrdinalIgnoreCase))
                {
                    // A closing tag with nothing open is still removed from the text.
                    if (open.Count > 0)
                        open.RemoveAt(open.Count - 1);
                    // The reset clears the outer colour as well, so that one has to be sent again
                    // after it.
                    if (ansi && emitted)
                    {
                        sb.Append(Reset);
                        var outer = open.Count > 0 ? open[^1] : "";
                        sb.Append(outer);
                        emitted = outer.Length > 0;
                    }
                    i += Close.Length;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        // Ends a colour whose closing tag is missing, which would otherwise run on into later
        // terminal output.
        if (ansi && emitted)
            sb.Append(Reset);
        return sb.ToString();
    }

    private static bool TryReadOpenTag(string text, int start, out string value, out int next)
    {
        value = "";
        next = start;
        if (start + Open.Length > text.Length
            || !text.AsSpan(start, Open.Length).Equals(Open, StringComparison.OrdinalIgnoreCase))
            return false;
        var valueStart = start + Open.Length;
        var end = text.IndexOf('>', valueStart);
        // The limit applies to the raw value, before spaces and quotes are trimmed. On failure the
        // caller prints the '<' as ordinary text.
        if (end < 0 || end - valueStart > MaxValueLength)
            return false;
        value = text.Substring(valueStart, end - valueStart).Trim().Trim('"', '\'');
        next = end + 1;
        return true;
    }

    /// <summary>The escape sequence for a colour name or #hex value; empty when unknown.</summary>
    internal static string AnsiCode(string value)
    {
        if (value.StartsWith('#'))
            return HexCode(value.AsSpan(1));
        return value.ToLowerInvariant() switch
        {
            "black" => "\u001b[30m",
            "red" or "maroon" => "\u001b[31m",
            "green" or "lime" => "\u001b[32m",
            "yellow" or "olive" => "\u001b[33m",
            "blue" or "navy" => "\u001b[34m",
            "magenta" or "fuchsia" or "purple" => "\u001b[35m",
            "cyan" or "aqua" or "teal" => "\u001b[36m",
            "white" or "silver" => "\u001b[37m",
            "grey" or "gray" => "\u001b[90m",
            "orange" => "\u001b[38;5;208m",
            "brown" => "\u001b[38;5;130m",
            _ => "",
        };
    }

    /// <summary>
    /// Accepts 3, 4, 6 or 8 digits; a fourth digit or fourth pair is ignored without being checked.
    /// Other lengths or bad digits give an empty code, as an unknown name does.
    /// </summary>
    private static string HexCode(ReadOnlySpan<char> hex)
    {
        int r, g, b;
        if (hex.Length is 3 or 4)
        {
            if (!TryHex(hex[..1], out r) || !TryHex(hex.Slice(1, 1), out g) || !TryHex(hex.Slice(2, 1), out b))
                return "";
            // Multiplying by 17 doubles the digit: "#f80" gives 15, 8, 0 and then 255, 136, 0, the
            // same as "#ff8800".
            r *= 17;
            g *= 17;
            b *= 17;
        }
        else if (hex.Length is 6 or 8)
        {
            if (!TryHex(hex[..2], out r) || !TryHex(hex.Slice(2, 2), out g) || !TryHex(hex.Slice(4, 2), out b))
                return "";
        }
        else
        {
            return "";
        }
        return string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{r};{g};{b}m");
    }

    private static bool TryHex(ReadOnlySpan<char> digits, out int value) =>
        int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
