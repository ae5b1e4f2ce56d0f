using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Movement;

/// <summary>Constant forward motion along world +z while <see cref="doMove"/> is set.</summary>
public sealed class MovementForwardModule : Component, IUpdate
{
    public bool doMove;
    /// <summary>Units per second.</summary>
    public float forwardSpeed = 0.15f;
    [NotSerialized] public Vector3 moveVelocity;

    public void initializeMovementModule() { }

    public void Update()
    {
        if (!doMove)
        {
            moveVelocity = Vector3.Zero;
            return;
        }
        moveVelocity = new Vector3(0, 0, forwardSpeed);
        // this runs once per frame, so it moves by the frame's time: the speed holds at any frame rate
        Transform.Position += moveVelocity * World.Time.DeltaTime;
    }
}
