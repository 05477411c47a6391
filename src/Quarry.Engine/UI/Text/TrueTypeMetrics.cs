/*
 * Parses a font file once into two flat lookup tables, after which each query is a couple of array
 * reads. TryParse is the way in: Parse walks the table directory, checks the metrics, expands the
 * advance widths, then has ReadCharacterMap fill the character table from the best subtable it can
 * read. Reads go through the bounds-checked big-endian helpers, which throw on truncated data, and
 * TryParse turns that into a null result with a reason. The instance keeps no reference to the
 * file and is not changed after construction.
 */
using System.Buffers.Binary;

namespace Quarry.Engine.UI.Text;

/// <summary>
/// The horizontal metrics of a TrueType file, read without any native library so that text can be
/// measured and laid out on the headless host exactly as the window host draws it.
/// Only what layout needs: the character map (Basic Multilingual Plane), advance widths and the
/// vertical extents. Kerning is left out; the drawer places every glyph at these advances.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly ushort[] _glyphOfChar;   // codepoint (0..0xFFFF) -> glyph index, 0 = missing
    /// <summary>
    /// Holds at least one entry, because Parse rejects a font with no metrics; AdvanceUnits falls
    /// back to entry 0.
    /// </summary>
    private readonly ushort[] _advanceOfGlyph; // font units

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative, as stored: distance below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    private TrueTypeMetrics(ushort[] glyphOfChar, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        _glyphOfChar = glyphOfChar;
        _advanceOfGlyph = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>
    /// The unsigned cast sends negative codepoints above the limit, so one comparison guards both
    /// ends of the array.
    /// </summary>
    public bool HasGlyph(int codepoint) => (uint)codepoint < 0x10000 && _glyphOfChar[codepoint] != 0;

    /// <summary>Advance in font units; a character without a glyph advances like the font's missing-glyph box.</summary>
    public int AdvanceUnits(int codepoint)
    {
        // Glyph 0 is the missing-glyph box, so unmapped and out-of-range codepoints land on it. A
        // map may also name a glyph beyond the advance table, hence the second check below.
        int glyph = (uint)codepoint < 0x10000 ? _glyphOfChar[codepoint] : 0;
        return _advanceOfGlyph[glyph < _advanceOfGlyph.Length ? glyph : 0];
    }

    /// <summary>Parses a font file; returns null and a reason for anything that is not a usable TrueType font.</summary>
    public static TrueTypeMetrics? TryParse(ReadOnlySpan<byte> file, out string error)
    {
        try
        {
            return Parse(file, out error);
        }
        catch (FontFormatException e)
        {
            error = e.Message;
            return null;
        }
        catch (OverflowException)
        {
            error = "a table offset is out of range";
            return null;
        }
    }

    private static TrueTypeMetrics? Parse(ReadOnlySpan<byte> f, out string error)
    {
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */)
        {
            error = version == 0x4F54544F ? "CFF-outline (OpenType) fonts are not supported" : "not a TrueType file";
            return null;
        }

        // The directory follows a 12-byte header in 16-byte records: tag, checksum, offset,
        // length. Record 2 therefore starts at byte 44.
        int tableCount = U16(f, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        int hmtxLength = 0, cmapLength = 0;
        for (int i = 0; i < tableCount; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(f, rec);
            int offset = checked((int)U32(f, rec + 8));
            int length = checked((int)U32(f, rec + 12));
            // Summed as long so that two large values cannot wrap past the check. The cmap slice
            // taken later relies on this bound.
            if (offset < 0 || length < 0 || (long)offset + length > f.Length) throw new FontFormatException("a table runs past the end of the file");
            switch (tag)
            {
                case 0x68656164: head = offset; break;                       // head
                case 0x68686561: hhea = offset; break;                       // hhea
                case 0x686D7478: hmtx = offset; hmtxLength = length; break;  // hmtx
                case 0x636D6170: cmap = offset; cmapLength = length; break;  // cmap
                case 0x6D617870: maxp = offset; break;                       // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
        {
            error = "a required table (head, hhea, hmtx, cmap or maxp) is missing";
            return null;
        }

        int unitsPerEm = U16(f, head + 18);
        int ascender = S16(f, hhea + 4), descender = S16(f, hhea + 6), lineGap = S16(f, hhea + 8);
        int metricCount = U16(f, hhea + 34);
        int glyphCount = U16(f, maxp + 4);
        // Guarantees a non-zero em, a positive height and at least one advance. Descender is
        // negative, so 800 and -200 give a height of 1000.
        if (unitsPerEm == 0 || metricCount == 0 || ascender - descender <= 0)
        {
            error = "the font's metrics are empty";
            return null;
        }
        if (metricCount * 4 > hmtxLength) throw new FontFormatException("the horizontal metrics table is truncated");

        // Each metric is four bytes, with the advance in the first two. Glyphs past the last
        // metric repeat its advance: with 3 metrics and 5 glyphs, glyphs 3 and 4 use the advance
        // of glyph 2.
        var advances = new ushort[Math.Max(glyphCount, metricCount)];
        for (int g = 0; g < advances.Length; g++)
            advances[g] = g < metricCount ? U16(f, hmtx + 4 * g) : advances[metricCount - 1];

        var glyphOfChar = new ushort[0x10000];
        if (!ReadCharacterMap(f.Slice(cmap, cmapLength), glyphOfChar))
        {
            error = "no Unicode character map";
            return null;
        }

        error = "";
        return new TrueTypeMetrics(glyphOfChar, advances, unitsPerEm, ascender, descender, lineGap);
    }

    /// <summary>
    /// Chooses one subtable and decodes only that. Offsets are relative to the cmap table, which is
    /// why the caller passes a slice. Returns false when no subtable has a supported combination of
    /// platform, encoding and format.
    /// </summary>
    private static bool ReadCharacterMap(ReadOnlySpan<byte> cmap, ushort[] into)
    {
        int count = U16(cmap, 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            int offset = checked((int)U32(cmap, 8 + 8 * i));
            if (offset >= cmap.Length) continue;
            int format = U16(cmap, offset);
            // Prefer the full-repertoire Windows table, then the BMP Windows table, then Unicode-platform ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 12) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Strictly greater, so the first of two equally ranked subtables wins, and rank 0 is
            // never chosen.
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) return false;

        var sub = cmap[best..];
        if (U16(sub, 0) == 4) ReadFormat4(sub, into);
        else ReadFormat12(sub, into);
        return true;
    }

    /// <summary>
    /// Format 4 maps segments of consecutive characters, stored as four parallel arrays. Characters
    /// outside every segment keep glyph 0.
    /// </summary>
    private static void ReadFormat4(ReadOnlySpan<byte> t, ushort[] into)
    {
        int segments = U16(t, 6) / 2;
        // The extra 2 skips a padding word after the end codes. With 2 segments the arrays start
        // at 14, 20, 24 and 28.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(t, ends + 2 * s), start = U16(t, starts + 2 * s);
            int delta = S16(t, deltas + 2 * s);
            int rangeOffsetAt = ranges + 2 * s;
            int rangeOffset = U16(t, rangeOffsetAt);
            // Stops short of 0xFFFF, the value the closing segment carries as a terminator.
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap modulo 65536, hence the mask: character 65 with delta -29
                // gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is relative to the idRangeOffset entry itself, as the format defines it.
                    int at = rangeOffsetAt + rangeOffset + 2 * (c - start);
                    glyph = U16(t, at);
                    // A stored 0 means missing and must stay 0; adding the delta would turn it
                    // into a real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                into[c] = (ushort)glyph;
            }
        }
    }

    /// <summary>
    /// Format 12 maps groups of consecutive characters to consecutive glyphs, 12 bytes per group
    /// after a 16-byte header. An overstated group count ends in a truncation error once the reads
    /// pass the table's end.
    /// </summary>
    private static void ReadFormat12(ReadOnlySpan<byte> t, ushort[] into)
    {
        long groups = U32(t, 12);
        for (long g = 0; g < groups; g++)
        {
            int at = checked(16 + (int)(12 * g));
            uint first = U32(t, at), last = U32(t, at + 4), glyph = U32(t, at + 8);
            // Characters beyond the array are dropped, and the same bound ends the loop early for
            // a huge last value. Glyph numbers too big for ushort become missing.
            for (uint c = first; c <= last && c < 0x10000; c++, glyph++)
                into[c] = glyph <= 0xFFFF ? (ushort)glyph : (ushort)0;
        }
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) =>
        (uint)at + 2 <= (uint)s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : throw new FontFormatException("the file is truncated");

    /// <summary>
    /// Reinterprets the bits as two's complement, so 0xFF38 becomes -200.
    /// </summary>
    private static short S16(ReadOnlySpan<byte> s, int at) => unchecked((short)U16(s, at));

    private static uint U32(ReadOnlySpan<byte> s, int at) =>
        (uint)at + 4 <= (uint)s.Length ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : throw new FontFormatException("the file is truncated");

    /// <summary>
    /// Caught in TryParse, where its message becomes the error text handed to the caller.
    /// </summary>
    private sealed class FontFormatException(string message) : Exception(message);
}
