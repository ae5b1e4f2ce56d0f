using Slingline.Platform;

namespace Slingline.Game.Feedbacks;

/// <summary>A shared list of materials handed out in order or at random ("content/rainbows/NAME.json").</summary>
[DataAsset("rainbows")]
public sealed class RainbowColorsSO
{
    // numbered the other way round from the palette's: 0 is Random here
    public enum getColorMethods { Random = 0, Sequential = 1 }

    public List<Material> MaterialsList = new();

    /// <summary>
    /// The material after <paramref name="Index"/>: in order, wrapping around however far past the
    /// end the index is, or at random (never the one at <paramref name="Index"/> with
    /// <paramref name="AlwaysNewMaterial"/>, unless it is the only one). An empty list is an error.
    /// </summary>
    public Material GetNextColor(getColorMethods Method, int Index, bool AlwaysNewMaterial)
    {
        int n = MaterialsList.Count;
        if (n == 0) throw new InvalidOperationException("RainbowColorsSO: MaterialsList is empty");
        int k = Method == getColorMethods.Sequential
            ? IndexPick.Wrap(Index + 1, n)
            : IndexPick.Random(Random, n, Index, AlwaysNewMaterial);
        return MaterialsList[k] ?? throw new InvalidOperationException($"RainbowColorsSO: MaterialsList[{k}] is missing");
    }

    /// <summary>The random source of the world running on this thread: an asset belongs to no world of its own.</summary>
    static System.Random Random => World.Current?.Random ?? throw new InvalidOperationException("RainbowColorsSO: no world runs on this thread");
}
