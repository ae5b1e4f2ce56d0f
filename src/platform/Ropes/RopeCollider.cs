namespace Slingline.Platform.Ropes;

/// <summary>
/// Makes the solid colliders on its object stop ropes: particles are pushed out of them and
/// slowed by the collider's friction. Static colliders and rigid bodies alike.
/// </summary>
public sealed class RopeCollider : Component, IEnable, IDisable
{
    public void OnEnable() => World.Service<RopeColliders>().Add(this);
    public void OnDisable() => World.Service<RopeColliders>().Remove(this);
}

/// <summary>Lets ropes push the rigid body on its object back (without it the body is a wall to them).</summary>
public sealed class RopeRigidbody : Component
{
}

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
