/*
 * Turns a marked-up string into a flat run of styled glyphs in one pass from left to right. Parse
 * keeps one running style and hands each bracketed span to TryTag, which either changes that style
 * or refuses the span, leaving it to be emitted as plain characters. Emit stamps the running style
 * on each glyph, so later stages need no knowledge of tags. Size and colour keep enclosing values
 * on per-thread stacks, while bold and italic need only depth counters.
 */
using System.Globalization;

namespace Slingline.Platform.UI;

/// <summary>
/// Parses the rich-text tags labels understand: &lt;size=N&gt; (reference pixels), &lt;size=N%&gt;
/// (of the label's size), &lt;color=#RRGGBB&gt; / #RRGGBBAA / #RGB / a few colour names, &lt;b&gt;,
/// &lt;i&gt; and &lt;br&gt;, each closed by its &lt;/tag&gt;. Anything that is not a well-formed known tag
/// stays in the text as written, so a stray "&lt;" never swallows the rest of a label.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Both stacks store whole styles, but a closing tag reads back only its own fields, size or
    /// colour.
    /// </summary>
    struct Style
    {
        public TextSizeMode SizeMode;
        public float Size;
        public bool HasColor;
        public Color Color;
        public bool Bold;
        public bool Italic;
    }

    /// <summary>
    /// Built on first use in Parse, because an initialiser on a thread-static field runs for one
    /// thread only. Old entries may stay in them, since depths restart at zero with each parse.
    /// </summary>
    [ThreadStatic] static Style[]? t_sizeStack, t_colorStack;

    /// <summary>A new parse of the text (allocates; labels reuse one <see cref="RichText"/> instead).</summary>
    public static RichText Parse(string text, bool richText = true)
    {
        var r = new RichText();
        Parse(text, r, richText);
        return r;
    }

    /// <summary>Parses into an existing result, reusing its storage.</summary>
    public static void Parse(string? text, RichText into, bool richText = true)
    {
        // Null parses as empty text. The glyphs of the previous parse are dropped, so a caller
        // must not rely on them after passing the same result in again.
        text ??= "";
        into.Clear();
        into.Source = text;
        var sizes = t_sizeStack ??= new Style[8];
        var colors = t_colorStack ??= new Style[8];
        // Fresh depths and style for each call mean that a tag left open lasts to the end of its
        // text and does not reach the next parse.
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0, italicDepth = 0;
        var style = default(Style);

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (richText && c == '<')
            {
                int end = text.IndexOf('>', i + 1);
                // Fails for "<>" and for a missing '>'. A refused '<' is emitted alone and
                // scanning resumes right after it, so in "a < b <b>x</b>" the first span, " b <b",
                // is refused but the real bold tag is still found.
                if (end > i + 1 && TryTag(text.AsSpan(i + 1, end - i - 1), ref style, into,
                        sizes, ref sizeDepth, colors, ref colorDepth, ref boldDepth, ref italicDepth))
                {
                    i = end;
                    continue;
                }
            }
            int cp = c;
            // A surrogate pair becomes one glyph, and '\r' is dropped so that a Windows line
            // ending gives a single break.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            else if (c == '\r') continue;
            Emit(into, cp, style);
        }
    }

    static void Emit(RichText into, int cp, in Style s) => into.Add(new RichGlyph
    {
        Codepoint = cp, SizeMode = s.SizeMode, Size = s.Size,
        HasColor = s.HasColor, Color = s.Color, Bold = s.Bold, Italic = s.Italic,
    });

    /// <summary>
    /// True means the tag is consumed and hidden. Each refusal comes before any change to the style
    /// or depths, so a malformed tag has no effect beyond showing as text.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref Style style, RichText into,
        Style[] sizes, ref int sizeDepth, Style[] colors, ref int colorDepth, ref int boldDepth, ref int italicDepth)
    {
        tag = tag.Trim();
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..].Trim();
        int eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(tag[(eq + 1)..].Trim());

        if (Is(name, "b") && eq < 0)
        {
            // Only the outermost close ends bold: in "<b>x<b>y</b>z</b>" z is still bold. A close
            // with nothing open is swallowed.
            if (closing) { if (boldDepth > 0 && --boldDepth == 0) style.Bold = false; }
            else { boldDepth++; style.Bold = true; }
            return true;
        }
        if (Is(name, "i") && eq < 0)
        {
            if (closing) { if (italicDepth > 0 && --italicDepth == 0) style.Italic = false; }
            else { italicDepth++; style.Italic = true; }
            return true;
        }
        if (Is(name, "br") && eq < 0 && !closing)
        {
            Emit(into, '\n', style);
            return true;
        }
        if (Is(name, "size"))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                // Restoring just the size fields lets tags overlap: in
                // "<size=60><color=red>a</size>b</color>" b loses the size but stays red.
                if (sizeDepth > 0) { var prev = sizes[--sizeDepth]; style.SizeMode = prev.SizeMode; style.Size = prev.Size; }
                return true;
            }
            if (!TryParseSize(value, out var mode, out var size)) return false;
            Push(ref sizes, ref sizeDepth, style);
            t_sizeStack = sizes;
            style.SizeMode = mode;
            style.Size = size;
            return true;
        }
        if (Is(name, "color") || Is(name, "colour"))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                if (colorDepth > 0) { var prev = colors[--colorDepth]; style.HasColor = prev.HasColor; style.Color = prev.Color; }
                return true;
            }
            if (!TryParseColor(value, out var color)) return false;
            Push(ref colors, ref colorDepth, style);
            t_colorStack = colors;
            style.HasColor = true;
            style.Color = color;
            return true;
        }
        return false;
    }

    static void Push(ref Style[] stack, ref int depth, in Style s)
    {
        if (depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[depth++] = s;
    }

    static bool Is(ReadOnlySpan<char> name, string expected) => name.Equals(expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Strips one pair of matching quotes; the length check stops a lone quote from counting as
    /// both ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>"40" (reference pixels), "150%" (of the label's size), "2em" (times the label's size).</summary>
    public static bool TryParseSize(ReadOnlySpan<char> v, out TextSizeMode mode, out float size)
    {
        mode = TextSizeMode.Absolute;
        size = 0;
        if (v.EndsWith("%"))
        {
            mode = TextSizeMode.Relative;
            // "150%" gives 1.5, which ResolveSize turns into 72 for a label of size 48. The
            // invariant culture keeps '.' as the decimal point on every device.
            if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
            size /= 100f;
        }
        else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            mode = TextSizeMode.Relative;
            if (!float.TryParse(v[..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
        }
        else
        {
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
        }
        // Float parsing accepts "NaN" and infinities, so they are refused here along with
        // negatives; zero passes.
        return float.IsFinite(size) && size >= 0;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", "#RGB" or one of a few names (red, green, blue, white, black, yellow, orange, purple, grey).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 3)
            {
                Span<char> full = stackalloc char[6];
                // Doubles each digit, so "#F80" becomes "FF8800". The string copy is needed
                // because a span over stack memory may not leave this block.
                for (int k = 0; k < 3; k++) full[2 * k] = full[2 * k + 1] = hex[k];
                hex = full.ToString();
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var x)) return false;
            // Six digits gain an opaque alpha byte, so both lengths unpack alike as red, green,
            // blue, alpha from the top byte down.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            return true;
        }
        foreach (var (name, c) in s_named)
            if (Is(v, name)) { color = c; return true; }
        return false;
    }

    /// <summary>
    /// Searched in order, ignoring case; both spellings of grey are listed.
    /// </summary>
    static readonly (string, Color)[] s_named =
    {
        ("red", new Color(1, 0, 0)), ("green", new Color(0, 1, 0)), ("blue", new Color(0, 0, 1)),
        ("white", Color.White), ("black", Color.Black), ("yellow", new Color(1, 1, 0)),
        ("orange", new Color(1, 0.5f, 0)), ("purple", new Color(0.63f, 0.13f, 0.94f)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)),
    };
}
