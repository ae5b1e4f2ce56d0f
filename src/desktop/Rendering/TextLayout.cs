using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Rendering;

/// <summary>One laid-out glyph: where it goes, in screen pixels, and how big.</summary>
internal struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y, Size;
    public Color Color;
    public bool Bold;
}

/// <summary>
/// Lays a rich text out in a rectangle: line breaks at newlines and, when wrapping, at the last
/// space that fits (inside a word too long for a line, at the last character that fits); lines are
/// aligned in the rectangle; glyphs of different sizes share a baseline. Buffers are reused.
/// </summary>
internal sealed class TextLayout
{
    const float Baseline = 0.8f; // fraction of a glyph's size above its baseline

    struct Line { public int Start, End; public float Width, Size; }

    Line[] _lines = new Line[8];
    PlacedGlyph[] _glyphs = new PlacedGlyph[64];

    public int Count { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, Count);
    public int LineCount { get; private set; }
    public float Height { get; private set; }

    /// <param name="baseSize">The label's size in reference pixels; glyph sizes resolve against it.</param>
    /// <param name="scale">Screen pixels per reference pixel.</param>
    public void Build(RichText text, FontMetrics metrics, ScreenRect rect, float baseSize, float scale,
        Color baseColor, bool baseBold, TextAnchor alignment, bool wrap, float lineSpacing)
    {
        Count = 0;
        LineCount = 0;
        var glyphs = text.Glyphs;
        if (_glyphs.Length < glyphs.Length) _glyphs = new PlacedGlyph[Math.Max(glyphs.Length, _glyphs.Length * 2)];
        var maxWidth = wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        var emptySize = baseSize * scale;

        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0, size = 0, sizeAtSpace = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var s = g.ResolveSize(baseSize) * scale;
            _glyphs[i] = new PlacedGlyph { Codepoint = g.Codepoint, Size = s, Color = Tint(g, baseColor), Bold = g.Bold || baseBold };
            if (g.Codepoint == '\n')
            {
                AddLine(start, i, width, size > 0 ? size : emptySize);
                start = i + 1; width = 0; size = 0; lastSpace = -1;
                continue;
            }
            var advance = metrics.Advance(g.Codepoint, s);
            if (width + advance > maxWidth && i > start && g.Codepoint != ' ')
            {
                if (lastSpace > start)
                {
                    // break at the space; it is not drawn
                    AddLine(start, lastSpace, widthAtSpace, sizeAtSpace);
                    start = lastSpace + 1;
                    width = 0; size = 0;
                    for (int k = start; k < i; k++) { width += metrics.Advance(glyphs[k].Codepoint, _glyphs[k].Size); size = MathF.Max(size, _glyphs[k].Size); }
                }
                else
                {
                    AddLine(start, i, width, size);
                    start = i; width = 0; size = 0;
                }
                lastSpace = -1;
            }
            if (g.Codepoint == ' ') { lastSpace = i; widthAtSpace = width; sizeAtSpace = MathF.Max(size, s); }
            width += advance;
            size = MathF.Max(size, s);
        }
        AddLine(start, glyphs.Length, width, size > 0 ? size : emptySize);

        float total = 0;
        for (int l = 0; l < LineCount; l++) total += _lines[l].Size * (l == 0 ? 1 : lineSpacing);
        Height = total;
        var y = rect.Y + (rect.Height - total) * alignment.Vertical();
        for (int l = 0; l < LineCount; l++)
        {
            var line = _lines[l];
            if (l > 0) y += line.Size * (lineSpacing - 1);
            var x = rect.X + (rect.Width - line.Width) * alignment.Horizontal();
            for (int i = line.Start; i < line.End; i++)
            {
                ref var p = ref _glyphs[i];
                p.X = x;
                p.Y = y + (line.Size - p.Size) * Baseline;
                x += metrics.Advance(p.Codepoint, p.Size);
                if (p.Codepoint != ' ' && p.Codepoint != '\n') _glyphs[Count++] = p;
            }
            y += line.Size;
        }
    }

    // a fading label fades its tagged colours too
    static Color Tint(in RichGlyph g, Color baseColor)
    {
        if (!g.HasColor) return baseColor;
        var c = g.Color;
        c.A *= baseColor.A;
        return c;
    }

    void AddLine(int start, int end, float width, float size)
    {
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new Line { Start = start, End = end, Width = width, Size = size };
    }
}
