using System.Numerics;

namespace Slingline.Platform;

public sealed partial class PhysicsWorld
{
    readonly List<CandidatePair> _candidates = new();
    readonly List<Pair> _solidPairs = new();
    int _stamp;

    /// <summary>
    /// One physics step: queued moves, forces and gravity, collision detection, contact solving,
    /// integration into the transforms, then the contact and trigger calls.
    /// </summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        _stamp++;
        RefreshBindings();
        PrepareBodies(dt);
        PrepareColliders(dt);
        _broad.Update(ContactOffset);
        _broad.FindPairs(_candidates, _layerMasks);
        FindContacts(dt);
        var iterations = Math.Max(1, SolverIterations);
        _solver.WarmStart();
        for (int i = 0; i < iterations; i++) _solver.Iterate();
        _solver.StoreImpulses();
        UpdateSolidTouching();
        ContactPointCount = _solver.ConstraintCount;
        Integrate(dt);
        DropStalePairs();
        DispatchEvents();
    }

    void PrepareBodies(float dt)
    {
        _solver.Begin(_bodies.Count);
        var gravity = Gravity;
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
            if (b.isKinematic)
            {
                b.LinearVelocity = Vector3.Zero;
                b.AngularVel = Vector3.Zero;
                sb.V = b.HasMovePosition ? (b.TargetPosition - b.Pos) / dt : Vector3.Zero;
                sb.W = b.HasMoveRotation ? AngularStep(b.Rot, b.TargetRotation) / dt : Vector3.Zero;
                sb.InvMass = 0;
                sb.InvInertia = Mat3.Zero;
            }
            else
            {
                if (b.HasMovePosition || b.HasMoveRotation)
                {
                    if (b.HasMovePosition) b.Pos = b.TargetPosition;
                    if (b.HasMoveRotation) b.Rot = b.TargetRotation;
                    b.HasMovePosition = b.HasMoveRotation = false;
                    WritePose(b, true, true);
                }
                var v = b.LinearVelocity;
                if (b.useGravity) v += gravity * dt;
                v += (b.ForceSum * b.InverseMass + b.AccelerationSum) * dt;
                if (b.drag > 0) v *= 1f / (1f + b.drag * dt);
                sb.V = v;
                sb.InvMass = b.InverseMass;
                if (b.freezeRotation)
                {
                    b.AngularVel = Vector3.Zero;
                    sb.W = Vector3.Zero;
                    sb.InvInertia = Mat3.Zero;
                }
                else
                {
                    if (!b.InertiaValid) ComputeInertia(b);
                    sb.InvInertia = Mat3.Rotated(b.Rot, b.InvInertiaLocal);
                    var w = b.AngularVel + sb.InvInertia.Mul(b.TorqueSum) * dt;
                    if (b.angularDrag > 0) w *= 1f / (1f + b.angularDrag * dt);
                    sb.W = w;
                }
            }
            b.ForceSum = b.AccelerationSum = b.TorqueSum = Vector3.Zero;
            if (!IsFinite(sb.V) || !IsFinite(sb.W))
            {
                // one bad value would spread through every contact the body takes part in
                _world.Log.Warning($"Rigidbody on '{World.PathOf(b.Object)}' got a non-finite velocity or force; its velocity was set to zero");
                b.LinearVelocity = b.AngularVel = sb.V = sb.W = Vector3.Zero;
            }
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The rotation vector (axis × angle) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / s);
    }

    void PrepareColliders(float dt)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.RefreshShape();
            var b = c.Body;
            if (b == null)
            {
                c.Sweep = Vector3.Zero;
                c.SweepRadius = 0;
                continue;
            }
            ref var sb = ref _solver.Bodies[b.SolverIndex];
            c.Sweep = sb.V * dt;
            c.SweepRadius = sb.W == Vector3.Zero ? 0
                : sb.W.Length() * dt * (Vector3.Distance(c.Shape.Center, b.Pos) + c.Shape.OuterRadius);
        }
    }

    void FindContacts(float dt)
    {
        var offset = ContactOffset;
        var bodies = _solver.Bodies;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var cand = _candidates[i];
            var a = cand.A;
            var b = cand.B;
            var pair = GetPair(a, b);
            pair.Stamp = _stamp;
            var trigger = a.isTrigger || b.isTrigger;
            if (pair.Touching && pair.IsTrigger != trigger)
            {
                // a collider turned into a trigger or back: the old kind of overlap ends
                QueueEvent(_exits, pair, Vector3.Zero);
                pair.Touching = false;
            }
            pair.IsTrigger = trigger;
            int ia = a.Body?.SolverIndex ?? 0, ib = b.Body?.SolverIndex ?? 0;
            var relV = bodies[ib].V - bodies[ia].V;
            if (trigger)
            {
                var touching = Narrowphase.Overlap(a.Shape, b.Shape);
                if (touching != pair.Touching)
                {
                    pair.Touching = touching;
                    QueueEvent(touching ? _enters : _exits, pair, relV);
                }
                continue;
            }
            var margin = offset + (relV * dt).Length() + a.SweepRadius + b.SweepRadius;
            var old = pair.Manifold;
            Narrowphase.Collide(a.Shape, b.Shape, margin, ref pair.Manifold);
            WarmStartFrom(ref old, ref pair.Manifold);
            pair.RelativeVelocity = relV;
            _solidPairs.Add(pair);
            if (pair.Manifold.Count == 0) continue;
            var posA = a.Body?.Pos ?? Vector3.Zero;
            var posB = b.Body?.Pos ?? Vector3.Zero;
            var friction = (a.friction + b.friction) * 0.5f;
            var bounce = MathF.Max(a.bounciness, b.bounciness);
            for (int k = 0; k < pair.Manifold.Count; k++)
                _solver.AddPoint(pair, k, ia, ib, posA, posB, friction, bounce, dt);
            pair.LastPoint = MeanPoint(ref pair.Manifold);
            pair.LastNormal = pair.Manifold.Points[0].Normal;
        }
    }

    /// <summary>
    /// After the solve: solids touch when a point is within the contact offset, or when the solver
    /// had to stop them closing a gap (they meet during this step).
    /// </summary>
    void UpdateSolidTouching()
    {
        var offset = ContactOffset;
        for (int i = 0; i < _solidPairs.Count; i++)
        {
            var pair = _solidPairs[i];
            bool touching = false;
            for (int k = 0; k < pair.Manifold.Count && !touching; k++)
            {
                ref var p = ref pair.Manifold.Points[k];
                touching = p.Separation <= offset || p.NormalImpulse > 0;
            }
            if (touching != pair.Touching)
            {
                pair.Touching = touching;
                QueueEvent(touching ? _enters : _exits, pair, pair.RelativeVelocity);
            }
        }
        _solidPairs.Clear();
    }

    static Vector3 MeanPoint(ref Manifold m)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < m.Count; i++) sum += m.Points[i].Point;
        return sum / m.Count;
    }

    /// <summary>Carries last step's impulses over to the new points that lie where old ones were.</summary>
    static void WarmStartFrom(ref Manifold old, ref Manifold now)
    {
        const float near2 = 0.05f * 0.05f;
        for (int i = 0; i < now.Count; i++)
        {
            ref var p = ref now.Points[i];
            for (int j = 0; j < old.Count; j++)
            {
                ref var o = ref old.Points[j];
                if (Vector3.DistanceSquared(o.Point, p.Point) > near2 || Vector3.Dot(o.Normal, p.Normal) < 0.95f) continue;
                p.NormalImpulse = o.NormalImpulse;
                p.TangentImpulse1 = o.TangentImpulse1;
                p.TangentImpulse2 = o.TangentImpulse2;
                break;
            }
        }
    }

    void Integrate(float dt)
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
                if (b.HasMovePosition) { moved = b.TargetPosition != b.Pos; b.Pos = b.TargetPosition; }
                if (b.HasMoveRotation) { turned = b.TargetRotation != b.Rot; b.Rot = b.TargetRotation; }
                b.HasMovePosition = b.HasMoveRotation = false;
            }
            else
            {
                b.PushVelocity = b.PushAngular = Vector3.Zero;
                b.LinearVelocity = sb.V;
                b.AngularVel = sb.W;
                if (sb.V != Vector3.Zero) { b.Pos += sb.V * dt; moved = true; }
                if (sb.W != Vector3.Zero)
                {
                    var w = sb.W;
                    var q = b.Rot;
                    var spin = new Quaternion(w.X, w.Y, w.Z, 0) * q;
                    b.Rot = Quaternion.Normalize(new Quaternion(q.X + spin.X * 0.5f * dt, q.Y + spin.Y * 0.5f * dt, q.Z + spin.Z * 0.5f * dt, q.W + spin.W * 0.5f * dt));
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
        b.SyncedVersion = t.Version;
    }
}
