/*
 * Checks line breaking, alignment, mixed sizes and colours in TextLayout against positions worked
 * out by hand. Most tests go through Lay, which parses the text and builds a fresh layout with the
 * shared Metrics; the colour test calls Build itself to pass a half-transparent label colour.
 * Lines turns placed glyphs back into strings, so expected lines can be written as text.
 */
using Slingline.Desktop.Rendering;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    // every glyph is half as wide as it is high: at size 20 a glyph is 10 pixels wide
    static readonly FontMetrics Metrics = MakeMetrics();

    static FontMetrics MakeMetrics()
    {
        // Code points 32 to 126, each with an advance of 10 at size 20.
        var cps = Enumerable.Range(32, 95).ToArray();
        return new FontMetrics(20, cps, cps.Select(_ => 10f).ToArray());
    }

    static TextLayout Lay(string text, ScreenRect rect, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float size = 20)
    {
        var layout = new TextLayout();
        layout.Build(RichTextParser.Parse(text), Metrics, rect, size, 1, Color.White, false, align, wrap, 1f);
        return layout;
    }

    /// <summary>
    /// Glyphs are grouped by their exact Y, so this suits text of one size only. An empty line
    /// places no glyphs and leaves no entry: "a\nb\n\nc" gives three strings, not four.
    /// </summary>
    static string[] Lines(TextLayout l)
        => l.Glyphs.ToArray().GroupBy(g => g.Y).OrderBy(g => g.Key)
            .Select(g => new string(g.OrderBy(x => x.X).Select(x => (char)x.Codepoint).ToArray())).ToArray();

    /// <summary>
    /// A line may fill its width exactly: in the long word ten glyphs of 10 make 100, and the
    /// eleventh starts the next line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, new[] { "onetwo", "three" })]  // "one two" is 70 wide; " three" would pass 100 (spaces are not placed)
    [InlineData("one two three", 1000f, new[] { "onetwothree" })]     // one line (spaces are not placed)
    [InlineData("abcdefghijklmno", 100f, new[] { "abcdefghij", "klmno" })] // a word too long breaks where it must
    [InlineData("a\nb\n\nc", 1000f, new[] { "a", "b", "c" })]
    public void Lines_break_at_spaces_then_anywhere(string text, float width, string[] lines)
        => Assert.Equal(lines, Lines(Lay(text, new ScreenRect(0, 0, width, 500))));

    /// <summary>
    /// The text is 13 characters, 130 wide in a rectangle of 50, so it would break if wrapping were
    /// on.
    /// </summary>
    [Fact]
    public void Without_wrapping_a_line_runs_past_its_rectangle()
        => Assert.Single(Lines(Lay("one two three", new ScreenRect(0, 0, 50, 500), wrap: false)));

    /// <summary>
    /// The space left over is 100 - 30 = 70 across and 100 - 20 = 80 down: centring takes half of
    /// each, 35 and 40, and the lower right takes all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 40f)]
    [InlineData(TextAnchor.LowerRight, 70f, 80f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, float x, float y)
    {
        // "abc" is 30 x 20 in a 100 x 100 rectangle at (0, 0)
        var g = Lay("abc", new ScreenRect(0, 0, 100, 100), align).Glyphs[0];
        Assert.Equal(x, g.X, 3);
        Assert.Equal(y, g.Y, 3);
    }

    [Fact]
    public void A_bigger_glyph_makes_its_line_taller_and_shares_the_baseline()
    {
        var l = Lay("a<size=200%>B</size>", new ScreenRect(0, 0, 1000, 1000));
        var small = l.Glyphs[0];
        var big = l.Glyphs[1];
        Assert.Equal(40f, big.Size);
        Assert.Equal(40f, l.Height);
        Assert.Equal(10f, big.X); // after one small glyph
        // The baseline lies 0.8 of the size below a glyph's top: 16 for the small one and 32 for
        // the big one, so the small glyph starts 16 lower.
        Assert.Equal(small.Y + small.Size * 0.8f, big.Y + big.Size * 0.8f, 3);
    }

    [Fact]
    public void Tag_colours_fade_with_the_label()
    {
        var layout = new TextLayout();
        layout.Build(RichTextParser.Parse("<color=#FF0000>r</color>w"), Metrics, new ScreenRect(0, 0, 100, 100), 20, 1,
            new Color(1, 1, 1, 0.5f), false, TextAnchor.UpperLeft, true, 1f);
        // The tag replaces red, green and blue, while the alpha of 0.5 still comes from the label.
        Assert.Equal(new Color(1, 0, 0, 0.5f), layout.Glyphs[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), layout.Glyphs[1].Color);
    }

    /// <summary>
    /// 0x4E2D lies outside the 32 to 126 that Metrics holds, while the question mark is inside.
    /// </summary>
    [Fact]
    public void Characters_the_font_lacks_take_the_place_of_a_question_mark()
        => Assert.Equal(Metrics.GlyphIndex('?'), Metrics.GlyphIndex(0x4E2D));
}
