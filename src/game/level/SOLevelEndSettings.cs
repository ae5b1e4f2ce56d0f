using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>
/// The shared settings of an achievement wall: the step from one block to the next and each key's
/// material and title. Kept in "content/levelends/NAME.json" ("Level End Settings" by default).
/// </summary>
[DataAsset("levelends")]
public sealed class SOLevelEndSettings
{
    public const string DefaultFileName = "Level End Settings";

    /// <summary>One block's look.</summary>
    public sealed class LevelEndValue
    {
        public Material? mat;
        public string DisplayValue = "";
    }

    public Vector3 SpawnOffset;
    public Dictionary<int, LevelEndValue> LevelEndValues = new();
}
