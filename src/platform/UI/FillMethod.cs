namespace Slingline.Platform.UI;

/// <summary>How a filled image shows a part of itself.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }
