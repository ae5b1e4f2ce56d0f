/*
 * Groups a rope's number with references to its simulation, transform and renderer, which stay
 * null until they are assigned.
 */
using Slingline.Platform;
using Slingline.Platform.Ropes;
using SimRope = Slingline.Platform.Ropes.Rope;

namespace Slingline.Game.Rope;

/// <summary>One entry of <see cref="RopeSpawnAndMove.SpawnedRopesInfo"/>.</summary>
public sealed class SpawnedRopeRecord
{
    public int ropeNumber;
    public SimRope? rope;
    public Transform? ropeTransform;
    public MeshRenderer? ropeMeshRenderer;
}
