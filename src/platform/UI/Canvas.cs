namespace Slingline.Platform.UI;

/// <summary>
/// The root of a screen-space interface. Everything under it is laid out in reference pixels and
/// scaled to the screen, so a layout made for a 1080 × 1920 phone fits any window.
/// </summary>
public sealed class Canvas : Component, IDrawn
{
    public float referenceWidth = 1080;
    public float referenceHeight = 1920;
    /// <summary>0 scales with the screen width, 1 with its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in increasing order; equal orders in the order they were enabled (scene order at a load; one put away and shown again draws over the others).</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per reference pixel on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1f;
        var t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        // blended in log space so that halving one side and doubling the other cancel out
        var logW = MathF.Log2(screenWidth / referenceWidth);
        var logH = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2, logW + (logH - logW) * t);
    }
}
