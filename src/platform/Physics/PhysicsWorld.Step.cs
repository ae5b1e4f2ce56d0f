/*
 * Carries the rigid bodies through one physics step by copying them into the solver's slots and
 * reading the result back. Simulate runs the phases in a fixed order: PrepareBodies fills a slot
 * per body, PrepareColliders works out from those slots how far a shape may travel, contacts and
 * joints go to the solver, and Integrate puts the solved motion into bodies and transforms. Body
 * and slot are tied by SolverIndex, the list position plus one, so _bodies must keep its order
 * from PrepareBodies to Integrate. Slot 0 stands for the world itself.
 */
using System.Numerics;

namespace Slingline.Platform;

public sealed partial class PhysicsWorld
{
    readonly List<CandidatePair> _candidates = new(PairRoom);
    int _stamp;

    /// <summary>
    /// One physics step: queued moves, forces and gravity, collision detection, contact solving,
    /// integration into the transforms, then the contact and trigger calls.
    /// </summary>
    internal void Simulate(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps;
        // PrepareBodies divides by dt.
        if (!(dt > 0)) return;
        _stamp++;
        RefreshBindings();
        PrepareBodies(dt);
        _broad.WakeMoved();
        // Reads the velocities PrepareBodies has just put in the slots, so it can't move ahead of
        // that call.
        PrepareColliders(dt);
        _broad.Update(ContactOffset);
        _broad.FindPairs(_candidates, _layerMasks);
        FindContacts(dt);
        AddJoints();
        _solver.Solve(dt, Substeps, Math.Max(1, SolverIterations), Math.Max(0, RelaxIterations));
        Integrate();
        _solver.StoreImpulses();
        UpdateSolidTouching();
        UpdateTriggerOverlaps();
        ContactPointCount = _solver.ConstraintCount;
        DropStalePairs();
        // Last, so that handlers see finished poses and velocities, and bodies they add or remove
        // can't upset the slot numbers while a phase still uses them.
        DispatchEvents();
    }

    void AddJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var a = j.Body;
            if (a == null || !Owns(a)) continue;
            var b = j.connectedBody;
            // No connected body means the joint hangs from the world. A connected body that is
            // detached or belongs elsewhere only drops the joint for this step, as the check is
            // made afresh each time.
            if (b != null && (!b.IsAttached || !Owns(b))) continue;
            // the transforms hold the bodies' poses at the start of the step
            var worldA = j.Transform.TransformPoint(j.anchor);
            var worldB = b == null ? j.connectedAnchor : b.Transform.TransformPoint(j.connectedAnchor);
            // Both arms run from the body's position to its anchor in world axes. The last vector
            // is the gap between the anchors: (0, 2, 0) and (0, 2.1, 0) give (0, 0.1, 0).
            _solver.AddJoint(a.SolverIndex, b?.SolverIndex ?? 0, worldA - a.Pos, b == null ? Vector3.Zero : worldB - b.Pos, worldB - worldA);
        }
    }

    void PrepareBodies(float dt)
    {
        _solver.Begin(_bodies.Count);
        var gravity = Gravity;
        var h = dt / Math.Max(1, Substeps);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            if (!b.PoseValid || t.Version != b.SyncedVersion)
            {
                // first step, or game code moved the transform: take the pose from it
                b.Pos = t.Position;
                b.Rot = t.Rotation;
                b.PoseValid = true;
                b.SyncedVersion = t.Version;
            }
            b.SolverIndex = i + 1;
            ref var sb = ref _solver.Bodies[i + 1];
            sb.Acceleration = sb.AngularAcceleration = Vector3.Zero;
            sb.LinearDamping = sb.AngularDamping = 1f;
            if (b.isKinematic)
            {
                b.LinearVelocity = Vector3.Zero;
                b.AngularVel = Vector3.Zero;
                // The velocity that covers the whole way in one step: 0.1 m in 0.02 s is 5 m/s.
                // The move flags stay set, because Integrate still needs the target.
                sb.V = b.HasMovePosition ? (b.TargetPosition - b.Pos) / dt : Vector3.Zero;
                sb.W = b.HasMoveRotation ? AngularStep(b.Rot, b.TargetRotation) / dt : Vector3.Zero;
                // Zero inverse mass and inertia keep contacts and joints from changing the motion
                // of a kinematic body.
                sb.InvMass = 0;
                sb.InvInertia = Mat3.Zero;
            }
            else
            {
                // A dynamic body is placed at its target before detection, so contacts are found
                // at the new pose, and its velocity is left alone. The flags are cleared here, as
                // Integrate clears them only for kinematic bodies.
                if (b.HasMovePosition || b.HasMoveRotation)
                {
                    if (b.HasMovePosition) b.Pos = b.TargetPosition;
                    if (b.HasMoveRotation) b.Rot = b.TargetRotation;
                    b.HasMovePosition = b.HasMoveRotation = false;
                    WritePose(b, true, true);
                }
                sb.V = b.LinearVelocity;
                sb.InvMass = b.InverseMass;
                sb.Acceleration = (b.useGravity ? gravity : Vector3.Zero) + b.ForceSum * b.InverseMass + b.AccelerationSum;
                // Dividing by 1 + drag * h keeps the factor between 0 and 1 however large the
                // drag, so damping can't reverse the motion. With drag 2 and a substep of 0.005 s
                // it is 1 / 1.01, about 0.99.
                if (b.drag > 0) sb.LinearDamping = 1f / (1f + b.drag * h);
                if (b.freezeRotation)
                {
                    b.AngularVel = Vector3.Zero;
                    sb.W = Vector3.Zero;
                    sb.InvInertia = Mat3.Zero;
                }
                else
                {
                    if (!b.InertiaValid) ComputeInertia(b);
                    // The local inertia is kept until marked invalid, but its world form depends
                    // on the rotation and is rebuilt each step.
                    sb.InvInertia = Mat3.Rotated(b.Rot, b.InvInertiaLocal);
                    sb.W = b.AngularVel;
                    sb.AngularAcceleration = sb.InvInertia.Mul(b.TorqueSum);
                    if (b.angularDrag > 0) sb.AngularDamping = 1f / (1f + b.angularDrag * h);
                }
            }
            // Forces act for one step only, and what was gathered on a kinematic body is dropped
            // too, so it can't burst out if the body turns dynamic later.
            b.ForceSum = b.AccelerationSum = b.TorqueSum = Vector3.Zero;
            if (!IsFinite(sb.V) || !IsFinite(sb.W) || !IsFinite(sb.Acceleration) || !IsFinite(sb.AngularAcceleration))
            {
                // one bad value would spread through every contact the body takes part in
                _world.Log.Warning($"Rigidbody on '{World.PathOf(b.Object)}' got a non-finite velocity or force; its velocity was set to zero");
                b.LinearVelocity = b.AngularVel = sb.V = sb.W = sb.Acceleration = sb.AngularAcceleration = Vector3.Zero;
            }
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The rotation vector (axis × angle) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    internal static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        // For unit quaternions the conjugate is the inverse, so d is the turn in world axes that
        // takes from to to.
        var d = to * Quaternion.Conjugate(from);
        // d and -d are the same rotation; a positive W picks the shorter way round. A turn of 270
        // degrees has W of about -0.71 and becomes 90 degrees the other way.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-7f) return Vector3.Zero;
        // s is the sine of half the angle and W its cosine. Atan2 stays accurate for small turns,
        // where an arc cosine of W would lose digits.
        var angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / s);
    }

    void PrepareColliders(float dt)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // a still collider has no body, no sweep, and its shape as the broad phase left it
            if (c.Still) continue;
            c.RefreshShape();
            var b = c.Body;
            if (b == null)
            {
                c.Sweep = Vector3.Zero;
                c.SweepRadius = 0;
                continue;
            }
            ref var sb = ref _solver.Bodies[b.SolverIndex];
            // where this step's velocity, with gravity and forces, could carry it
            c.Sweep = (sb.V + sb.Acceleration * dt) * dt;
            var w = sb.W + sb.AngularAcceleration * dt;
            // An upper bound on how far turning can carry any point of the shape: angle times the
            // greatest distance from the body's position. At 5 rad/s for 0.02 s, with the centre
            // 0.5 away and an outer radius of 0.5, that is 0.1.
            c.SweepRadius = w == Vector3.Zero ? 0
                : w.Length() * dt * (Vector3.Distance(c.Shape.Center, b.Pos) + c.Shape.OuterRadius);
        }
    }

    void Integrate()
    {
        var bodies = _solver.Bodies;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            ref var sb = ref bodies[b.SolverIndex];
            bool moved = false, turned = false;
            if (b.isKinematic)
            {
                b.PushVelocity = sb.V;
                b.PushAngular = sb.W;
                // Takes the target itself instead of adding velocity times dt, so rounding can't
                // leave the body beside it.
                if (b.HasMovePosition) { moved = b.TargetPosition != b.Pos; b.Pos = b.TargetPosition; }
                if (b.HasMoveRotation) { turned = b.TargetRotation != b.Rot; b.Rot = b.TargetRotation; }
                b.HasMovePosition = b.HasMoveRotation = false;
            }
            else
            {
                b.PushVelocity = b.PushAngular = Vector3.Zero;
                b.LinearVelocity = sb.V;
                b.AngularVel = sb.W;
                if (sb.DP != Vector3.Zero) { b.Pos += sb.DP; moved = true; }
                var angle = sb.DTheta.Length();
                if (angle > 1e-9f)
                {
                    // DTheta is a world-axis rotation vector, so its turn goes on the left of the
                    // old rotation. The threshold above keeps the division away from zero, and
                    // normalizing stops rounding errors from piling up over many steps.
                    b.Rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(sb.DTheta / angle, angle) * b.Rot);
                    turned = true;
                }
            }
            if (moved || turned) WritePose(b, moved, turned);
        }
    }

    static void WritePose(Rigidbody b, bool position, bool rotation)
    {
        var t = b.Transform;
        if (position) t.Position = b.Pos;
        if (rotation) t.Rotation = b.Rot;
        // Read after the writes, so that PrepareBodies doesn't take the step's own change for a
        // teleport by game code.
        b.SyncedVersion = t.Version;
    }
}
