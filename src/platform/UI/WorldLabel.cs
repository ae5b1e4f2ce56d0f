using System.Numerics;

namespace Slingline.Platform.UI;

/// <summary>
/// A text drawn over the scene at its object's position as seen by the main camera (floating
/// texts). Its size is in reference pixels of a 1920-pixel-high screen, scaled with the window.
/// </summary>
public sealed class WorldLabel : Component, IDrawn
{
    public const float ReferenceHeight = 1920f;

    public string text = "";
    public float fontSize = 64;
    public Color color = Color.White;
    public bool bold = true;
    public bool richText = true;
    /// <summary>World offset from the object's position.</summary>
    public Vector3 offset;
    /// <summary>Shrinks with distance when above 0: the size applies at this distance from the camera.</summary>
    public float referenceDistance;
    /// <summary>With a reference distance, the most the text may grow when nearer than it (0: no limit).</summary>
    public float maxGrowth;
    /// <summary>The text grows with its object's scale (its world y scale), so scale tweens show.</summary>
    public bool scaleWithObject;
    /// <summary>A rim of this colour around every glyph keeps the text readable over the scene.</summary>
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Width of the rim in reference pixels; 0 draws none.</summary>
    public float outlineWidth;

    readonly TextCache _cache = new();

    public string Text { get => text; set => text = value ?? ""; }
    public RichText Parsed => _cache.Get(text, richText);

    /// <summary>Where the text's centre is on the screen and its size in screen pixels; false when behind the camera.</summary>
    public bool TryGetScreenPlacement(Camera camera, out Vector2 point, out float pixelSize)
    {
        var p = camera.WorldToScreenPoint(Transform.Position + offset);
        point = new Vector2(p.X, p.Y);
        pixelSize = fontSize * World.Screen.Height / ReferenceHeight;
        if (!(p.Z > camera.nearClipPlane)) return false;
        if (referenceDistance > 0)
        {
            var growth = referenceDistance / p.Z;
            pixelSize *= maxGrowth > 0 ? MathF.Min(growth, maxGrowth) : growth;
        }
        if (scaleWithObject) pixelSize *= MathF.Abs(Transform.LossyScale.Y);
        return true;
    }
}
