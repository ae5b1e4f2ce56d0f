/*
 * Walks each canvas's object tree depth first, passing a screen rectangle and a scale down from
 * parent to child, and hands images to the Gpu and texts to the TextDrawer. A parent is drawn
 * before its children, so they land on top of it. World labels take a separate path with no tree.
 * DrawCalls runs on across both paths and only DrawWorldLabels resets it, so a total for one frame
 * needs that call before DrawCanvases.
 */
using System.Numerics;
using Raylib_cs;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Rendering;

/// <summary>Draws canvases (images, then labels, object by object in scene order) and world labels.</summary>
internal sealed class UIDrawer
{
    readonly Gpu _gpu;
    readonly TextDrawer _text;

    public UIDrawer(Gpu gpu, TextDrawer text)
    {
        _gpu = gpu;
        _text = text;
    }

    public int DrawCalls { get; private set; }

    public void DrawWorldLabels(List<WorldLabel> labels, Slingline.Platform.Camera? camera)
    {
        // Reset before the camera check, so a frame without a camera still starts from zero.
        DrawCalls = 0;
        if (camera == null) return;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.TryGetScreenPlacement(camera, out var p, out var size)) continue;
            // The empty rectangle with centred alignment puts the middle of the text on the
            // placement point.
            var rect = new ScreenRect(p.X, p.Y, 0, 0);
            // Font size times k gives the wanted screen size: font size 4 at size 24 gives k = 6,
            // which also turns an outline of 0.5 into 3. The floor avoids a division by zero.
            var k = size / MathF.Max(1e-3f, l.fontSize);
            _text.Draw(l.Parsed, rect, l.fontSize, k, l.color, l.bold, TextAnchor.MiddleCenter, false, 1.15f, l.outlineColor, l.outlineWidth * k);
            DrawCalls++;
        }
    }

    public void DrawCanvases(List<Canvas> canvases, Screen screen)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var rect = new ScreenRect(0, 0, screen.Width, screen.Height);
            var s = c.ScaleFor(screen.Width, screen.Height);
            DrawTree(c.Object, rect, new Vector2(s, s));
        }
    }

    void DrawTree(SceneObject o, ScreenRect rect, Vector2 scale)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIImage image && image.IsActiveAndEnabled) DrawImage(o, image, rect, scale);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Label label && label.IsActiveAndEnabled)
            {
                _text.Draw(label.Parsed, rect, label.fontSize, scale.Y, label.color, label.bold, label.alignment, label.wordWrap, label.lineSpacing,
                    label.outlineColor, label.outlineWidth * scale.Y);
                DrawCalls++;
            }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            // An inactive child takes its whole subtree out of the drawing.
            if (!child.ActiveSelf) continue;
            UILayout.ChildRect(child, rect, scale, out var childRect, out var childScale);
            DrawTree(child, childRect, childScale);
        }
    }

    void DrawImage(SceneObject o, UIImage image, ScreenRect rect, Vector2 scale)
    {
        var color = image.color;
        var button = o.GetComponent<UIButton>();
        if (button != null && button.IsPressed) color = Colors.Darken(color, button.pressedDarken);
        if (color.A <= 0) return;
        var tint = Colors.ToRaylib(color);
        if (image.fillMethod == FillMethod.Radial)
        {
            var f = image.VisibleFill;
            if (f <= 0) return;
            var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
            // A quarter fill sweeps 90 degrees: from -90 to 0 clockwise, from -180 to -90
            // otherwise, so both directions share the -90 edge.
            float start = -90, sweep = 360 * f;
            if (image.fillClockwise) _gpu.CircleSector(rect.Center, radius, start, start + sweep, 36, tint);
            else _gpu.CircleSector(rect.Center, radius, start - sweep, start, 36, tint);
            DrawCalls++;
            return;
        }
        var r = image.FilledRect(rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var rr = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var corner = image.cornerRadius * MathF.Min(scale.X, scale.Y);
        if (corner > 0.5f)
        {
            // Roundness is the corner radius as a share of half the shorter side, capped at 1: a
            // radius of 10 on 100 by 40 gives 0.5.
            var roundness = MathF.Min(1, 2 * corner / MathF.Min(r.Width, r.Height));
            _gpu.RoundedRect(rr, roundness, 8, tint);
        }
        else _gpu.Rect(rr, tint);
        DrawCalls++;
    }
}
