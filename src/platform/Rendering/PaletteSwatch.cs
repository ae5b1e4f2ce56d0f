namespace Slingline.Platform;

/// <summary>One named entry of a <see cref="Palette"/>: a material for renderers, a colour for the rest.</summary>
public sealed class PaletteSwatch
{
    public string name = "";
    public Material? material;
    public Color color = Color.White;
}
