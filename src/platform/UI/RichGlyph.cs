namespace Slingline.Platform.UI;

/// <summary>One visible character of a parsed rich text with the style its tags gave it.</summary>
public struct RichGlyph
{
    public int Codepoint;
    public TextSizeMode SizeMode;
    /// <summary>Reference pixels (Absolute) or a factor of the label's font size (Relative).</summary>
    public float Size;
    public bool HasColor;
    public Color Color;
    public bool Bold;
    public bool Italic;

    /// <summary>The glyph's size in reference pixels for a label of the given size.</summary>
    public readonly float ResolveSize(float baseSize) => SizeMode switch
    {
        TextSizeMode.Absolute => Size,
        TextSizeMode.Relative => baseSize * Size,
        _ => baseSize,
    };

    public readonly Color ResolveColor(Color baseColor) => HasColor ? Color : baseColor;
}
