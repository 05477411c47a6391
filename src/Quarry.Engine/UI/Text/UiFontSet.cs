using System.Collections.Concurrent;

namespace Quarry.Engine.UI.Text;

/// <summary>
/// The typefaces the UI draws with. The shipped ones are DejaVu Sans and DejaVu Sans Bold from
/// Assets/Fonts beside the executable. A face that is missing or damaged is replaced by the
/// built-in fallback and reported in one log line; the UI keeps working with approximate widths.
/// </summary>
public sealed class UiFontSet
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    // Parsed faces are immutable, so every runtime in the process (tests run many) shares them.
    private static readonly ConcurrentDictionary<string, (UiFont? Font, string Problem)> Parsed = new(StringComparer.Ordinal);

    public UiFont Regular { get; }
    public UiFont Bold { get; }

    public UiFontSet(UiFont regular, UiFont bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public UiFont Get(UiFontStyle style) => style == UiFontStyle.Bold ? Bold : Regular;

    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>Loads both faces from <paramref name="directory"/>, logging each one that falls back.</summary>
    public static UiFontSet Load(string directory, Action<string> log)
    {
        var regular = LoadFace(Path.Combine(directory, RegularFile), log);
        var bold = LoadFace(Path.Combine(directory, BoldFile), log);
        return new UiFontSet(regular, bold);
    }

    private static UiFont LoadFace(string path, Action<string> log)
    {
        var (font, problem) = Parsed.GetOrAdd(Path.GetFullPath(path), static p => Read(p));
        if (font is not null) return font;
        log($"UI: font '{path}' {problem}; drawing text with the built-in font and approximate widths");
        return UiFont.Approximate;
    }

    private static (UiFont?, string) Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (null, "was not found");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "could not be read (" + e.Message + ")");
        }
        var font = UiFont.FromBytes(Path.GetFileName(path), bytes, out var error);
        return font is null ? (null, "is not a usable font (" + error + ")") : (font, "");
    }
}
