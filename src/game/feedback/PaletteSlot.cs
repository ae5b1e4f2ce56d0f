using Slingline.Platform;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// Takes one named swatch of the level's palette when first active: a renderer on the object gets
/// its material and a camera its colour as the background, or, with another <see cref="target"/>,
/// the object's atmosphere gets it as its zenith, horizon or haze colour. Without a palette the
/// scene's own look stays.
/// </summary>
public sealed class PaletteSlot : Component, IStart
{
    public enum Targets { RendererOrCamera = 0, SkyZenith = 1, SkyHorizon = 2, Haze = 3 }

    public string swatch = "";
    public Targets target = Targets.RendererOrCamera;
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
        if (target == Targets.RendererOrCamera)
        {
            if (GetComponent<MeshRenderer>() is { } renderer && s.material != null) renderer.material = s.material;
            if (GetComponent<Camera>() is { } camera) camera.backgroundColor = s.color;
            return;
        }
        var air = Require(GetComponent<Atmosphere>(), nameof(Atmosphere));
        switch (target)
        {
            case Targets.SkyZenith: air.zenithColor = s.color; break;
            case Targets.SkyHorizon: air.horizonColor = s.color; break;
            default: air.hazeColor = s.color; break;
        }
    }
}
