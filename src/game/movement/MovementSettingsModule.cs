/*
 * Settles the plain tuning fields on Awake: InitializeValue looks up the swerve mover on the same
 * object, then either leaves those fields as they were set or overwrites them from the b_ profile,
 * depending on activeMovementSettings.
 */
using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Movement;

/// <summary>
/// A holder of movement tuning values. With <see cref="MovementSettings.BasicSwerve"/> the profile
/// fields are copied over the plain ones on creation; the movers do not read these values.
/// </summary>
public sealed class MovementSettingsModule : Component, IAwake
{
    public float forwardSpeed = 1;
    public float sidewaysSpeed = 0.15f;
    public float smoothFactor = 0.1f;
    public Vector2 m_Boundary = new(-2, 2);
    public bool AutoMove;
    public bool autoResetRotation;
    public float rotationFactor = 10;
    public float rotationLimits = 15;
    public float rotationSpeed = 10;
    public MovementSettings activeMovementSettings = MovementSettings.Default;

    public float b_forwardSpeed = 1;
    public float b_sidewaysSpeed = 0.15f;
    public float b_smoothFactor = 0.1f;
    public Vector2 b_m_Boundary = new(-2, 2);
    public bool b_AutoMove;
    public bool b_autoResetRotation;
    public float b_rotationFactor = 10;
    public float b_rotationLimits = 15;
    public float b_rotationSpeed = 10;
    public bool b_rotateMesh;

    [NotSerialized] public MovementSwerveForwardModule? msfw;

    public void Awake() => InitializeValue();

    /// <summary>
    /// A later change to activeMovementSettings or to a b_ field reaches the plain fields only when
    /// this is called again.
    /// </summary>
    public void InitializeValue()
    {
        msfw = GetComponent<MovementSwerveForwardModule>();
        // Default keeps whatever the plain fields hold, so going back to it after BasicSwerve
        // doesn't restore them: a sidewaysSpeed of 4 overwritten with 0.15 stays 0.15.
        if (activeMovementSettings != MovementSettings.BasicSwerve) return;
        forwardSpeed = b_forwardSpeed;
        sidewaysSpeed = b_sidewaysSpeed;
        smoothFactor = b_smoothFactor;
        m_Boundary = b_m_Boundary;
        AutoMove = b_AutoMove;
        autoResetRotation = b_autoResetRotation;
        rotationFactor = b_rotationFactor;
        rotationLimits = b_rotationLimits;
        rotationSpeed = b_rotationSpeed;
    }
}
