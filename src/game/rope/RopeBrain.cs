using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Rope;

/// <summary>Creates the rope between the player and the grapple point, and releases it.</summary>
public class RopeBrain : Component
{
    /// <summary>Creates a rope from RopeSpawnPoint to PlayerPos when one is due; it decides that itself.</summary>
    public virtual void CreateRope(PlayerBrain Player, Transform PlayerPos, Transform RopeSpawnPoint) { }

    /// <summary>Releases the current rope; harmless when none is attached.</summary>
    public virtual void DetatchRope() { }
}
