using System.Numerics;

namespace Slingline.Platform.UI;

/// <summary>
/// Places an interface element inside its parent's rectangle (the screen for a canvas root).
/// Anchors are fractions of the parent, (0, 0) its bottom-left and (1, 1) its top-right. With both
/// anchors equal on an axis the element has <see cref="size"/> on that axis; with them apart it
/// stretches between them and <see cref="size"/> is added to that span (0 fills it exactly).
/// The transform's local position (x, y) moves the pivot from the anchor in reference pixels, y up,
/// and its local scale scales the element about its pivot, so tweens on the transform move and
/// punch interface elements like any other object.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the element that sits at the anchored position, (0, 0) bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size in reference pixels (added to the anchor span on stretched axes).</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { set { anchorMin = value; anchorMax = value; } }

    /// <summary>The element's rectangle on the current screen; false when it is not under a canvas.</summary>
    public bool TryGetScreenRect(out ScreenRect rect) => UILayout.TryGetRect(Object, out rect, out _);
}
