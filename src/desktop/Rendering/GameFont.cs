using System.Numerics;
using Raylib_cs;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// A font on the GPU with its metrics. A TTF from the content folder or the system is used when
/// one is found; otherwise raylib's built-in font. Missing fonts never stop the game. Loading is in
/// two halves: the glyphs are rasterised on a worker thread while the window opens and the level
/// loads (<see cref="Rasterise"/>), and only the texture is made on the drawing thread.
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

    /// <summary>
    /// The GPU half of loading: the atlas the worker made becomes a texture; with no atlas (no font
    /// file found, or none readable), raylib's built-in font.
    /// </summary>
    public static GameFont Load(Gpu gpu, FontAtlas? atlas)
    {
        if (atlas == null) return new GameFont(gpu, Raylib.GetFontDefault(), false);
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        // smooth at every size the interface scales it to
        gpu.SetFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = BaseSize, GlyphCount = atlas.Count, GlyphPadding = FontAtlas.Padding,
            Texture = texture, Recs = atlas.Recs, Glyphs = atlas.Glyphs,
        };
        return new GameFont(gpu, font, true);
    }

    /// <summary>
    /// The CPU half of loading, for any thread: the first of the files that reads as a font,
    /// its glyphs rasterised at the base size and packed into an atlas with its mipmaps made.
    /// </summary>
    public static FontAtlas? Rasterise(IEnumerable<string> candidates)
    {
        var codepoints = Codepoints();
        foreach (var path in candidates)
        {
            byte[] data;
            try
            {
                if (!File.Exists(path)) continue;
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, FontAtlas.Padding, 0);
            // the glyph images are only needed for drawing into images, which the game never does
            for (int i = 0; i < codepoints.Length; i++) { Raylib.UnloadImage(glyphs[i].Image); glyphs[i].Image = default; }
            if (image.Data == null) { Raylib.UnloadFontData(glyphs, codepoints.Length); Raylib.MemFree(recs); continue; }
            Raylib.ImageMipmaps(ref image);
            return new FontAtlas(glyphs, recs, codepoints.Length, image);
        }
        return null;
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

/// <summary>A font's glyphs and atlas image (with mipmaps) in raylib's memory, not yet on the GPU.</summary>
internal sealed unsafe class FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
{
    // raylib's own padding around each glyph in the atlas
    public const int Padding = 4;
    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public int Count { get; } = count;
    public Image Image { get; } = image;
}
