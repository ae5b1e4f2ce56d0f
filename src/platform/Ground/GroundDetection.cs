using System.Numerics;

namespace Slingline.Platform.Ground;

/// <summary>
/// A character's ground probe: a sphere cast down from above the feet against <see cref="groundMask"/>,
/// then rays for the surface normal, ledges and steps. <see cref="ResetGroundInfo"/> keeps the
/// current answer as the previous one; <see cref="DetectGround"/> fills the current one.
/// Positions are relative to the object's origin, which stands at the feet.
/// </summary>
public sealed class GroundDetection : Component
{
    /// <summary>Layers that count as ground.</summary>
    public int groundMask = ~0;
    /// <summary>Radius of the probe sphere.</summary>
    public float radius = 0.3f;
    /// <summary>Height above the feet the probe starts from.</summary>
    public float castHeight = 0.5f;
    /// <summary>Gap under the feet that still counts as on ground.</summary>
    public float groundTolerance = 0.08f;
    /// <summary>Steepest walkable ground, degrees; steeper ground is on ground but not valid.</summary>
    public float slopeLimit = 45f;
    /// <summary>Ground less tilted than this is flat, not a slope.</summary>
    public float minSlopeAngle = 1f;
    /// <summary>How far around the centre a ledge is looked for.</summary>
    public float ledgeOffset = 0.3f;
    /// <summary>A drop deeper than this below the feet is a ledge.</summary>
    public float ledgeDepth = 0.5f;
    /// <summary>Highest edge that counts as a step rather than a wall.</summary>
    public float maxStepHeight = 0.35f;

    GroundHit _current, _previous;

    public ref readonly GroundHit Current => ref _current;
    public ref readonly GroundHit Previous => ref _previous;

    /// <summary>Keeps the current answer as the previous one and clears the current one.</summary>
    public void ResetGroundInfo()
    {
        _previous = _current;
        _current = default;
    }

    /// <summary>Probes the ground now and fills the current answer.</summary>
    public void DetectGround()
    {
        var physics = World.Physics;
        var feet = Transform.Position;
        var up = Vector3.UnitY;
        var origin = feet + up * castHeight;
        var reach = castHeight - radius + groundTolerance;
        _current = default;
        if (!Cast(physics, origin, reach, out var hit)) return;

        ref var g = ref _current;
        g.isOnGround = true;
        g.groundPoint = hit.Point;
        g.groundNormal = hit.Normal;
        g.groundCollider = hit.Collider;
        g.groundRigidbody = hit.Collider.AttachedRigidbody;
        g.groundDistance = MathF.Max(0, hit.Distance - (castHeight - radius));
        // the sphere touches edges with a tilted normal: the surface is read with a ray at the contact
        // (nudged off the edge into the face the sphere rests on)
        var inward = new Vector3(hit.Normal.X, 0, hit.Normal.Z) * -0.02f;
        g.surfaceNormal = physics.Raycast(hit.Point + inward + up * 0.05f, -up, out var face, 0.1f, groundMask, QueryTriggerInteraction.Ignore)
            ? face.Normal : hit.Normal;
        g.groundAngle = Mathx.Angle(g.surfaceNormal, up);
        g.isOnSlope = g.groundAngle >= minSlopeAngle;
        g.isValidGround = g.groundAngle < slopeLimit;

        var below = castHeight + ledgeDepth;
        var centreHits = physics.Raycast(origin, -up, out _, below, groundMask, QueryTriggerInteraction.Ignore);
        var side = new Vector3(hit.Point.X - feet.X, 0, hit.Point.Z - feet.Z);
        if (!centreHits)
        {
            g.isOnLedgeEmptySide = true;
            g.ledgeDistance = side.Length();
        }
        else
        {
            // look around the centre for a drop
            for (int i = 0; i < 4; i++)
            {
                var dir = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                if (physics.Raycast(origin + dir * ledgeOffset, -up, out _, below, groundMask, QueryTriggerInteraction.Ignore)) continue;
                g.isOnLedgeSolidSide = true;
                g.ledgeDistance = ledgeOffset;
                break;
            }
        }

        // an edge above the feet under a flat top is a step
        var rise = hit.Point.Y - feet.Y;
        if (rise > 0.01f && rise <= maxStepHeight && Mathx.Angle(hit.Normal, up) > g.groundAngle + 1f)
        {
            g.isOnStep = true;
            g.stepHeight = rise;
        }
    }

    bool Cast(PhysicsWorld physics, Vector3 origin, float reach, out RaycastHit hit)
    {
        if (physics.SphereCast(origin, radius, -Vector3.UnitY, out hit, MathF.Max(0, reach), groundMask, QueryTriggerInteraction.Ignore))
            return !IsOwn(hit.Collider);
        return false;
    }

    bool IsOwn(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (ReferenceEquals(o, Object)) return true;
        return false;
    }
}
