namespace Slingline.Platform.UI;

/// <summary>
/// A text with its tags taken out: the visible characters (line breaks included) and their styles.
/// Reused between parses so a label whose text does not change costs nothing per frame.
/// </summary>
public sealed class RichText
{
    RichGlyph[] _glyphs = new RichGlyph[16];

    /// <summary>The text this was parsed from.</summary>
    public string Source { get; internal set; } = "";
    public int Count { get; private set; }
    public ReadOnlySpan<RichGlyph> Glyphs => _glyphs.AsSpan(0, Count);
    public ref readonly RichGlyph this[int index] => ref _glyphs[index];

    /// <summary>The visible text without tags (allocates; for tests and tools).</summary>
    public string PlainText
    {
        get
        {
            var sb = new System.Text.StringBuilder(Count);
            foreach (var g in Glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
            return sb.ToString();
        }
    }

    internal void Clear() => Count = 0;

    internal void Add(in RichGlyph glyph)
    {
        if (Count == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[Count++] = glyph;
    }
}
