using System.Numerics;

namespace Slingline.Platform;

/// <summary>Velocities, inverse masses and motion so far of one body during a step. Index 0 stands for every static collider.</summary>
internal struct SolverBody
{
    public Vector3 V, W;
    public float InvMass;
    public Mat3 InvInertia;
    /// <summary>Gravity and forces (linear) and torques (angular), per second.</summary>
    public Vector3 Acceleration, AngularAcceleration;
    /// <summary>Velocity factors per substep from drag.</summary>
    public float LinearDamping, AngularDamping;
    /// <summary>Displacement and rotation vector since the step began.</summary>
    public Vector3 DP, DTheta;
}

internal struct ContactConstraint
{
    public int A, B;
    public Vector3 RA, RB, N, T1, T2;
    public float NormalMass, TangentMass1, TangentMass2;
    public float Separation, BounceSpeed, Friction;
    public float Ln, Lt1, Lt2;
    public Pair Pair;
    public int Point;
    /// <summary>Neither side can turn: the angular terms are all zero and are skipped.</summary>
    public bool Linear;
    /// <summary>One side cannot be moved by the contact (static or kinematic).</summary>
    public bool AgainstFixed;
}

internal struct JointConstraint
{
    public int A, B;
    public Vector3 RA, RB;
    /// <summary>Anchor B − anchor A at the start of the step.</summary>
    public Vector3 Gap;
    /// <summary>Effective mass along the world x, y and z axes.</summary>
    public Vector3 Mass;
    public Vector3 Impulse;
}
