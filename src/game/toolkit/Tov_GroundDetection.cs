/*
 * Copies ground probe results into fields and read-through properties for other code. Each physics
 * step derives the slope from the result already held, then clears and reruns the probe, then
 * advances the timers from the fresh result. Properties read the probe live, while the slope,
 * layer and timer fields hold values until the next step writes them.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ground;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Ground answers for movement code, refreshed every physics step from the ground probe on the
/// same object: grounded now and before, time grounded or airborne, the slope under the
/// character and the layer of the ground last touched.
/// </summary>
public sealed class Tov_GroundDetection : Component, IAwake, IFixedUpdate
{
    [NotSerialized] public GroundDetection? groundDetection { get; set; }
    /// <summary>
    /// Cleared with isSliding on each reset; nothing in this class sets either to true, so a value
    /// set from outside lasts until the next probe run.
    /// </summary>
    [NotSerialized] public bool isOnPlatform { get; set; }
    [NotSerialized] public bool isSliding { get; set; }

    [NotSerialized] public float SlopeFacingDirection;
    [NotSerialized] public bool movingUp;
    [NotSerialized] public bool movingDown;
    [NotSerialized] public float TimeSinceGrounded;
    [NotSerialized] public float TimeGrounded;
    /// <summary>The layer number of the ground last touched (layer 8 is 8, not its mask 256); kept while in the air.</summary>
    [NotSerialized] public int HitLayer;
    [NotSerialized] public Quaternion targetGroundRotation = Quaternion.Identity;

    public void Awake() => groundDetection = GetComponent<GroundDetection>();

    /// <summary>
    /// A missing probe throws here on first use, not in Awake.
    /// </summary>
    GroundDetection Kit => groundDetection ?? throw new InvalidOperationException($"Tov_GroundDetection on '{World.PathOf(Object)}' has no GroundDetection on its object");

    public bool isGrounded => Kit.Current.isOnGround && Kit.Current.isValidGround;
    public bool wasGrounded => Kit.Previous.isOnGround && Kit.Previous.isValidGround;
    public bool isOnGround => Kit.Current.isOnGround;
    public bool wasOnGround => Kit.Previous.isOnGround;
    public bool isValidGround => Kit.Current.isValidGround;
    public Vector3 groundPoint => Kit.Current.groundPoint;
    public Vector3 groundNormal => Kit.Current.groundNormal;
    public Vector3 surfaceNormal => Kit.Current.surfaceNormal;
    public float groundDistance => Kit.Current.groundDistance;
    public Collider? groundCollider => Kit.Current.groundCollider;
    public Rigidbody? groundRigidbody => Kit.Current.groundRigidbody;
    public bool isOnLedgeSolidSide => Kit.Current.isOnLedgeSolidSide;
    public bool isOnLedgeEmptySide => Kit.Current.isOnLedgeEmptySide;
    public float ledgeDistance => Kit.Current.ledgeDistance;
    public bool isOnStep => Kit.Current.isOnStep;
    public float stepHeight => Kit.Current.stepHeight;
    public bool isOnSlope => Kit.Current.isOnSlope;
    public float groundAngle => Kit.Current.groundAngle;

    public void FixedUpdate()
    {
        // Runs before the probe is refreshed, so the slope fields describe the ground found before
        // this step's detection.
        SlopeDirection();
        GetGroundedInfo();
        SinceGrounded();
    }

    public bool GetGroundedInfo()
    {
        var kit = Kit;
        ResetGroundInfo();
        kit.DetectGround();
        var ground = kit.Current.groundCollider;
        // With no live collider the old layer stays.
        if (ground != null && !ground.IsDestroyed) HitLayer = ground.Object.Layer;
        return isGrounded;
    }

    public void ResetGroundInfo()
    {
        Kit.ResetGroundInfo();
        isOnPlatform = false;
        isSliding = false;
    }

    public void SlopeDirection()
    {
        var kit = Kit;
        // the angle comes back from an arc cosine: 5 degrees may read 4.9999995
        targetGroundRotation = kit.Current.groundAngle < 5f - 1e-4f
            ? Quaternion.Identity
            : Mathx.FromToRotation(Vector3.UnitY, kit.Current.surfaceNormal);
        // The X part is the sine of half the tilt about X: a 30 degree slope falling toward +Z
        // gives about 0.26, so movingDown. Level ground gives 0, which counts as movingUp.
        SlopeFacingDirection = targetGroundRotation.X;
        movingDown = SlopeFacingDirection > 0;
        movingUp = !movingDown;
    }

    public void SinceGrounded()
    {
        // Call once per step, or time is counted twice. With a delta of 0.02, three grounded steps
        // give TimeGrounded 0.06; the first airborne step zeroes it and sets TimeSinceGrounded to
        // 0.02.
        var dt = World.Time.DeltaTime;
        if (isGrounded)
        {
            TimeGrounded += dt;
            TimeSinceGrounded = 0;
        }
        else
        {
            TimeSinceGrounded += dt;
            TimeGrounded = 0;
        }
    }
}
