using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Rendering;

/// <summary>Draws laid-out rich text with a regular and a bold font.</summary>
internal sealed class TextDrawer : IDisposable
{
    readonly GameFont _regular, _bold;
    readonly TextLayout _layout = new();

    /// <param name="fonts">The regular and bold atlases, rasterised ahead (<see cref="Rasterise"/>).</param>
    public TextDrawer(Gpu gpu, Task<(FontAtlas? Regular, FontAtlas? Bold)> fonts)
    {
        var (regular, bold) = fonts.GetAwaiter().GetResult();
        _regular = GameFont.Load(gpu, regular);
        _bold = GameFont.Load(gpu, bold);
        if (!_bold.IsTrueType) { _bold.Dispose(); _bold = _regular; }
    }

    /// <summary>Starts rasterising the two faces on a worker thread; the drawing thread uploads them later.</summary>
    public static Task<(FontAtlas? Regular, FontAtlas? Bold)> Rasterise(string? contentRoot) => Task.Run(() =>
        (GameFont.Rasterise(Candidates(contentRoot, "DejaVuSans.ttf")), GameFont.Rasterise(Candidates(contentRoot, "DejaVuSans-Bold.ttf"))));

    /// <summary>The content folder's fonts first, then the usual places of DejaVu Sans on Linux.</summary>
    static IEnumerable<string> Candidates(string? contentRoot, string file)
    {
        if (contentRoot != null) yield return Path.Combine(contentRoot, "fonts", file);
        yield return Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        yield return Path.Combine("/usr/share/fonts/TTF", file);
        yield return Path.Combine("/usr/share/fonts/dejavu", file);
        yield return Path.Combine("/usr/local/share/fonts", file);
    }

    // eight directions around a glyph for its outline
    static readonly (float X, float Y)[] Rim =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1), (0.707f, 0.707f), (-0.707f, 0.707f), (0.707f, -0.707f), (-0.707f, -0.707f),
    };

    /// <summary>
    /// Draws the text; with an outline width (screen pixels) above 0, every glyph first gets a rim of
    /// the outline colour, its alpha scaled by the glyph's own.
    /// </summary>
    public void Draw(RichText text, ScreenRect rect, float baseSize, float scale, Color color, bool bold,
        TextAnchor alignment, bool wrap, float lineSpacing, Color outline = default, float outlineWidth = 0)
    {
        if (text.Count == 0 || color.A <= 0) return;
        _layout.Build(text, _regular.Metrics, rect, baseSize, scale, color, bold, alignment, wrap, lineSpacing);
        if (outlineWidth > 0 && outline.A > 0)
            foreach (ref readonly var g in _layout.Glyphs)
            {
                if (g.Color.A <= 0) continue;
                var rim = Colors.ToRaylib(outline with { A = outline.A * g.Color.A });
                var font = g.Bold && !ReferenceEquals(_bold, _regular) ? _bold : _regular;
                for (int i = 0; i < Rim.Length; i++)
                    font.DrawGlyph(g.Codepoint, g.X + Rim[i].X * outlineWidth, g.Y + Rim[i].Y * outlineWidth, g.Size, rim);
            }
        foreach (ref readonly var g in _layout.Glyphs)
        {
            var tint = Colors.ToRaylib(g.Color);
            if (tint.A == 0) continue;
            if (g.Bold && !ReferenceEquals(_bold, _regular)) _bold.DrawGlyph(g.Codepoint, g.X, g.Y, g.Size, tint);
            else
            {
                _regular.DrawGlyph(g.Codepoint, g.X, g.Y, g.Size, tint);
                // no bold face: a second pass a pixel over thickens the strokes
                if (g.Bold) _regular.DrawGlyph(g.Codepoint, g.X + MathF.Max(1, g.Size / 40), g.Y, g.Size, tint);
            }
        }
    }

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }
}
