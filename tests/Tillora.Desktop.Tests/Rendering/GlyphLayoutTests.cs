/*
 * Checks text layout without a window or a real font: a fake measure makes a glyph as wide as its
 * size, so the expected positions can be worked out by hand. The tests lay text out through one
 * helper, which fixes the size at 10 and the colour at white, and then read the placed glyphs'
 * positions, styles and code points.
 */
using System.Text;
using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

public class GlyphLayoutTests
{
    // Every glyph is as wide as its size: easy sums.
    private static float Mono(int cp, float size, bool bold) => size;

    private static readonly TextColor White = new(255, 255, 255);

    private static List<PlacedGlyph> Lay(string text, float w = 1000, float h = 100, bool wrap = false, HAlign ha = HAlign.Left,
        VAlign va = VAlign.Top, bool rich = true) =>
        GlyphLayout.Layout(text, rich, 10, White, false, w, h, wrap, ha, va, Mono);

    private static string Chars(IEnumerable<PlacedGlyph> g) => string.Concat(g.Select(x => char.ConvertFromUtf32(x.Codepoint)));

    [Fact]
    public void DecomposedVietnameseIsComposedIntoOneGlyphPerLetter()
    {
        string decomposed = "Xin cha\u0300o".Normalize(NormalizationForm.FormD);
        var g = Lay(decomposed);
        Assert.Equal("Xinchào", Chars(g));
        Assert.Contains(g, x => x.Codepoint == 'à');
    }

    [Theory]
    [InlineData(HAlign.Left, VAlign.Top, 0, 0)]
    [InlineData(HAlign.Center, VAlign.Middle, 35, 45)]
    [InlineData(HAlign.Right, VAlign.Bottom, 70, 90)]
    public void AlignmentPlacesTheLineInTheBox(HAlign h, VAlign v, float x, float y)
    {
        var g = Lay("abc", w: 100, h: 100, ha: h, va: v);
        Assert.Equal(x, g[0].X);
        Assert.Equal(y, g[0].Y);
    }

    [Fact]
    public void WrapBreaksAtSpacesAndSplitsWordsLongerThanTheBox()
    {
        // "aa bb" would need 50 of the 45, so each word gets its own line, 12 further down.
        var g = Lay("aa bb cc", w: 45, wrap: true);
        Assert.Equal([0f, 12f, 24f], g.Select(x => x.Y).Distinct());
        Assert.Equal(0, g.First(x => x.Codepoint == 'b').X);

        // Three glyphs fill the 30 exactly and still fit, so eight letters split 3 + 3 + 2.
        var split = Lay("abcdefgh", w: 30, wrap: true);
        Assert.Equal(3, split.Count(x => x.Y == 0));
        Assert.Equal(3, split.Select(x => x.Y).Distinct().Count());
    }

    [Fact]
    public void An_address_longer_than_the_line_breaks_after_a_slash_or_a_query_mark_not_inside_a_name()
    {
        // 10 wide glyphs, a box of 12: "ab/cd?id=xy" breaks as "ab/", "cd?id=", "xy" rather than every 12 characters.
        var g = Lay("go ab/cd?id=xyzw", w: 120, wrap: true);
        string Line(float y) => Chars(g.Where(x => x.Y == y));
        // The address first moves to a line of its own, where its 13 glyphs are one too many for
        // 12, so it breaks after "=" and keeps "xyzw" whole.
        Assert.Equal(["go", "ab/cd?id=", "xyzw"], g.Select(x => x.Y).Distinct().Select(Line));
    }

    [Fact]
    public void RichTagsSetBoldColourAndSizeAndUnknownTagsShowAsText()
    {
        var g = Lay("<b>a</b><color=#FF0000>b</color><size=20>c</size><i>d");
        Assert.True(g[0].Bold);
        Assert.Equal(new TextColor(255, 0, 0), g[1].Color);
        Assert.Equal(20, g[2].Size);
        Assert.Equal("abc<i>d", Chars(g));
        Assert.Equal("<b>a", Chars(Lay("<b>a", rich: false)));
    }

    [Fact]
    public void LineBreaksStartNewLines()
    {
        var g = Lay("a\nb\r\nc");
        Assert.Equal([0f, 12f, 24f], g.Select(x => x.Y));
        Assert.All(g, x => Assert.Equal(0, x.X));
        // The width is the widest line's, 10; the height is two line steps of 12 plus the last
        // line's own 10.
        Assert.Equal((10f, 34f), GlyphLayout.Measure("a\nb\nc", false, 10, Mono));
    }
}
