using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Rendering;

/// <summary>Draws laid-out rich text with a regular and a bold font.</summary>
internal sealed class TextDrawer : IDisposable
{
    readonly GameFont _regular, _bold;
    readonly TextLayout _layout = new();

    public TextDrawer(string? contentRoot)
    {
        _regular = GameFont.Load(Candidates(contentRoot, "DejaVuSans.ttf"));
        _bold = GameFont.Load(Candidates(contentRoot, "DejaVuSans-Bold.ttf"));
        if (!_bold.IsTrueType) { _bold.Dispose(); _bold = _regular; }
    }

    /// <summary>The content folder's fonts first, then the usual places of DejaVu Sans on Linux.</summary>
    static IEnumerable<string> Candidates(string? contentRoot, string file)
    {
        if (contentRoot != null) yield return Path.Combine(contentRoot, "fonts", file);
        yield return Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        yield return Path.Combine("/usr/share/fonts/TTF", file);
        yield return Path.Combine("/usr/share/fonts/dejavu", file);
        yield return Path.Combine("/usr/local/share/fonts", file);
    }

    public void Draw(RichText text, ScreenRect rect, float baseSize, float scale, Color color, bool bold,
        TextAnchor alignment, bool wrap, float lineSpacing)
    {
        if (text.Count == 0 || color.A <= 0) return;
        _layout.Build(text, _regular.Metrics, rect, baseSize, scale, color, bold, alignment, wrap, lineSpacing);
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
