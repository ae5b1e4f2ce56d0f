namespace Slingline.Game.Movement;

/// <summary>How <see cref="MovementSwerveForwardModule"/> moves towards its wanted position each physics step.</summary>
public enum MovementType
{
    /// <summary>Rigid-body move straight to the wanted position.</summary>
    MethA = 0,
    /// <summary>Critically damped move.</summary>
    MethB = 1,
    /// <summary>Linear interpolation by <c>smoothFactor</c>.</summary>
    MethC = 2,
    /// <summary>Move by at most <c>smoothFactor</c>.</summary>
    MethD = 3,
}
