using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Sequential impulses in substeps with warm starting. Each substep integrates velocities, solves
/// with a soft (spring-damper) push-out for penetration, moves the bodies, then relaxes without the
/// push-out so it adds no energy. Gaps are updated from how far the bodies moved, so one set of
/// contact points serves all substeps; a positive gap lets bodies close exactly that gap, which is
/// what keeps fast bodies from passing through thin ones.
/// </summary>
internal sealed class ContactSolver : IForkTrimmed
{
    /// <summary>Gap below which a point counts as resting and keeps its impulse for the next step.</summary>
    public const float Slop = 0.005f;
    public const float MaxPushSpeed = 3f;
    public const float BounceThreshold = 1f;
    // push-out as a stiff, heavily damped spring; against static or kinematic bodies twice as stiff
    const float ContactHertz = 30f, DampingRatio = 10f;
    // joints pull back harder than contacts push: a limb must not visibly come off
    const float JointHertz = 60f;

    /// <summary>Spring-damper terms of a soft constraint for one substep length.</summary>
    struct Softness
    {
        public float BiasRate, MassScale, ImpulseScale;

        public static Softness Make(float hertz, float zeta, float h)
        {
            var omega = 2f * MathF.PI * hertz;
            var a1 = 2f * zeta + h * omega;
            var a2 = h * omega * a1;
            var a3 = 1f / (1f + a2);
            return new Softness { BiasRate = omega / a1, MassScale = a2 * a3, ImpulseScale = a3 };
        }
    }

    Softness _soft, _softStatic;

    public SolverBody[] Bodies = new SolverBody[64];
    public int BodyCount;
    ContactConstraint[] _constraints = new ContactConstraint[256];
    int _count;

    JointConstraint[] _joints = new JointConstraint[16];
    int _jointCount;
    Softness _softJoint;

    public int ConstraintCount => _count;

    // every step writes its constraints afresh (the impulses live with the pairs), so a fork takes
    // none: a level's worth of room is a large object, and one in every fork costs full collections
    const int RoomInAFork = 64;
    void IForkTrimmed.TrimForFork() => _constraints = Array.Empty<ContactConstraint>();

    /// <summary>Room for this many bodies (the static one at 0 included) and contact points, without growing.</summary>
    public void Reserve(int bodies, int points)
    {
        if (Bodies.Length < bodies) Array.Resize(ref Bodies, bodies);
        if (_constraints.Length < points) Array.Resize(ref _constraints, points);
    }

    public void Begin(int bodies)
    {
        BodyCount = bodies + 1;
        if (Bodies.Length < BodyCount) Array.Resize(ref Bodies, Math.Max(BodyCount, Bodies.Length * 2));
        Bodies[0] = default;
        _count = 0;
        _jointCount = 0;
    }

    /// <summary>A ball joint between bodies a and b (0 = the world), anchors as offsets from each body's position, gap = anchor B − anchor A.</summary>
    public void AddJoint(int a, int b, Vector3 ra, Vector3 rb, Vector3 gap)
    {
        if (_jointCount == _joints.Length) Array.Resize(ref _joints, _jointCount * 2);
        ref var j = ref _joints[_jointCount++];
        j.A = a;
        j.B = b;
        j.RA = ra;
        j.RB = rb;
        j.Gap = gap;
        j.Impulse = Vector3.Zero;
        ref var ba = ref Bodies[a];
        ref var bb = ref Bodies[b];
        j.Mass = new Vector3(
            InverseEffectiveMass(ref ba, ref bb, ra, rb, Vector3.UnitX),
            InverseEffectiveMass(ref ba, ref bb, ra, rb, Vector3.UnitY),
            InverseEffectiveMass(ref ba, ref bb, ra, rb, Vector3.UnitZ));
    }

    public void AddPoint(Pair pair, int pointIndex, int a, int b, Vector3 posA, Vector3 posB, float friction, float bounce)
    {
        if (_count == _constraints.Length) Array.Resize(ref _constraints, Math.Max(RoomInAFork, _count * 2));
        ref var p = ref pair.Manifold.Points[pointIndex];
        ref var c = ref _constraints[_count++];
        ref var ba = ref Bodies[a];
        ref var bb = ref Bodies[b];
        c.A = a;
        c.B = b;
        c.Pair = pair;
        c.Point = pointIndex;
        c.N = p.Normal;
        Geometry.Basis(c.N, out c.T1, out c.T2);
        c.AgainstFixed = ba.InvMass == 0 || bb.InvMass == 0;
        c.Linear = IsZero(ba.InvInertia) && IsZero(bb.InvInertia) && ba.W == Vector3.Zero && bb.W == Vector3.Zero;
        c.RA = a == 0 ? Vector3.Zero : p.Point - posA;
        c.RB = b == 0 ? Vector3.Zero : p.Point - posB;
        c.NormalMass = InverseEffectiveMass(ref ba, ref bb, c.RA, c.RB, c.N);
        c.TangentMass1 = InverseEffectiveMass(ref ba, ref bb, c.RA, c.RB, c.T1);
        c.TangentMass2 = InverseEffectiveMass(ref ba, ref bb, c.RA, c.RB, c.T2);
        if (c.Linear && pair.Manifold.Count > 1)
        {
            // without rotation every point pushes the same way: each takes its share so that one
            // pass makes one whole correction, not one per point
            var share = 1f / pair.Manifold.Count;
            c.NormalMass *= share;
            c.TangentMass1 *= share;
            c.TangentMass2 *= share;
        }
        c.Friction = friction;
        c.Separation = p.Separation;
        var vn = Vector3.Dot(RelativeVelocity(ref ba, ref bb, c.RA, c.RB), c.N);
        c.BounceSpeed = bounce > 0 && vn < -BounceThreshold ? -bounce * vn : 0f;
        // a point that is really apart starts cold: an old impulse would push apart bodies that do not touch
        var warm = p.Separation <= Slop;
        c.Ln = warm ? p.NormalImpulse : 0;
        c.Lt1 = warm ? p.TangentImpulse1 : 0;
        c.Lt2 = warm ? p.TangentImpulse2 : 0;
    }

    static bool IsZero(in Mat3 m) => m.R0 == Vector3.Zero && m.R1 == Vector3.Zero && m.R2 == Vector3.Zero;

    static float InverseEffectiveMass(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        var rna = Vector3.Cross(ra, n);
        var rnb = Vector3.Cross(rb, n);
        var k = a.InvMass + b.InvMass + Vector3.Dot(rna, a.InvInertia.Mul(rna)) + Vector3.Dot(rnb, b.InvInertia.Mul(rnb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    static Vector3 RelativeVelocity(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb)
        => b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    static void Apply(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.InvMass;
        a.W -= a.InvInertia.Mul(Vector3.Cross(ra, impulse));
        b.V += impulse * b.InvMass;
        b.W += b.InvInertia.Mul(Vector3.Cross(rb, impulse));
    }

    /// <summary>Runs the whole step; afterwards each body's DP and DTheta say how it moved.</summary>
    public void Solve(float dt, int substeps, int iterations, int relaxIterations)
    {
        substeps = Math.Max(1, substeps);
        var h = dt / substeps;
        var hertz = MathF.Min(ContactHertz, 0.25f / h);
        _soft = Softness.Make(hertz, DampingRatio, h);
        _softStatic = Softness.Make(2f * hertz, DampingRatio, h);
        _softJoint = Softness.Make(MathF.Min(JointHertz, 0.25f / h), 1f, h);
        for (int i = 1; i < BodyCount; i++)
        {
            Bodies[i].DP = Vector3.Zero;
            Bodies[i].DTheta = Vector3.Zero;
        }
        for (int s = 0; s < substeps; s++)
        {
            IntegrateVelocities(h);
            WarmStart();
            for (int i = 0; i < iterations; i++) Iterate(h, useBias: true);
            IntegratePositions(h);
            for (int i = 0; i < relaxIterations; i++) Iterate(h, useBias: false);
        }
        ApplyBounce();
    }

    void IntegrateVelocities(float h)
    {
        for (int i = 1; i < BodyCount; i++)
        {
            ref var b = ref Bodies[i];
            if (b.InvMass == 0) continue; // kinematic: its velocity is its move
            b.V = (b.V + b.Acceleration * h) * b.LinearDamping;
            b.W = (b.W + b.AngularAcceleration * h) * b.AngularDamping;
        }
    }

    void IntegratePositions(float h)
    {
        for (int i = 1; i < BodyCount; i++)
        {
            ref var b = ref Bodies[i];
            b.DP += b.V * h;
            b.DTheta += b.W * h;
        }
    }

    void WarmStart()
    {
        var bodies = Bodies;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _constraints[i];
            var impulse = c.N * c.Ln + c.T1 * c.Lt1 + c.T2 * c.Lt2;
            if (impulse == Vector3.Zero) continue;
            Apply(ref bodies[c.A], ref bodies[c.B], c.RA, c.RB, impulse);
        }
        bodies[0].V = bodies[0].W = Vector3.Zero;
    }

    void Iterate(float h, bool useBias)
    {
        var bodies = Bodies;
        var inv = 1f / h;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _constraints[i];
            ref var a = ref bodies[c.A];
            ref var b = ref bodies[c.B];
            if (c.Linear) IterateLinear(ref c, ref a, ref b, inv, useBias, c.AgainstFixed ? _softStatic : _soft);
            else IterateFull(ref c, ref a, ref b, inv, useBias, c.AgainstFixed ? _softStatic : _soft);
        }
        for (int i = 0; i < _jointCount; i++) IterateJoint(ref _joints[i], useBias);
        bodies[0].V = bodies[0].W = Vector3.Zero;
    }

    /// <summary>One pass over the three world axes of a ball joint: close the anchors' gap as a soft spring, then hold them together.</summary>
    void IterateJoint(ref JointConstraint j, bool useBias)
    {
        ref var a = ref Bodies[j.A];
        ref var b = ref Bodies[j.B];
        var gap = j.Gap + b.DP + Vector3.Cross(b.DTheta, j.RB) - a.DP - Vector3.Cross(a.DTheta, j.RA);
        for (int k = 0; k < 3; k++)
        {
            var axis = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var mass = k == 0 ? j.Mass.X : k == 1 ? j.Mass.Y : j.Mass.Z;
            if (mass == 0) continue;
            var vn = Vector3.Dot(RelativeVelocity(ref a, ref b, j.RA, j.RB), axis);
            var acc = k == 0 ? j.Impulse.X : k == 1 ? j.Impulse.Y : j.Impulse.Z;
            float lambda;
            if (useBias)
            {
                var c = k == 0 ? gap.X : k == 1 ? gap.Y : gap.Z;
                lambda = -mass * _softJoint.MassScale * (vn + _softJoint.BiasRate * c) - _softJoint.ImpulseScale * acc;
            }
            else lambda = -mass * vn;
            if (lambda == 0) continue;
            if (k == 0) j.Impulse.X += lambda; else if (k == 1) j.Impulse.Y += lambda; else j.Impulse.Z += lambda;
            Apply(ref a, ref b, j.RA, j.RB, axis * lambda);
        }
        Bodies[0].V = Bodies[0].W = Vector3.Zero;
    }

    /// <summary>New accumulated normal impulse for the gap s and normal speed vn.</summary>
    static float NormalImpulse(ref ContactConstraint c, float s, float vn, float inv, bool useBias, in Softness soft)
    {
        float target = 0, massScale = 1, impulseScale = 0;
        if (s > 0) target = -s * inv; // may close the gap, no more
        else if (useBias)
        {
            // a stiff spring from zero depth: bodies rest at about g / ω² deep, well under a millimetre
            target = MathF.Min(soft.BiasRate * -s, MaxPushSpeed);
            massScale = soft.MassScale;
            impulseScale = soft.ImpulseScale;
        }
        return MathF.Max(0, c.Ln + c.NormalMass * massScale * (target - vn) - impulseScale * c.Ln);
    }

    static void IterateFull(ref ContactConstraint c, ref SolverBody a, ref SolverBody b, float inv, bool useBias, in Softness soft)
    {
        var maxF = c.Friction * c.Ln;
        var dv = RelativeVelocity(ref a, ref b, c.RA, c.RB);
        var l1 = Math.Clamp(c.Lt1 - Vector3.Dot(dv, c.T1) * c.TangentMass1, -maxF, maxF);
        var l2 = Math.Clamp(c.Lt2 - Vector3.Dot(dv, c.T2) * c.TangentMass2, -maxF, maxF);
        var ft = c.T1 * (l1 - c.Lt1) + c.T2 * (l2 - c.Lt2);
        c.Lt1 = l1;
        c.Lt2 = l2;
        if (ft != Vector3.Zero) Apply(ref a, ref b, c.RA, c.RB, ft);

        // the gap now, from how far both sides have moved this step
        var moved = b.DP + Vector3.Cross(b.DTheta, c.RB) - a.DP - Vector3.Cross(a.DTheta, c.RA);
        dv = RelativeVelocity(ref a, ref b, c.RA, c.RB);
        var ln = NormalImpulse(ref c, c.Separation + Vector3.Dot(moved, c.N), Vector3.Dot(dv, c.N), inv, useBias, soft);
        var d = ln - c.Ln;
        c.Ln = ln;
        if (d != 0) Apply(ref a, ref b, c.RA, c.RB, c.N * d);
    }

    static void IterateLinear(ref ContactConstraint c, ref SolverBody a, ref SolverBody b, float inv, bool useBias, in Softness soft)
    {
        var maxF = c.Friction * c.Ln;
        var dv = b.V - a.V;
        var l1 = Math.Clamp(c.Lt1 - Vector3.Dot(dv, c.T1) * c.TangentMass1, -maxF, maxF);
        var l2 = Math.Clamp(c.Lt2 - Vector3.Dot(dv, c.T2) * c.TangentMass2, -maxF, maxF);
        var p = c.T1 * (l1 - c.Lt1) + c.T2 * (l2 - c.Lt2);
        c.Lt1 = l1;
        c.Lt2 = l2;
        dv += p * (a.InvMass + b.InvMass);

        var ln = NormalImpulse(ref c, c.Separation + Vector3.Dot(b.DP - a.DP, c.N), Vector3.Dot(dv, c.N), inv, useBias, soft);
        p += c.N * (ln - c.Ln);
        c.Ln = ln;
        a.V -= p * a.InvMass;
        b.V += p * b.InvMass;
    }

    /// <summary>Points that hit fast enough and took an impulse leave at the bounced speed.</summary>
    void ApplyBounce()
    {
        var bodies = Bodies;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _constraints[i];
            if (c.BounceSpeed <= 0 || c.Ln <= 0) continue;
            ref var a = ref bodies[c.A];
            ref var b = ref bodies[c.B];
            var vn = Vector3.Dot(RelativeVelocity(ref a, ref b, c.RA, c.RB), c.N);
            var ln = MathF.Max(0, c.Ln + (c.BounceSpeed - vn) * c.NormalMass);
            var d = ln - c.Ln;
            c.Ln = ln;
            if (d != 0) Apply(ref a, ref b, c.RA, c.RB, c.N * d);
        }
        bodies[0].V = bodies[0].W = Vector3.Zero;
    }

    /// <summary>Keeps the impulses with the pairs for the next step's warm start.</summary>
    public void StoreImpulses()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _constraints[i];
            ref var p = ref c.Pair.Manifold.Points[c.Point];
            p.NormalImpulse = c.Ln;
            p.TangentImpulse1 = c.Lt1;
            p.TangentImpulse2 = c.Lt2;
            c.Pair = null!;
        }
    }
}
