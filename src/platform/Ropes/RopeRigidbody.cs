namespace Slingline.Platform.Ropes;

/// <summary>Lets ropes push the rigid body on its object back (without it the body is a wall to them).</summary>
public sealed class RopeRigidbody : Component
{
}
