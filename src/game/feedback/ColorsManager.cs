using Slingline.Platform;
using Slingline.Platform.Particles;

namespace Slingline.Game.Feedbacks;

/// <summary>
/// The level's palette: materials and colours by colour number, the rule for the next colour
/// number, and the recolouring of an effect with one entry. With a <see cref="palette"/> asset
/// set, the two lists are taken from it when the palette wakes.
/// </summary>
public sealed class ColorsManager : Component, IAwake
{
    public enum Methods { Sequential = 0, Random = 1 }

    /// <summary>The palette created last in the current world; not cleared when it is destroyed.</summary>
    public static ColorsManager? cm
    {
        get
        {
            var p = World.Current?.TryGetService<FeedbackSingletons>()?.Palette;
            return p != null && p.IsAttached && !p.World.IsDisposed ? p : null;
        }
    }

    /// <summary>The palette created last in <paramref name="world"/>, or null.</summary>
    public static ColorsManager? Of(World world) => world.TryGetService<FeedbackSingletons>()?.Palette;

    public List<Material> MaterialsList = new();
    public List<Color> ColorsList = new();
    /// <summary>The level's palette asset; fills both lists on wake when set.</summary>
    public Palette? palette;

    public void Awake()
    {
        if (palette != null)
        {
            // copies: a level recolouring its own lists must not change the shared asset
            MaterialsList = new List<Material>(palette.materials);
            ColorsList = new List<Color>(palette.colors);
        }
        FeedbackSingletons.Of(World).Palette = this;
    }

    /// <summary>
    /// The colour number after <paramref name="ReadyOnIndex"/>, also written to
    /// <paramref name="_currentIndex"/>. Sequential past the end gives 0 when looping, else one past
    /// the last entry; a random pick with <paramref name="AlwaysNewMaterial"/> is never the given
    /// number unless the palette has only that one colour.
    /// </summary>
    public int GetNextColor(Methods Method, int ReadyOnIndex, ref int _currentIndex, bool AlwaysNewMaterial, bool LoopSequence)
    {
        int n = ColorsList.Count;
        int k;
        if (Method == Methods.Sequential)
        {
            k = ReadyOnIndex + 1;
            if (k >= n) k = LoopSequence ? 0 : k;
        }
        else
        {
            k = IndexPick.Random(World.Random, n, ReadyOnIndex, AlwaysNewMaterial);
            if (k < 0) Require<List<Color>>(null, "ColorsList entry (the list is empty)");
        }
        _currentIndex = k;
        return k;
    }

    /// <summary>Gives the effect's listed systems palette entry <paramref name="ColorID"/>: material, then start colour.</summary>
    public void ChangeColors(Tov_ParticleSystem? ps, int ColorID)
    {
        if (ps == null) return;
        foreach (var system in ps.MaterialsToChange)
        {
            var renderer = Require(system, nameof(ps.MaterialsToChange) + " entry");
            var material = MaterialsList[ColorID];
            renderer.material = material;
            renderer.trailMaterial = material;
        }
        foreach (var system in ps.ColorsToChange)
            Require(system, nameof(ps.ColorsToChange) + " entry").SetStartColor(ColorsList[ColorID]);
    }
}
