using Slingline.Platform;

namespace Slingline.Game.Rope;

/// <summary>Builds the swing path; holds the pull-back fraction.</summary>
public class RopePathCreator : Component
{
    /// <summary>How far the player has been pulled back, 0 to 1.</summary>
    public float Percentage;
}
