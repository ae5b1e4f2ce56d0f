using System.Numerics;
using Raylib_cs;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// A font on the GPU with its metrics. A TTF from the content folder or the system is used when
/// one is found; otherwise raylib's built-in font. Missing fonts never stop the game.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    const int BaseSize = 96;
    readonly Gpu _gpu;
    readonly Font _font;
    readonly bool _owned;

    GameFont(Gpu gpu, Font font, bool owned)
    {
        _gpu = gpu;
        _font = font;
        _owned = owned;
        var codepoints = new int[font.GlyphCount];
        var advances = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            codepoints[i] = font.Glyphs[i].Value;
            advances[i] = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        }
        Metrics = new FontMetrics(font.BaseSize, codepoints, advances);
    }

    public FontMetrics Metrics { get; }
    /// <summary>True for a loaded TTF, false for the built-in fallback.</summary>
    public bool IsTrueType => _owned;

    public static GameFont Load(Gpu gpu, IEnumerable<string> candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
                continue;
            }
            // smooth at every size the interface scales it to
            Raylib.GenTextureMipmaps(ref font.Texture);
            gpu.SetFilter(font.Texture, TextureFilter.Trilinear);
            return new GameFont(gpu, font, true);
        }
        return new GameFont(gpu, Raylib.GetFontDefault(), false);
    }

    /// <summary>Latin with accents and the punctuation and symbols texts are likely to use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x2764, 0x00D7 });
        return list.Distinct().ToArray();
    }

    /// <summary>Draws one glyph with its top-left at the given point (raylib's DrawTextCodepoint without its glyph search).</summary>
    public void DrawGlyph(int codepoint, float x, float y, float size, Raylib_cs.Color tint)
    {
        var i = Metrics.GlyphIndex(codepoint);
        if ((uint)i >= (uint)_font.GlyphCount) return;
        var scale = size / _font.BaseSize;
        var pad = _font.GlyphPadding;
        var rec = _font.Recs[i];
        var glyph = _font.Glyphs[i];
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        _gpu.TexturePart(_font.Texture, src, dst, tint);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
