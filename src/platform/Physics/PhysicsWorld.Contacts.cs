using System.Numerics;

namespace Slingline.Platform;

public sealed partial class PhysicsWorld
{
    readonly List<Pair> _solidPairs = new(PairRoom);
    readonly List<Pair> _triggerPairs = new(PairRoom);

    void FindContacts(float dt)
    {
        var offset = ContactOffset;
        var bodies = _solver.Bodies;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var cand = _candidates[i];
            var a = cand.A;
            var b = cand.B;
            if (a.Body != null && b.Body != null && a.Body.Ignores(b.Body)) continue;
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
            var sweep = b.Sweep - a.Sweep;
            if (trigger)
            {
                // decided after the bodies moved; remember where they started
                pair.OverlapBefore = Narrowphase.Overlap(a.Shape, b.Shape);
                pair.CenterBeforeA = a.Shape.Center;
                pair.CenterBeforeB = b.Shape.Center;
                pair.RelativeVelocity = relV;
                _triggerPairs.Add(pair);
                continue;
            }
            var margin = offset + sweep.Length() + a.SweepRadius + b.SweepRadius;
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
                _solver.AddPoint(pair, k, ia, ib, posA, posB, friction, bounce);
            pair.LastNormal = pair.Manifold.Points[0].Normal;
        }
    }

    /// <summary>
    /// After the bodies moved: a trigger overlap begins or ends. A body that overlapped only at the
    /// start of the step (placed there by game code) or that crossed a thin trigger within the step
    /// gets an enter and an exit together.
    /// </summary>
    void UpdateTriggerOverlaps()
    {
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            var a = pair.A;
            var b = pair.B;
            a.RefreshShape();
            b.RefreshShape();
            var now = Narrowphase.Overlap(a.Shape, b.Shape);
            if (now != pair.Touching)
            {
                pair.Touching = now;
                QueueEvent(now ? _enters : _exits, pair, pair.RelativeVelocity);
            }
            else if (!now && (pair.OverlapBefore || Crossed(a, pair.CenterBeforeA, b) || Crossed(b, pair.CenterBeforeB, a)))
                QueueEvent(_passes, pair, pair.RelativeVelocity);
        }
        _triggerPairs.Clear();
    }

    /// <summary>Did the moving collider, swept from where it was, certainly pass through the other one?</summary>
    static bool Crossed(Collider mover, Vector3 before, Collider other)
    {
        if (mover.Body == null) return false;
        ref var s = ref mover.Shape;
        var inner = s.Kind == ShapeKind.Box ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) : s.Radius;
        // slow movers were sampled closely enough at both ends
        if (Vector3.DistanceSquared(before, s.Center) <= inner * inner) return false;
        return Narrowphase.Overlap(WorldShape.Capsule(before, s.Center, inner), other.Shape);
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
            if (pair.Manifold.Count > 0) pair.LastPoint = MeetingPoint(pair);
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

    /// <summary>The mean contact point, carried halfway along both sides' motion this step: where the surfaces meet.</summary>
    Vector3 MeetingPoint(Pair pair)
    {
        var sum = Vector3.Zero;
        ref var m = ref pair.Manifold;
        for (int i = 0; i < m.Count; i++)
        {
            var p = m.Points[i].Point;
            sum += p + 0.5f * (Motion(pair.A.Body, p) + Motion(pair.B.Body, p));
        }
        return sum / m.Count;
    }

    /// <summary>How far the body's material point at p (where it was when the step began) moved during the step.</summary>
    Vector3 Motion(Rigidbody? b, Vector3 p)
    {
        if (b == null) return Vector3.Zero;
        ref var sb = ref _solver.Bodies[b.SolverIndex];
        return sb.DP + Vector3.Cross(sb.DTheta, p - (b.Pos - sb.DP));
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
}
