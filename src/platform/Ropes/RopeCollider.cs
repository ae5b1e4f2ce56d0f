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
