using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// A rigid body. Dynamic bodies move under gravity, forces and contacts; kinematic bodies move only
/// by <see cref="MovePosition"/>/<see cref="MoveRotation"/> (or a transform write) and push dynamic
/// ones. The pose lives in the transform: a transform write between steps is a teleport.
/// </summary>
public sealed class Rigidbody : Component, IEnable, IDisable, IHashedState
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>No rotation from contacts or torques. On by default: the game's bodies never tumble.</summary>
    public bool freezeRotation = true;

    internal Vector3 LinearVelocity;
    internal Vector3 AngularVel;
    // what a kinematic body moved by during the last step, over the step time; contacts use it
    internal Vector3 PushVelocity, PushAngular;
    internal Vector3 ForceSum, AccelerationSum, TorqueSum;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;
    internal Vector3 Pos;
    internal Quaternion Rot = Quaternion.Identity;
    internal bool PoseValid;
    internal int SyncedVersion;
    internal bool InertiaValid;
    internal Vector3 InvInertiaLocal;
    internal int SolverIndex;
    // bodies this one passes through (joined limbs, a character and its own ragdoll); one entry per reason
    internal List<Rigidbody>? Ignored;

    internal bool Ignores(Rigidbody other) => Ignored != null && Ignored.Contains(other);

    internal float InverseMass => mass > 1e-6f ? 1f / mass : 1e6f;

    /// <summary>Linear velocity in m/s. For a kinematic body: its last step's displacement over the step time (writes are ignored).</summary>
    public Vector3 Velocity
    {
        get => isKinematic ? PushVelocity : LinearVelocity;
        set { if (!isKinematic) LinearVelocity = value; }
    }

    /// <summary>Angular velocity in radians per second, world axes. Zero while rotation is frozen.</summary>
    public Vector3 AngularVelocity
    {
        get => isKinematic ? PushAngular : AngularVel;
        set { if (!isKinematic && !freezeRotation) AngularVel = value; }
    }

    /// <summary>World position of the body (its transform's). Setting it teleports.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>World rotation of the body (its transform's). Setting it teleports.</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>
    /// Moves the body to a world position at the next physics step. A kinematic body travels there
    /// with the matching velocity, pushing dynamic bodies and raising contacts on the way; a dynamic
    /// body is placed there and keeps its velocity. The last call before a step wins.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        TargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation at the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        TargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>Adds a force, impulse, velocity change or acceleration. Instant modes change <see cref="Velocity"/> at once; ignored on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force; break;
            case ForceMode.Acceleration: AccelerationSum += force; break;
            case ForceMode.Impulse: LinearVelocity += force * InverseMass; break;
            case ForceMode.VelocityChange: LinearVelocity += force; break;
        }
    }

    /// <summary>Adds a torque (world axes); nothing while rotation is frozen. Mass modes use a unit-density estimate of inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += torque; break;
            case ForceMode.Acceleration: AngularVel += torque * World.Time.FixedDeltaTime; break;
            case ForceMode.Impulse: AngularVel += World.Physics.InverseInertiaWorld(this).Mul(torque); break;
            case ForceMode.VelocityChange: AngularVel += torque; break;
        }
    }

    /// <summary>A force applied at a world point: the force, plus the torque it makes about the body's position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that fades linearly to nothing at
    /// <paramref name="radius"/>; <paramref name="upwardsModifier"/> lowers the apparent centre to lift bodies.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
        var centre = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = Transform.Position - centre;
        var dist = d.Length();
        if (radius > 0 && dist > radius) return;
        var falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    void IEnable.OnEnable()
    {
        PoseValid = false;
        InertiaValid = false;
        ForceSum = AccelerationSum = TorqueSum = Vector3.Zero;
        World.Physics.Add(this);
    }

    void IDisable.OnDisable() => World.Physics.Remove(this);

    void IHashedState.AddState(ref StateHash hash)
    {
        hash.Add(Velocity);
        hash.Add(AngularVelocity);
        hash.Add(isKinematic);
    }

}
