namespace Slingline.Platform;

/// <summary>
/// The sky and the air of a camera's view, beside the camera: a gradient from the zenith colour at
/// the top of the screen to the horizon colour at the bottom, and a haze that blends far surfaces
/// into the haze colour between two distances, so the level fades into the sky instead of ending.
/// </summary>
public sealed class Atmosphere : Component
{
    public Color zenithColor = new(0.33f, 0.58f, 0.88f);
    public Color horizonColor = new(0.80f, 0.90f, 0.97f);
    public Color hazeColor = new(0.78f, 0.88f, 0.96f);
    /// <summary>Distance from the camera where the haze begins.</summary>
    public float hazeStart = 40f;
    /// <summary>Distance where surfaces have taken the haze colour entirely.</summary>
    public float hazeEnd = 220f;
    /// <summary>How much of the haze colour the furthest surfaces take, 0 to 1.</summary>
    public float hazeStrength = 0.85f;
}
