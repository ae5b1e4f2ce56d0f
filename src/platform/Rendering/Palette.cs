namespace Slingline.Platform;

/// <summary>
/// A level's colours as an asset ("content/palettes/NAME.json"): a list of colours, a list of
/// materials, and named swatches for the parts of a scene that take one fixed entry.
/// </summary>
[DataAsset("palettes")]
public sealed class Palette
{
    public List<Color> colors = new();
    public List<Material> materials = new();
    public List<PaletteSwatch> swatches = new();

    /// <summary>The swatch of that name, or null.</summary>
    public PaletteSwatch? Swatch(string name)
    {
        foreach (var s in swatches)
            if (s != null && s.name == name) return s;
        return null;
    }
}
