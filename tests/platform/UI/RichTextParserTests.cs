/*
 * Pins down how RichTextParser.Parse turns marked-up text into glyphs: which tags are taken out,
 * what is kept as written, and which size, colour and weight each glyph carries. An index into the
 * result counts shown characters, so tags never take up a position. Sizes and colours are resolved
 * against a fallback the caller passes in. The last test goes through Label, which keeps its
 * parsed result while the text stays equal.
 */
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Platform.Tests.UI;

public class RichTextParserTests
{
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<b>bold</b> and <i>slanted</i>", "bold and slanted")]
    [InlineData("a <size=40>big</size> b", "a big b")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<size=\"150%\">quoted</size>", "quoted")]
    [InlineData("line<br>two", "line\ntwo")]
    [InlineData("windows\r\nline", "windows\nline")]
    // not tags: kept as written
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<>", "<>")]
    [InlineData("open <size=20", "open <size=20")]
    // a closing tag with nothing open is dropped, not shown
    [InlineData("</b>stray</size>", "stray")]
    [InlineData("", "")]
    public void Tags_are_taken_out_and_anything_else_stays(string text, string plain)
        => Assert.Equal(plain, RichTextParser.Parse(text).PlainText);

    [Fact]
    public void Without_rich_text_the_tags_are_shown()
        => Assert.Equal("<b>x</b>", RichTextParser.Parse("<b>x</b>", richText: false).PlainText);

    [Fact]
    public void Size_tags_nest_and_restore_the_outer_size()
    {
        // With a label size of 30, b is 50% of 30 = 15, not half of the enclosing 40. Closing the
        // inner tag brings back 40 for c, and closing the outer one leaves d at 30.
        var r = RichTextParser.Parse("<size=40>a<size=50%>b</size>c</size>d");
        Assert.Equal("abcd", r.PlainText);
        Assert.Equal(40f, r[0].ResolveSize(30));
        Assert.Equal(15f, r[1].ResolveSize(30)); // percent of the label's own size
        Assert.Equal(40f, r[2].ResolveSize(30));
        Assert.Equal(30f, r[3].ResolveSize(30));
    }

    [Fact]
    public void Percent_size_doubles_the_number_after_the_tag()
    {
        // the overlay's highest-index line: two spaces, then the value at twice the size
        var r = RichTextParser.Parse("Settings - Highest Index:  <size=200%>7");
        Assert.Equal("Settings - Highest Index:  7", r.PlainText);
        // The second space comes just before the tag, so it still inherits its size. The 7 gets
        // 200% of 36 = 72, though the tag is never closed.
        Assert.Equal(TextSizeMode.Inherit, r[r.Count - 2].SizeMode);
        Assert.Equal(72f, r[r.Count - 1].ResolveSize(36));
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#FF800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("#F80", 1f, 136 / 255f, 0f, 1f)]
    [InlineData("\"#00FF00\"", 0f, 1f, 0f, 1f)]
    [InlineData("yellow", 1f, 1f, 0f, 1f)]
    public void Colour_values(string value, float r, float g, float b, float a)
    {
        // Each pair of hex digits is one channel over 255, a short form doubles each digit (8
        // becomes hex 88, which is 136), and alpha is 1 when left out. The y after the closing tag
        // has no colour and takes the fallback.
        var glyph = RichTextParser.Parse($"<color={value}>x</color>y");
        Assert.True(glyph[0].HasColor);
        Assert.Equal(new Color(r, g, b, a), glyph[0].Color);
        Assert.False(glyph[1].HasColor);
        Assert.Equal(Color.White, glyph[1].ResolveColor(Color.White));
    }

    [Fact]
    public void Styles_nest_independently()
    {
        // Closing the blue tag goes back to red while bold stays on, so a closing tag ends its own
        // kind of style only.
        var r = RichTextParser.Parse("<color=#FF0000>r<b>R<color=#0000FF>B</color>R</b>r</color>");
        Assert.Equal("rRBRr", r.PlainText);
        Color red = new(1, 0, 0), blue = new(0, 0, 1);
        Assert.Equal(new[] { red, red, blue, red, red }, r.Glyphs.ToArray().Select(g => g.Color));
        Assert.Equal(new[] { false, true, true, true, false }, r.Glyphs.ToArray().Select(g => g.Bold));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_glyph()
    {
        // The middle character takes two UTF-16 chars in the string, yet the count is 3, not 4.
        var r = RichTextParser.Parse("a\U0001F600b");
        Assert.Equal(3, r.Count);
        Assert.Equal(0x1F600, r[1].Codepoint);
    }

    [Fact]
    public void A_label_parses_again_only_when_its_text_changes()
    {
        var label = new Label { text = "<b>LEVEL</b> 3" };
        var first = label.Parsed;
        Assert.Equal("LEVEL 3", first.PlainText);
        var source = first.Source;
        label.text = string.Concat("<b>LEVEL</b> ", "3"); // equal text, a new string each frame
        // Same compares references: Source is still the first string, which shows that the equal
        // text did not cause a new parse.
        Assert.Same(source, label.Parsed.Source);
        label.text = "TUTORIAL";
        Assert.Equal("TUTORIAL", label.Parsed.PlainText);
    }
}
