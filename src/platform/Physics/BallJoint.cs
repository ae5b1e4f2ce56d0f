using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Holds a point of this object's body to a point of <see cref="connectedBody"/> (or to a fixed
/// point in the world when it has none), leaving the rotation free: a shoulder, a hip, a chain
/// link. The two joined bodies do not collide unless <see cref="enableCollision"/> is set.
/// </summary>
public sealed class BallJoint : Component, IEnable, IDisable
{
    public Rigidbody? connectedBody;
    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>The joint's point in the connected object's local space (world space without one).</summary>
    public Vector3 connectedAnchor;
    /// <summary>Takes <see cref="connectedAnchor"/> from where <see cref="anchor"/> is when the joint is enabled.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public bool enableCollision;

    Rigidbody? _own, _ignoring;

    /// <summary>The body this joint moves: the nearest on its object or an ancestor.</summary>
    public Rigidbody? Body => GetComponentInParent<Rigidbody>();

    void IEnable.OnEnable()
    {
        if (autoConfigureConnectedAnchor)
        {
            var world = Transform.TransformPoint(anchor);
            connectedAnchor = connectedBody != null ? connectedBody.Transform.InverseTransformPoint(world) : world;
        }
        World.Physics.Add(this);
        var own = Body;
        if (!enableCollision && own != null && connectedBody != null)
        {
            _own = own;
            _ignoring = connectedBody;
            World.Physics.IgnoreCollision(own, connectedBody);
        }
    }

    void IDisable.OnDisable()
    {
        World.Physics.Remove(this);
        if (_own != null && _ignoring != null) World.Physics.IgnoreCollision(_own, _ignoring, false);
        _own = _ignoring = null;
    }
}
