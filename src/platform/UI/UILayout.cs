using System.Numerics;

namespace Slingline.Platform.UI;

/// <summary>
/// Computes where interface elements are on the screen. An object without a <see cref="UIRect"/>
/// under a canvas fills its parent's rectangle; its children are placed in that rectangle.
/// </summary>
public static class UILayout
{
    /// <summary>The nearest canvas on the object or its ancestors.</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// The object's rectangle in screen pixels and its scale (screen pixels per reference pixel,
    /// including the canvas scale and the local scales of the interface ancestors).
    /// </summary>
    public static bool TryGetRect(SceneObject o, out ScreenRect rect, out Vector2 scale)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            var screen = o.World.Screen;
            rect = new ScreenRect(0, 0, screen.Width, screen.Height);
            var s = canvas.ScaleFor(screen.Width, screen.Height);
            scale = new Vector2(s, s);
            return true;
        }
        var parent = o.Parent;
        if (parent == null || !TryGetRect(parent, out var parentRect, out var parentScale))
        {
            rect = default;
            scale = Vector2.One;
            return false;
        }
        ChildRect(o, parentRect, parentScale, out rect, out scale);
        return true;
    }

    /// <summary>A child's rectangle and scale from its parent's, for walking a tree from the top.</summary>
    public static void ChildRect(SceneObject child, ScreenRect parentRect, Vector2 parentScale, out ScreenRect rect, out Vector2 scale)
    {
        var canvas = child.GetComponent<Canvas>();
        if (canvas != null)
        {
            var screen = child.World.Screen;
            rect = new ScreenRect(0, 0, screen.Width, screen.Height);
            var s = canvas.ScaleFor(screen.Width, screen.Height);
            scale = new Vector2(s, s);
            return;
        }
        var r = child.GetComponent<UIRect>();
        if (r == null)
        {
            rect = parentRect;
            scale = parentScale;
            return;
        }
        var local = child.Transform.LocalScale;
        var localScale = new Vector2(local.X, local.Y);
        Place(r, child.Transform.LocalPosition, localScale, parentRect, parentScale, out rect);
        scale = parentScale * localScale;
    }

    /// <summary>Lays one element out in its parent's rectangle. Works in y-up space, then flips to screen space.</summary>
    internal static void Place(UIRect r, Vector3 position, Vector2 localScale, ScreenRect parent, Vector2 parentScale, out ScreenRect rect)
    {
        var parentBottom = parent.Y + parent.Height; // screen y of the parent's bottom edge
        static float Axis(float origin, float length, float aMin, float aMax, float size, float pivot, float offset, float s, float ps, out float extent)
        {
            var lo = origin + aMin * length;
            var hi = origin + aMax * length;
            var span = hi - lo + size * ps;
            var pivotPos = lo + (hi - lo) * pivot + offset * ps;
            extent = span * s;
            return pivotPos - extent * pivot;
        }
        var x = Axis(parent.X, parent.Width, r.anchorMin.X, r.anchorMax.X, r.size.X, r.pivot.X, position.X, localScale.X, parentScale.X, out var w);
        // y up from the parent's bottom edge
        var yUp = Axis(0, parent.Height, r.anchorMin.Y, r.anchorMax.Y, r.size.Y, r.pivot.Y, position.Y, localScale.Y, parentScale.Y, out var h);
        rect = new ScreenRect(x, parentBottom - yUp - h, w, h);
    }
}
