using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Movement;

/// <summary>
/// Sideways swerve from horizontal pointer drags plus forward motion, on a rigid body. Each
/// drag frame sets a wanted position; each physics step moves the object towards it in one of
/// four ways, sideways never past <see cref="m_Boundary"/>. Space jumps; W is reported as held.
/// </summary>
public sealed class MovementSwerveForwardModule : Component, IAwake, IUpdate, ILateUpdate, IFixedUpdate
{
    public MovementType MyMovementType = MovementType.MethA;
    public Vector3 Delta;
    public Vector3 lastMouseDelta;
    public Vector3 DesiredPos;
    public Vector3 transformPos;
    public Vector3 RelativeDesiredPos;
    public Vector3 zeroVector;
    public bool isMovingForward;
    /// <summary>Forward offset per physics step while the pointer is held.</summary>
    public float forwardSpeed = 1;
    /// <summary>World units of offset per pixel of drag.</summary>
    public float sidewaysSpeed = 0.15f;
    public float smoothFactor = 0.1f;
    public float SmoothDampSpeed = 0.1f;
    public Vector3 JumpForce;
    /// <summary>Lowest and highest world x the swerve may reach.</summary>
    public Vector2 m_Boundary = new(-2, 2);

    float xMovement;
    bool isMoving;
    float m_fwdSpeed;
    bool _holding;
    Rigidbody? rb;

    public bool IsMoving => isMoving;

    public void Awake() => initializeMovementModule();

    public void initializeMovementModule() => rb = GetComponent<Rigidbody>();

    public void Update()
    {
        var input = World.Input;
        if (input.GetPointerDown(0)) lastMouseDelta = Pointer;
        _holding = input.GetPointer(0);
        if (_holding) Move();
        if (input.GetKeyDown(Key.Space)) Jump();
        isMovingForward = input.GetKey(Key.W);
        m_fwdSpeed = forwardSpeed;
    }

    public void LateUpdate() => lastMouseDelta = Pointer;

    Vector3 Pointer => new(World.Input.PointerPosition, 0);

    public void Move()
    {
        Delta = Pointer - lastMouseDelta;
        xMovement = sidewaysSpeed * Delta.X;
        DesiredPos = new Vector3(xMovement, 0, m_fwdSpeed);
        transformPos = Transform.Position;
        RelativeDesiredPos = transformPos + DesiredPos;
        isMoving = true;
    }

    public void Jump() => Body.AddForce(JumpForce, ForceMode.VelocityChange);

    public void FixedUpdate() => FixedForwardMovement();

    /// <summary>
    /// Moves towards the wanted position, sideways inside the boundary. Height is left to the body
    /// (gravity and jumps), so only x and z are driven.
    /// </summary>
    public void FixedForwardMovement()
    {
        if (!isMoving) return;
        var dt = World.Time.FixedDeltaTime;
        // forward by the offset every physics step while held, not every frame: the pace holds at any frame rate
        if (_holding) RelativeDesiredPos.Z = Transform.Position.Z + m_fwdSpeed;
        switch (MyMovementType)
        {
            case MovementType.MethA:
            {
                var body = Body;
                body.MovePosition(Flat(body.Position, Wanted(body.Position)));
                break;
            }
            case MovementType.MethB:
            {
                var body = Body;
                var here = body.Position;
                var wanted = Wanted(here);
                if (Vector3.Distance(here, wanted) > 0.1f)
                    Transform.Position = Flat(here, Damping.SmoothDamp(here, wanted, ref zeroVector, SmoothDampSpeed * dt, dt));
                break;
            }
            case MovementType.MethC:
            {
                var here = Transform.Position;
                Transform.Position = Flat(here, Vector3.Lerp(here, Wanted(here), smoothFactor));
                break;
            }
            case MovementType.MethD:
            {
                var here = Transform.Position;
                Transform.Position = Flat(here, Mathx.MoveTowards(here, Wanted(here), smoothFactor));
                break;
            }
        }
    }

    /// <summary>The wanted position at the current height, sideways clamped into the boundary.</summary>
    Vector3 Wanted(Vector3 here)
    {
        var lo = MathF.Min(m_Boundary.X, m_Boundary.Y);
        var hi = MathF.Max(m_Boundary.X, m_Boundary.Y);
        return new Vector3(Math.Clamp(RelativeDesiredPos.X, lo, hi), here.Y, RelativeDesiredPos.Z);
    }

    static Vector3 Flat(Vector3 here, Vector3 moved) => new(moved.X, here.Y, moved.Z);

    public void ResetAll()
    {
        var body = Body;
        body.Velocity = Vector3.Zero;
        Delta = lastMouseDelta = DesiredPos = transformPos = RelativeDesiredPos = zeroVector = Vector3.Zero;
        // placed, not moved: a pending move must not carry it back
        body.Position = new Vector3(0, 100, 0);
        body.MovePosition(body.Position);
    }

    Rigidbody Body => rb ?? throw new InvalidOperationException($"MovementSwerveForwardModule on '{World.PathOf(Object)}' needs a Rigidbody");
}
