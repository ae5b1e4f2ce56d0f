namespace Slingline.Platform.UI;

/// <summary>How a rich-text size is given: in reference pixels, or as a factor of the label's own size.</summary>
public enum TextSizeMode : byte { Inherit, Absolute, Relative }
