using Slingline.Platform;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// Takes one named swatch of the level's palette when first active: a renderer on the object gets
/// its material, a camera its colour as the sky. Without a palette the scene's own look stays.
/// </summary>
public sealed class PaletteSlot : Component, IStart
{
    public string swatch = "";
    /// <summary>The palette; the level's when empty.</summary>
    public ColorsManager? colorsManager;

    public void Start()
    {
        var palette = (colorsManager ?? ColorsManager.Of(World))?.palette;
        if (palette == null) return;
        var s = palette.Swatch(swatch);
        if (s == null)
        {
            World.Log.Warning($"PaletteSlot on '{World.PathOf(Object)}': the palette has no swatch '{swatch}'");
            return;
        }
        if (GetComponent<MeshRenderer>() is { } renderer && s.material != null) renderer.material = s.material;
        if (GetComponent<Camera>() is { } camera) camera.backgroundColor = s.color;
    }
}
