namespace Quarry.Engine.UI.Text;

/// <summary>
/// Breaks text into lines: at every line break character, and, when a width is given, at the last
/// space that keeps a line inside it. A word longer than the width is split between characters.
/// Works on the string in place (lines are index ranges), so laying out allocates nothing once the
/// line list has grown to size.
/// </summary>
public static class TextLayout
{
    /// <param name="maxWidth">Wrap width; zero, negative or infinite means no wrapping.</param>
    public static void Break(string text, UiFont font, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;

        bool wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        int lineStart = 0, lastSpace = -1;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Add(text, font, size, lineStart, i - lineStart, width, lines);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;

            float advance = font.Advance(c, size);
            if (wrap && c != ' ' && i > lineStart && width + advance > maxWidth)
            {
                if (lastSpace >= lineStart)
                {
                    Add(text, font, size, lineStart, lastSpace - lineStart, font.Measure(text.AsSpan(lineStart, lastSpace - lineStart), size), lines);
                    lineStart = lastSpace + 1;
                    width = font.Measure(text.AsSpan(lineStart, i - lineStart), size);
                }
                else
                {
                    Add(text, font, size, lineStart, i - lineStart, width, lines);
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            width += advance;
        }
        Add(text, font, size, lineStart, text.Length - lineStart, width, lines);
    }

    /// <summary>Height of a block of lines: full steps between line tops, then one line's own height.</summary>
    public static float BlockHeight(int lineCount, UiFont font, float size, float lineSpacing) =>
        lineCount <= 0 ? 0 : (lineCount - 1) * font.LineHeight(size) * lineSpacing + size;

    /// <summary>Widest line of a laid-out block.</summary>
    public static float BlockWidth(List<TextLine> lines)
    {
        float w = 0;
        for (int i = 0; i < lines.Count; i++) w = Math.Max(w, lines[i].Width);
        return w;
    }

    private static void Add(string text, UiFont font, float size, int start, int length, float width, List<TextLine> lines)
    {
        // Trailing spaces and carriage returns take no room, so aligned lines line up on their ink.
        while (length > 0 && text[start + length - 1] is ' ' or '\r')
        {
            if (text[start + length - 1] == ' ') width -= font.Advance(' ', size);
            length--;
        }
        lines.Add(new TextLine(start, length, Math.Max(0, width)));
    }
}
