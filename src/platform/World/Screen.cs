namespace Slingline.Platform;

/// <summary>The size of the surface the host draws to, in pixels.</summary>
public sealed class Screen
{
    public Screen(int width, int height) { Width = width; Height = height; }
    public int Width { get; set; }
    public int Height { get; set; }
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
