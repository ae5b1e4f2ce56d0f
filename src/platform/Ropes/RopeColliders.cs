namespace Slingline.Platform.Ropes;

/// <summary>The world's rope colliders, in the order they were enabled.</summary>
public sealed class RopeColliders : IWorldService
{
    readonly List<RopeCollider> _list = new();

    public IReadOnlyList<RopeCollider> All => _list;

    public void Attach(World world) { }

    internal void Add(RopeCollider c)
    {
        if (!_list.Contains(c)) _list.Add(c);
    }

    internal void Remove(RopeCollider c) => _list.Remove(c);
}
