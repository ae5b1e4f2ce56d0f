using System.Numerics;

namespace Slingline.Platform;

/// <summary>What a contact call receives: this side's collider, the other collider and where they touch.</summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Self = self; Other = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    public Collider Self { get; }
    public Collider Other { get; }
    /// <summary>The other collider's scene object.</summary>
    public SceneObject OtherObject => Other.Object;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;
    /// <summary>A point between the two surfaces (the mean of the contact points).</summary>
    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the other body relative to this one when the contact was found.</summary>
    public Vector3 RelativeVelocity { get; }
}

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

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
