using System.Numerics;

namespace Slingline.Platform;

/// <summary>Velocities and inverse masses of one body during a step. Index 0 stands for every static collider.</summary>
internal struct SolverBody
{
    public Vector3 V, W;
    public float InvMass;
    public Mat3 InvInertia;
}

internal struct ContactConstraint
{
    public int A, B;
    public Vector3 RA, RB, N, T1, T2;
    public float NormalMass, TangentMass1, TangentMass2;
    public float Bias, Friction;
    public float Ln, Lt1, Lt2;
    public Pair Pair;
    public int Point;
}

/// <summary>
/// Sequential impulses with warm starting. Penetration beyond a small slop is pushed out through a
/// velocity bias; a positive gap lets bodies close exactly that gap in one step, which is what keeps
/// fast bodies from passing through thin ones.
/// </summary>
internal sealed class ContactSolver
{
    public const float Slop = 0.005f;
    public const float Baumgarte = 0.2f;
    public const float MaxPushSpeed = 3f;
    public const float BounceThreshold = 1f;

    public SolverBody[] Bodies = new SolverBody[64];
    public int BodyCount;
    ContactConstraint[] _constraints = new ContactConstraint[256];
    int _count;

    public int ConstraintCount => _count;

    public void Begin(int bodies)
    {
        BodyCount = bodies + 1;
        if (Bodies.Length < BodyCount) Array.Resize(ref Bodies, Math.Max(BodyCount, Bodies.Length * 2));
        Bodies[0] = default;
        _count = 0;
    }

    public void AddPoint(Pair pair, int pointIndex, int a, int b, Vector3 posA, Vector3 posB, float friction, float bounce, float dt)
    {
        if (_count == _constraints.Length) Array.Resize(ref _constraints, _count * 2);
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
        c.RA = a == 0 ? Vector3.Zero : p.Point - posA;
        c.RB = b == 0 ? Vector3.Zero : p.Point - posB;
        c.NormalMass = InverseEffectiveMass(ref ba, ref bb, c.RA, c.RB, c.N);
        c.TangentMass1 = InverseEffectiveMass(ref ba, ref bb, c.RA, c.RB, c.T1);
        c.TangentMass2 = InverseEffectiveMass(ref ba, ref bb, c.RA, c.RB, c.T2);
        c.Friction = friction;
        var s = p.Separation;
        var vn = Vector3.Dot(RelativeVelocity(ref ba, ref bb, c.RA, c.RB), c.N);
        if (s > 0) c.Bias = -s / dt;
        else
        {
            c.Bias = MathF.Min(Baumgarte * MathF.Max(0, -s - Slop) / dt, MaxPushSpeed);
            if (bounce > 0 && vn < -BounceThreshold) c.Bias = MathF.Max(c.Bias, -bounce * vn);
        }
        // a speculative point starts cold: an old impulse would push apart bodies that do not touch
        var warm = s <= 0;
        c.Ln = warm ? p.NormalImpulse : 0;
        c.Lt1 = warm ? p.TangentImpulse1 : 0;
        c.Lt2 = warm ? p.TangentImpulse2 : 0;
    }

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

    public void WarmStart()
    {
        var bodies = Bodies;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _constraints[i];
            var impulse = c.N * c.Ln + c.T1 * c.Lt1 + c.T2 * c.Lt2;
            if (impulse == Vector3.Zero) continue;
            Apply(ref bodies[c.A], ref bodies[c.B], c.RA, c.RB, impulse);
        }
        bodies[0] = default;
    }

    public void Iterate()
    {
        var bodies = Bodies;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _constraints[i];
            ref var a = ref bodies[c.A];
            ref var b = ref bodies[c.B];

            var maxF = c.Friction * c.Ln;
            var dv = RelativeVelocity(ref a, ref b, c.RA, c.RB);
            var l1 = Math.Clamp(c.Lt1 - Vector3.Dot(dv, c.T1) * c.TangentMass1, -maxF, maxF);
            var l2 = Math.Clamp(c.Lt2 - Vector3.Dot(dv, c.T2) * c.TangentMass2, -maxF, maxF);
            var ft = c.T1 * (l1 - c.Lt1) + c.T2 * (l2 - c.Lt2);
            c.Lt1 = l1;
            c.Lt2 = l2;
            if (ft != Vector3.Zero) Apply(ref a, ref b, c.RA, c.RB, ft);

            dv = RelativeVelocity(ref a, ref b, c.RA, c.RB);
            var ln = MathF.Max(0, c.Ln + (c.Bias - Vector3.Dot(dv, c.N)) * c.NormalMass);
            var d = ln - c.Ln;
            c.Ln = ln;
            if (d != 0) Apply(ref a, ref b, c.RA, c.RB, c.N * d);
        }
        bodies[0] = default;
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
