using System.Globalization;
using System.Text;

namespace Quarry.Engine.Diagnostics;

/// <summary>
/// Makes a message safe to write as log lines. Messages quote outside text (file contents,
/// key names), so control characters are shown as escapes: a stray ESC cannot drive the
/// terminal and a stray line break cannot forge a line that looks like a separate entry.
/// </summary>
internal static class LogText
{
    /// <summary>Continuation lines of a multi-line message start with this, so they never look like an entry.</summary>
    public const string ContinuationIndent = "    ";

    private static readonly char[] LineBreaks = ['\r', '\n'];

    public static string Escape(string message)
    {
        // A trailing line break would only add an empty continuation line. Trimmed only when there is
        // one: the call's own character list is a new array each time, on every line logged.
        if (message.Length > 0 && message[^1] is '\r' or '\n') message = message.TrimEnd(LineBreaks);
        if (!NeedsEscaping(message))
            return message;

        var sb = new StringBuilder(message.Length + 16);
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n')
                continue;
            if (c == '\n')
            {
                sb.Append('\n').Append(ContinuationIndent);
            }
            else if (c != '\t' && IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscaping(string message)
    {
        foreach (var c in message)
        {
            if (c != '\t' && IsControl(c))
                return true;
        }
        return false;
    }

    private static bool IsControl(char c) => c < ' ' || (c >= '\u007f' && c <= '\u009f');
}
