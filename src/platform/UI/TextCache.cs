namespace Slingline.Platform.UI;

/// <summary>
/// The parsed form of a label's text, kept until the text changes: setting the same text every
/// frame (as level labels do) parses once.
/// </summary>
public sealed class TextCache
{
    readonly RichText _parsed = new();
    string? _source;
    bool _rich;

    public RichText Get(string? text, bool richText)
    {
        text ??= "";
        if (_source == null || _rich != richText || !string.Equals(_source, text, StringComparison.Ordinal))
        {
            RichTextParser.Parse(text, _parsed, richText);
            _source = text;
            _rich = richText;
        }
        return _parsed;
    }
}
