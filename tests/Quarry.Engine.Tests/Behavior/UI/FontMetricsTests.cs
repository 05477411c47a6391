using Quarry.Engine.UI.Text;

namespace Quarry.Engine.Tests.Behavior.UI;

public class FontMetricsTests
{
    private static readonly UiFontSet Fonts = UiFontSet.Load(UiFontSet.ShippedDirectory, line => throw new InvalidOperationException(line));

    // At a size equal to the font's ascender-to-descender height one pixel is one font unit, so these
    // are the advances raylib's own rasteriser reports for the shipped files at that size.
    [Theory]
    [InlineData(UiFontStyle.Regular, ' ', 651)]
    [InlineData(UiFontStyle.Regular, 'M', 1767)]
    [InlineData(UiFontStyle.Regular, 'W', 2025)]
    [InlineData(UiFontStyle.Regular, 'i', 569)]
    [InlineData(UiFontStyle.Regular, '0', 1303)]
    [InlineData(UiFontStyle.Regular, 'é', 1260)]
    [InlineData(UiFontStyle.Bold, ' ', 713)]
    [InlineData(UiFontStyle.Bold, 'M', 2038)]
    [InlineData(UiFontStyle.Bold, 'i', 702)]
    public void Advances_match_the_window_hosts_rasteriser(UiFontStyle style, char c, int expected)
    {
        Assert.Equal(expected, Fonts.Get(style).Advance(c, 2384), 3);
    }

    [Fact]
    public void Shipped_faces_are_real_fonts_that_scale_linearly()
    {
        var font = Fonts.Regular;
        Assert.False(font.IsFallback);
        Assert.Equal(1901f / 2384f, font.Ascent, 4);
        Assert.Equal(2 * font.Measure("Quarry", 12), font.Measure("Quarry", 24), 3);
        Assert.True(font.Measure("WWW", 20) > font.Measure("iii", 20) * 2, "a proportional face");
    }

    [Fact]
    public void Characters_without_a_glyph_advance_like_the_missing_glyph_box()
    {
        var font = Fonts.Regular;
        Assert.False(font.HasGlyph(0xE000)); // private use
        Assert.True(font.Advance(0xE000, 20) > 0);
        Assert.Equal(font.Advance(0xE000, 20), font.Advance(0xE001, 20));
    }
}
