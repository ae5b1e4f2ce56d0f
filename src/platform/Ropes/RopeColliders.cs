/*
 * Holds each RopeCollider from its OnEnable until its OnDisable.
 */
namespace Slingline.Platform.Ropes;

/// <summary>The world's enabled rope colliders.</summary>
public sealed class RopeColliders : IWorldService
{
    readonly EnabledList<RopeCollider> _list = new();

    /// <summary>
    /// While this is empty, RopeCollisions.Gather returns before it measures the rope's bounds.
    /// </summary>
    public IReadOnlyList<RopeCollider> All => _list;

    public void Attach(World world) { }

    internal void Add(RopeCollider c) => _list.Add(c);
    internal void Remove(RopeCollider c) => _list.Remove(c);
}
