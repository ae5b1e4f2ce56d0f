using System.Numerics;

namespace Slingline.Platform.Ground;

/// <summary>What one ground probe found under a character.</summary>
public struct GroundHit
{
    public bool isOnGround;
    /// <summary>On ground no steeper than the slope limit.</summary>
    public bool isValidGround;
    /// <summary>Standing over ground that ends within the ledge distance to one side.</summary>
    public bool isOnLedgeSolidSide;
    /// <summary>The centre hangs over empty space while the edge of the feet still touches ground.</summary>
    public bool isOnLedgeEmptySide;
    /// <summary>Horizontal distance from the character's centre to the ledge.</summary>
    public float ledgeDistance;
    public bool isOnStep;
    public float stepHeight;
    public bool isOnSlope;
    /// <summary>Angle of the surface under the character from the horizontal, degrees.</summary>
    public float groundAngle;
    public Vector3 groundPoint;
    /// <summary>Normal of the contact of the probe sphere (tilted on edges).</summary>
    public Vector3 groundNormal;
    /// <summary>Normal of the surface itself, from a ray at the contact point.</summary>
    public Vector3 surfaceNormal;
    /// <summary>Gap between the feet and the ground.</summary>
    public float groundDistance;
    public Collider? groundCollider;
    public Rigidbody? groundRigidbody;
}
