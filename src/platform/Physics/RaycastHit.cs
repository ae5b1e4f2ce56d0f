using System.Numerics;

namespace Slingline.Platform;

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>Where the cast touches the collider's surface.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the cast.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast direction.</summary>
    public float Distance;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}
