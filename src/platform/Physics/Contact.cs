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
