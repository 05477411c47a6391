using Quarry.Engine.UI.Text;
using Raylib_cs;

namespace Quarry.Engine.UI.Drawing;

/// <summary>
/// Glyph atlases rasterised at exact pixel sizes on first use, so text is sharp at every window
/// size instead of being scaled from one large atlas. Only a handful of sizes are live at a time;
/// when a resize leaves old sizes unused, the least recently used ones are released between frames.
/// </summary>
internal sealed class FontAtlasCache : IDisposable
{
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 160;
    private const int MaxAtlases = 24;

    private readonly Dictionary<(UiFont Font, int Size), Entry> _atlases = new();
    private readonly List<(UiFont, int)> _evict = new();
    private long _frame;

    private sealed class Entry
    {
        public Font Font;
        public long LastUsed;
    }

    /// <summary>Between frames only: raylib may still hold a released atlas in its draw batch mid-frame.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_atlases.Count <= MaxAtlases) return;
        _evict.Clear();
        foreach (var (key, entry) in _atlases)
            if (entry.LastUsed < _frame - 1) _evict.Add(key);
        _evict.Sort((a, b) => _atlases[a].LastUsed.CompareTo(_atlases[b].LastUsed));
        for (int i = 0; i < _evict.Count && _atlases.Count > MaxAtlases; i++)
        {
            Raylib.UnloadFont(_atlases[_evict[i]].Font);
            _atlases.Remove(_evict[i]);
        }
    }

    /// <summary>The atlas to draw <paramref name="font"/> at <paramref name="pixelSize"/>, and the size it was made at.</summary>
    public Font Get(UiFont font, float pixelSize, out int atlasSize)
    {
        atlasSize = Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);
        if (font.FileBytes is null)
        {
            var builtIn = Raylib.GetFontDefault();
            atlasSize = builtIn.BaseSize;
            return builtIn;
        }
        if (!_atlases.TryGetValue((font, atlasSize), out var entry))
        {
            entry = new Entry { Font = Load(font, atlasSize) };
            _atlases[(font, atlasSize)] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Font.BaseSize == 0)
        {
            // Rasterising failed (the file parsed as metrics but not as outlines): draw with the built-in font.
            var builtIn = Raylib.GetFontDefault();
            atlasSize = builtIn.BaseSize;
            return builtIn;
        }
        return entry.Font;
    }

    private Font Load(UiFont font, int size)
    {
        var codepoints = BuildCodepoints(font);
        var f = Raylib.LoadFontFromMemory(".ttf", font.FileBytes!, size, codepoints, codepoints.Length);
        if (f.Texture.Id != 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    // Printable ASCII and Latin-1, plus the punctuation, arrows and symbols menus tend to want.
    private static int[] BuildCodepoints(UiFont font)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
                       0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713, 0x2715, 0x266A, 0x266B];
        foreach (int c in extra)
            if (font.HasGlyph(c)) list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var entry in _atlases.Values)
            if (entry.Font.BaseSize != 0) Raylib.UnloadFont(entry.Font);
        _atlases.Clear();
    }
}
