using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>One floating platform the player lands on; spawns the grapple point for the next swing.</summary>
public class PlatformChunk : Component
{
    public int ChunkNumberID;

    /// <summary>A landing on this chunk limits how far the player can be pulled back.</summary>
    public bool BlockPlayer;
    /// <summary>That limit, in world units.</summary>
    public float BlockPlayerDistance;

    public virtual void PlayerLanded(Vector3 Pos) { }

    /// <summary>The new grapple point, its visible mesh hidden.</summary>
    public virtual SceneObject? SpawnGrapplePoint() => null;
}
