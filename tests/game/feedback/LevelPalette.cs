using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Feedbacks;

/// <summary>A shipped palette in a test world, as every level scene has one for its chunks' feedbacks.</summary>
public static class LevelPalette
{
    public static ColorsManager AddTo(TestWorld t, string name = "Meadow")
    {
        var cm = new ColorsManager { palette = t.World.Assets.Get<Palette>(name) };
        t.Spawn("Palette", cm);
        return cm;
    }
}
