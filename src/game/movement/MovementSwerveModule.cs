/*
 * Turns horizontal pointer drag into sideways motion in two stages. Update measures the drag since
 * the last frame and sets a target beside the object; FixedUpdate eases the transform towards it.
 * LateUpdate stores the pointer after Update has read it, so the next difference covers a single
 * frame.
 */
using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Movement;

/// <summary>Sideways swerve only, smoothed, while <see cref="AllowMovement"/> is set and the pointer is held.</summary>
public sealed class MovementSwerveModule : Component, IUpdate, ILateUpdate, IFixedUpdate
{
    public Vector3 Delta;
    public Vector3 lastMouseDelta;
    public Vector3 DesiredPos;
    public Vector3 transformPos;
    public Vector3 RelativeDesiredPos;
    public Vector3 NewPos;
    public bool AllowMovement;
    public float sidewaysSpeed = 4.8f;
    /// <summary>Smoothing rate per second.</summary>
    public float smoothFactor = 0.1f;
    public float PcSidewaysSpeed = 16;
    public float PcSmoothFactor = 0.12f;

    Vector3 zeroVector;
    float xMovement;
    bool isMoving;

    public bool IsMoving => isMoving;

    public void Update()
    {
        var input = World.Input;
        if (input.GetPointerDown(0)) lastMouseDelta = Pointer;
        if (!AllowMovement) return;
        if (input.GetPointer(0)) Move(true);
        else isMoving = false;
    }

    /// <summary>
    /// Runs even while AllowMovement is off, so switching it on mid-drag doesn't count earlier
    /// travel.
    /// </summary>
    public void LateUpdate() => lastMouseDelta = Pointer;

    Vector3 Pointer => new(World.Input.PointerPosition, 0);

    public void Move(bool DualMovement)
    {
        if (!DualMovement)
        {
            isMoving = false;
            return;
        }
        Delta = Pointer - lastMouseDelta;
        xMovement = sidewaysSpeed * Delta.X;
        DesiredPos = new Vector3(xMovement, 0, 0);
        transformPos = Transform.Position;
        RelativeDesiredPos = transformPos + DesiredPos;
        isMoving = true;
    }

    public void FixedUpdate() => FixedForwardMovement();

    public void FixedForwardMovement()
    {
        if (!AllowMovement || !isMoving) return;
        var dt = World.Time.FixedDeltaTime;
        var here = Transform.Position;
        // With a factor of 0.1 and a step of 0.02 s, a target 48 units away (10 pixels at 4.8)
        // puts NewPos 0.096 units away.
        NewPos = Vector3.Lerp(here, RelativeDesiredPos, smoothFactor * dt);
        // zeroVector carries the damping velocity from step to step, so it has to be a field.
        Transform.Position = Damping.SmoothDamp(here, NewPos, ref zeroVector, 0.01f, dt);
    }
}
