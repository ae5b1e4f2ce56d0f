namespace Slingline.Platform.UI;

/// <summary>A coloured rectangle in its interface rectangle, optionally filled only in part (bars, masks).</summary>
public sealed class UIImage : Component
{
    public Color color = Color.White;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>
    /// The fill as set (game code may pass values outside 0..1, and this keeps them as given);
    /// what is drawn is <see cref="VisibleFill"/>.
    /// </summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal: fill from the left (0) or the right (1). Vertical: from the bottom (0) or the top (1). Radial: from the top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Rounded corners, in reference pixels.</summary>
    public float cornerRadius;

    /// <summary>The fraction drawn: <see cref="fillAmount"/> clamped to 0..1, and 0 for NaN.</summary>
    public float VisibleFill => fillMethod == FillMethod.None ? 1f : Clamp01(fillAmount);

    public static float Clamp01(float v) => v >= 0 ? (v <= 1 ? v : 1) : 0; // NaN fails both tests: 0

    /// <summary>The filled part of a rectangle for horizontal and vertical fills (the whole rectangle otherwise).</summary>
    public ScreenRect FilledRect(ScreenRect r)
    {
        var f = VisibleFill;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                var w = r.Width * f;
                return fillOrigin == 1 ? new ScreenRect(r.Right - w, r.Y, w, r.Height) : new ScreenRect(r.X, r.Y, w, r.Height);
            case FillMethod.Vertical:
                var h = r.Height * f;
                return fillOrigin == 1 ? new ScreenRect(r.X, r.Y, r.Width, h) : new ScreenRect(r.X, r.Bottom - h, r.Width, h);
            default:
                return r;
        }
    }
}
