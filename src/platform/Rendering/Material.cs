namespace Slingline.Platform;

/// <summary>A colour and how it shades. Shared between renderers; scene files name it as an asset.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Unlit materials ignore the lights (trails, particles, text backgrounds).</summary>
    public bool Unlit { get; set; }
    public Material Clone() => new() { Name = Name, Color = Color, Unlit = Unlit };
}
