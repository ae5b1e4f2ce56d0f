namespace Slingline.Desktop.Rendering;

/// <summary>
/// Glyph advances of a font at its base size, looked up without going through raylib (whose
/// lookup scans every glyph). Kept apart from the GPU font so that text layout can be tested.
/// </summary>
internal sealed class FontMetrics
{
    const int Direct = 512;
    readonly int[] _direct = new int[Direct];
    readonly Dictionary<int, int> _others = new();
    readonly float[] _advance;
    readonly int _fallback;

    /// <param name="codepoints">The codepoint of each glyph, in the font's order.</param>
    /// <param name="advances">Each glyph's advance at <paramref name="baseSize"/>.</param>
    public FontMetrics(int baseSize, ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances)
    {
        BaseSize = Math.Max(1, baseSize);
        _advance = advances.ToArray();
        Array.Fill(_direct, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            var cp = codepoints[i];
            if ((uint)cp < Direct) { if (_direct[cp] < 0) _direct[cp] = i; }
            else _others.TryAdd(cp, i);
        }
        _fallback = IndexOrMinus('?');
        if (_fallback < 0) _fallback = 0;
    }

    public int BaseSize { get; }

    int IndexOrMinus(int cp) => (uint)cp < Direct ? _direct[cp] : _others.GetValueOrDefault(cp, -1);

    /// <summary>The glyph drawn for a codepoint; '?' for those the font lacks.</summary>
    public int GlyphIndex(int cp)
    {
        var i = IndexOrMinus(cp);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>Horizontal advance in pixels at the given size.</summary>
    public float Advance(int cp, float size) => _advance.Length == 0 ? 0 : _advance[GlyphIndex(cp)] * size / BaseSize;
}
