namespace Quarry.Engine.UI.Text;

/// <summary>
/// One typeface as layout sees it. Sizes are pixel heights from the top of the ascender to the
/// bottom of the descender, the same convention the window host's glyph atlases are made with,
/// so a line of text occupies exactly its size in height.
/// </summary>
public sealed class UiFont
{
    // Used when the font file cannot be read: close to a proportional sans, so layouts keep their shape.
    private const float ApproximateAdvance = 0.55f;

    private readonly TrueTypeMetrics? _metrics;
    private readonly float _unitScale; // font units -> fraction of size

    /// <summary>Short name for log lines ("DejaVuSans.ttf" or "built-in").</summary>
    public string Name { get; }

    /// <summary>The font file, for the window host to rasterise; null for the built-in fallback.</summary>
    internal byte[]? FileBytes { get; }

    /// <summary>True when this face stands in for a font file that could not be loaded.</summary>
    public bool IsFallback => _metrics is null;

    /// <summary>Baseline position below the top of a line, as a fraction of size.</summary>
    public float Ascent { get; }

    /// <summary>Extra space between lines that the font asks for, as a fraction of size.</summary>
    public float LineGap { get; }

    private UiFont(string name, TrueTypeMetrics? metrics, byte[]? bytes)
    {
        Name = name;
        _metrics = metrics;
        FileBytes = bytes;
        if (metrics is null)
        {
            Ascent = 0.8f;
            return;
        }
        int height = metrics.Ascender - metrics.Descender;
        _unitScale = 1f / height;
        Ascent = metrics.Ascender * _unitScale;
        LineGap = Math.Max(0, metrics.LineGap) * _unitScale;
    }

    /// <summary>A face that measures every glyph with one approximate width; drawn with raylib's own font.</summary>
    public static UiFont Approximate { get; } = new("built-in", null, null);

    /// <summary>Reads a TrueType file; null with a reason when it is not usable.</summary>
    public static UiFont? FromBytes(string name, byte[] bytes, out string error)
    {
        var metrics = TrueTypeMetrics.TryParse(bytes, out error);
        return metrics is null ? null : new UiFont(name, metrics, bytes);
    }

    public bool HasGlyph(int codepoint) => _metrics?.HasGlyph(codepoint) ?? (codepoint >= 32 && codepoint < 127);

    /// <summary>Horizontal advance of one character at the given size, in the same units as size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (_metrics is null) return codepoint == '\n' ? 0 : ApproximateAdvance * size;
        return _metrics.AdvanceUnits(codepoint) * _unitScale * size;
    }

    /// <summary>Distance from one line's top to the next at line spacing 1.</summary>
    public float LineHeight(float size) => size * (1 + LineGap);

    /// <summary>Width of a run of text on one line (line breaks are measured as nothing).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        foreach (char c in text)
            if (c != '\n' && c != '\r') width += Advance(c, size);
        return width;
    }
}
