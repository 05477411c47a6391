/*
 * Checks line breaking and block height without a scene. Break fills a list with ranges into the
 * source text, and the test cuts those ranges out again to compare them with the expected lines. A
 * width of 0 turns wrapping off, leaving only explicit line breaks.
 */
using Quarry.Engine.UI.Text;

namespace Quarry.Engine.Tests.Behavior.UI;

public class TextLayoutTests
{
    // The approximate face gives every character the same advance: 0.55 × 20 = 11 units.
    private static readonly UiFont Fixed = UiFont.Approximate;
    /// <summary>
    /// At 11 units a character, the widths in the cases below are character counts: 44 holds four
    /// and 77 holds seven, while 76 is one unit too narrow for "aaa bbb".
    /// </summary>
    private const float Size = 20;

    [Theory]
    [InlineData("", 100, new string[0])]
    [InlineData("one line", 0, new[] { "one line" })]
    [InlineData("Enemies Killed : 3\nTotal Coins : 150", 0, new[] { "Enemies Killed : 3", "Total Coins : 150" })]
    [InlineData("a\n\nb\n", 0, new[] { "a", "", "b", "" })]
    [InlineData("aaa bbb ccc", 77, new[] { "aaa bbb", "ccc" })]          // 7 chars fit exactly
    [InlineData("aaa bbb ccc", 76, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa   bbb", 44, new[] { "aaa", "bbb" })]                // runs of spaces vanish at the break
    [InlineData("abcdefghij", 44, new[] { "abcd", "efgh", "ij" })]       // a word wider than the box is split
    [InlineData("x Total Coins : \nnext", 0, new[] { "x Total Coins :", "next" })]
    [InlineData("ab\r\ncd", 0, new[] { "ab", "cd" })]
    public void Breaks_lines_at_breaks_and_at_the_last_fitting_space(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Fixed, Size, width, lines);
        var got = lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(expected, got);
        // Width must match the trimmed range: spaces dropped at a break or at a line's end, and
        // the carriage return, add nothing to it.
        foreach (var l in lines)
            Assert.Equal(11f * l.Length, l.Width, 3);
    }

    [Fact]
    public void Block_height_counts_line_steps_plus_one_line()
    {
        var fonts = UiFontSet.Load(UiFontSet.ShippedDirectory, _ => { });
        Assert.Equal(0, TextLayout.BlockHeight(0, Fixed, Size, 1));
        Assert.Equal(Size, TextLayout.BlockHeight(1, fonts.Regular, Size, 1));
        // Three lines have two steps between them, each stretched by the 1.5 spacing, and the last
        // line adds only its font size.
        Assert.Equal(2 * fonts.Regular.LineHeight(Size) * 1.5f + Size, TextLayout.BlockHeight(3, fonts.Regular, Size, 1.5f), 3);
    }
}
