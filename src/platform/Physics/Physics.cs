using System.Numerics;

namespace Slingline.Platform;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A rigid body. Kinematic bodies move only by MovePosition/MoveRotation and push dynamic ones.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public float drag;
    public bool freezeRotation = true;
    public Vector3 Velocity { get; set; }
    public void MovePosition(Vector3 position) { }
    public void MoveRotation(Quaternion rotation) { }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
}

/// <summary>Base of the collision shapes. A trigger reports overlaps and never pushes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
public sealed class SphereCollider : Collider { public float radius = 0.5f; }
public sealed class CapsuleCollider : Collider { public float radius = 0.5f; public float height = 2f; public int direction = 1; }

/// <summary>What a contact call receives: the other collider and where they touch.</summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Self = self; Other = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }
    public Collider Self { get; }
    public Collider Other { get; }
    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>The physics world of one game world.</summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    internal PhysicsWorld(World world) { _world = world; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    internal void Simulate(float dt) { _ = _world; }
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }
}
