/*
 * Feeds damaged font bytes to the font loader and checks that bad input ends in a reported
 * fallback, not an exception. The parser is tested first: each row of DamagedFiles goes through
 * UiFont.FromBytes, which must return null and a reason. The two facts then test the layer above,
 * where UiFontSet.Load replaces an unusable face and reports it through the log callback.
 */
using Quarry.Engine.UI.Text;

namespace Quarry.Engine.Tests.Robustness.UI;

public class FontFileTests
{
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var real = File.ReadAllBytes(Path.Combine(UiFontSet.ShippedDirectory, UiFontSet.RegularFile));
        var headerOnly = real[..200];
        var zeroedDirectory = (byte[])real.Clone();
        // The records start after the 12-byte header and take 16 bytes each, so this wipes 20 of
        // them and leaves the header's table count standing.
        Array.Clear(zeroedDirectory, 12, 16 * 20); // table records gone
        var hugeOffset = (byte[])real.Clone();
        // Bytes 20 to 23 are the offset field of the first record, after its tag and checksum, so
        // the offset becomes 0xFFFFFFFF.
        for (int i = 12 + 8; i < 12 + 12; i++) hugeOffset[i] = 0xFF; // first table far past the end
        var random = new byte[4096];
        // The fixed seed gives the same noise on each run.
        new Random(7).NextBytes(random);
        random[0] = 0; random[1] = 1; random[2] = 0; random[3] = 0;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text file", "hello, not a font"u8.ToArray() },
            { "CFF OpenType", "OTTO\0\0\0\0\0\0\0\0"u8.ToArray() },
            { "header only", headerOnly },
            { "no table records", zeroedDirectory },
            { "offset past the end", hugeOffset },
            { "TrueType magic then noise", random },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_bytes_are_refused_with_a_reason_and_never_throw(string what, byte[] bytes)
    {
        var font = UiFont.FromBytes(what, bytes, out var error);
        Assert.Null(font);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
    }

    [Fact]
    public void A_missing_font_directory_falls_back_with_one_line_per_face()
    {
        var lines = new List<string>();
        var dir = Path.Combine(Path.GetTempPath(), "quarry-no-fonts-" + Guid.NewGuid().ToString("N"));
        var set = UiFontSet.Load(dir, lines.Add);
        Assert.True(set.Regular.IsFallback);
        Assert.True(set.Bold.IsFallback);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("was not found", l));
        Assert.True(set.Regular.Measure("Play", 20) > 0, "the fallback still measures text");
    }

    [Fact]
    public void A_damaged_font_file_falls_back_and_names_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("quarry-bad-font-").FullName;
        try
        {
            // A TrueType version and a count of three tables, with the file ending before the
            // first record.
            File.WriteAllBytes(Path.Combine(dir, UiFontSet.RegularFile), [0, 1, 0, 0, 0, 3]);
            File.Copy(Path.Combine(UiFontSet.ShippedDirectory, UiFontSet.BoldFile), Path.Combine(dir, UiFontSet.BoldFile));
            var lines = new List<string>();
            var set = UiFontSet.Load(dir, lines.Add);
            Assert.True(set.Regular.IsFallback);
            Assert.False(set.Bold.IsFallback);
            var line = Assert.Single(lines);
            Assert.Contains(UiFontSet.RegularFile, line);
            Assert.Contains("not a usable font", line);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
