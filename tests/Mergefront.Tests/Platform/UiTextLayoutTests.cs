/*
 * Checks how text is split into lines, shrunk, aligned and decoded, using made-up glyph widths so
 * that each expected number can be worked out by hand. Most tests build a layout with the fixed
 * metrics and then inspect its lines, width, font size or origin. At size 40 a Latin glyph or
 * space is 20 wide and a CJK glyph 40.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class UiTextLayoutTests
{
    /// <summary>Every glyph half the font size wide, CJK glyphs a full size.</summary>
    private sealed class FixedMetrics : IFontMetrics
    {
        public float Advance(int codepoint) => codepoint >= 0x2E80 ? 1f : 0.5f;
    }

    private static readonly IFontMetrics Metrics = new FixedMetrics();

    /// <summary>
    /// Turns each line's start and length back into text. The cast to char holds one UTF-16 unit,
    /// so use it with characters below U+10000.
    /// </summary>
    private static string[] Lines(TextLayout l) =>
        l.Lines.Select(x => new string(l.Codepoints.Skip(x.Start).Take(x.Length).Select(c => (char)c).ToArray())).ToArray();

    /// <summary>
    /// At width 200, "HERO HAS" takes 8 x 20 = 160 and adding " REACHED" would make 320, so the
    /// line breaks there. Width 100 holds five letters, and 160 holds four CJK glyphs.
    /// </summary>
    [Theory]
    [InlineData("HERO HAS REACHED MAXIMUM LEVEL", 200f, new[] { "HERO HAS", "REACHED", "MAXIMUM", "LEVEL" })]
    [InlineData("REWARD VIDEO", 1000f, new[] { "REWARD VIDEO" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    // A word wider than the line is cut between letters.
    [InlineData("ABCDEFGHIJ", 100f, new[] { "ABCDE", "FGHIJ" })]
    // CJK breaks between any two characters.
    [InlineData("关卡免费关卡", 160f, new[] { "关卡免费", "关卡" })]
    public void Lines_break_at_spaces_cjk_and_line_feeds(string text, float width, string[] expected)
    {
        var layout = TextLayout.Build(text, Metrics, 40f, 1f, width, false, 10f, new Vector2(width, 1000));
        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f || l.Length == 1));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_whole()
    {
        var layout = TextLayout.Build("HERO HAS REACHED", Metrics, 40f, 1f, float.PositiveInfinity, false, 10f, new Vector2(50, 50));
        Assert.Single(layout.Lines);
        Assert.Equal(16 * 20f, layout.Width, 3);
    }

    /// <summary>
    /// "1.5M" is twice the font size wide, so 100 units allow a size of about 50. The long caption
    /// has 26 glyphs, still 390 wide at size 30, so it stops at the minimum and overflows.
    /// </summary>
    [Fact]
    public void Auto_shrink_lowers_the_size_until_it_fits_but_not_below_the_minimum()
    {
        var fit = TextLayout.Build("1.5M", Metrics, 100f, 1f, float.PositiveInfinity, true, 10f, new Vector2(100, 100));
        Assert.True(fit.Width <= 100.01f);
        Assert.True(fit.FontSize < 100f && fit.FontSize > 40f);
        var floor = TextLayout.Build("a very long caption indeed", Metrics, 100f, 1f, float.PositiveInfinity, true, 30f, new Vector2(50, 50));
        Assert.Equal(30f, floor.FontSize);
    }

    /// <summary>
    /// The origin is the line's left edge and top, with y pointing up. Centred: x = (240 - 80) / 2
    /// = 80 and top = (100 + 40) / 2 = 70.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 70f)]
    [InlineData(TextAnchor.LowerRight, 160f, 40f)]
    public void Alignment_places_the_line_box_inside_the_rectangle(TextAnchor anchor, float x, float top)
    {
        // One line of 4 glyphs: 80 wide, 40 high, in a 240 x 100 rectangle from (0, 0).
        var layout = TextLayout.Build("ABCD", Metrics, 40f, 1f, 240f, false, 10f, new Vector2(240, 100));
        var o = layout.LineOrigin(0, new Rect(0, 0, 240, 100), anchor);
        Assert.Equal(new Vector2(x, top), o);
    }

    [Fact]
    public void Surrogate_pairs_are_one_codepoint()
    {
        Assert.Equal(new[] { 0x1F600, 'a' }, TextLayout.ToCodepoints("\U0001F600a"));
    }
}
