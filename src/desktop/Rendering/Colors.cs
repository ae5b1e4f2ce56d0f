/*
 * Converts the platform's float colours to raylib's byte colours and darkens them.
 */
namespace Slingline.Desktop.Rendering;

internal static class Colors
{
    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 gives 128, 2 gives 255.
    /// </summary>
    static byte Byte(float f) => (byte)(f >= 1 ? 255 : f <= 0 ? 0 : (int)(f * 255 + 0.5f));

    public static Raylib_cs.Color ToRaylib(Slingline.Platform.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Slingline.Platform.Color Darken(Slingline.Platform.Color c, float amount)
    {
        var k = 1 - Math.Clamp(amount, 0, 1);
        return new Slingline.Platform.Color(c.R * k, c.G * k, c.B * k, c.A);
    }
}
