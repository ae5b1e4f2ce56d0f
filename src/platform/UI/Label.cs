namespace Slingline.Platform.UI;

/// <summary>
/// A screen-space text in its interface rectangle (the parent's when the object has no
/// <see cref="UIRect"/>). Rich-text tags in <see cref="text"/> set size, colour and weight.
/// </summary>
public sealed class Label : Component
{
    public string text = "";
    /// <summary>Size in reference pixels (scaled with the canvas).</summary>
    public float fontSize = 48;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wordWrap = true;
    /// <summary>Tags are read; without it the text is shown as written.</summary>
    public bool richText = true;
    /// <summary>Extra space between lines as a factor of the font size.</summary>
    public float lineSpacing = 1.15f;
    /// <summary>A rim of this colour around every glyph keeps the text readable on a busy or bright background.</summary>
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Width of the rim in reference pixels; 0 draws none.</summary>
    public float outlineWidth;

    readonly TextCache _cache = new();

    /// <summary>Same as the field; for code that reads like other engines' labels.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>The text as parsed for drawing; parsed again only when it changed.</summary>
    public RichText Parsed => _cache.Get(text, richText);
}
