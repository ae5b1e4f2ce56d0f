namespace Slingline.Platform;

/// <summary>A directional light; the host uses the first active one.</summary>
public sealed class Light : Component, IDrawn
{
    public Color color = Color.White;
    public float intensity = 1f;
    public float ambient = 0.35f;
}
