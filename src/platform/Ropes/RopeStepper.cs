using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// One physics step of one rope: XPBD with many substeps of one iteration each (small steps
/// converge far better than many iterations), distance constraints, tethers to a held end, and
/// two-way coupling with rigid bodies treated as heavy particles.
/// </summary>
internal static class RopeStepper
{
    internal struct Pin { public int Particle; public Transform Target; public Vector3 From, To; }
    internal struct BodyLink { public int Particle; public Transform Target; public Rigidbody Body; public Vector3 StartVelocity; public bool Gravity; }

    public static void Step(Rope rope, float dt, int substeps, Vector3 gravity, float damping)
    {
        int n = rope.Count;
        if (n < 2 || !(dt > 0)) return;
        var X = rope.X; var V = rope.V; var W = rope.StepW; var R = rope.Rest;
        Array.Copy(rope.InvMass, W, n);
        Array.Copy(X, rope.Good, n);
        // work near the origin (the lanes hold positions relative to it): far out along a level,
        // float positions are too coarse for the tiny per-substep moves and the rope would shimmer
        var origin = X[0];
        GatherAttachments(rope, origin);
        var pins = rope.Pins;
        var bodies = rope.Bodies;
        var bodyV = rope.BodyScratch;

        float h = dt / substeps;
        float invH = 1f / h;
        float damp = MathF.Max(0, 1 - damping * h);
        var gh = gravity * h;
        float compliance = float.IsFinite(rope.stretchCompliance) ? MathF.Max(0, rope.stretchCompliance) : 0;
        float alpha = MathF.Max(compliance, TautCompliance(rope)) / (h * h);

        // tethers hold the free particles to the one end that cannot move
        int anchor = -1;
        if (rope.useTethers)
        {
            bool first = W[0] == 0, last = W[n - 1] == 0;
            if (first != last) anchor = first ? 0 : n - 1;
        }
        float tether = rope.tetherScale > 0 && float.IsFinite(rope.tetherScale) ? rope.tetherScale : 1f;

        var x = X.AsSpan(0, n);
        var vel = V.AsSpan(0, n);
        var w = W.AsSpan(0, n);
        var rest = R.AsSpan(0, n - 1);
        var lanes = rope.Lanes;
        lanes.Load(x, w, rest, origin);
        RopeCollisions.Gather(rope, lanes, origin, dt);
        if (anchor >= 0) lanes.LoadTethers(rest, anchor, tether);
        RopeCollisions.Range(rope, out int hitFrom, out int hitTo);
        lanes.MarkContactPass(hitFrom, hitTo);
        for (int s = 0; s < substeps; s++)
        {
            // velocity from the last substep's motion, then predict this substep's positions
            for (int b = 0; b < bodies.Count; b++)
            {
                int p = bodies[b].Particle;
                bodyV[b] = s == 0 ? vel[p] : (lanes.Get(p) - lanes.GetPrev(p)) * invH;
            }
            if (s == 0) lanes.Predict(vel, damp, gh, h);
            else lanes.PredictFromMotion(damp, gh, h, invH);
            for (int b = 0; b < bodies.Count; b++)
            {
                // a body keeps its own drag and gravity setting: no rope damping on it
                int p = bodies[b].Particle;
                var v = bodyV[b] + (bodies[b].Gravity ? gh : Vector3.Zero);
                lanes.Set(p, lanes.GetPrev(p) + v * h);
            }
            float f = (s + 1f) / substeps;
            for (int k = 0; k < pins.Count; k++)
            {
                var pin = pins[k];
                lanes.Set(pin.Particle, Vector3.Lerp(pin.From, pin.To, f));
            }

            lanes.SolveDistances(alpha);
            if (anchor >= 0) lanes.SolveTethers(lanes.Get(anchor));
            if (hitFrom <= hitTo && RopeCollisions.RunsAt(s, substeps))
            {
                RopeCollisions.Solve(rope, lanes, hitFrom, hitTo, w, h);
            }
        }
        float check = lanes.Unload(x, vel, origin, invH);
        if (!float.IsFinite(check) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            // bad input (a target at NaN, an absurd force): keep the last good shape instead of spreading NaN
            Array.Copy(rope.Good, X, n);
            Array.Clear(V, 0, n);
            rope.WarnOnce($"Rope on '{World.PathOf(rope.Object)}' produced a non-finite state and was held at its last good shape");
        }
        else
        {
            RopeCollisions.PushBodies(rope);
            var gdt = gravity * dt;
            for (int b = 0; b < bodies.Count; b++)
            {
                var link = bodies[b];
                var expected = link.StartVelocity + (link.Gravity ? gdt : Vector3.Zero);
                link.Body.Velocity += V[link.Particle] - expected;
            }
        }
        rope.MarkMoved();
    }

    // With both ends held past the rest length no inextensible shape exists, and exact projections
    // fight each other into violent jitter; the rope is solved as an elastic band instead, which
    // also spreads the stretch evenly. Blended in over the last few percent so nothing jumps.
    static float TautCompliance(Rope rope)
    {
        var pins = rope.Pins;
        int n = rope.Count;
        bool hasFirst = false, hasLast = false;
        Vector3 first = default, last = default;
        for (int k = 0; k < pins.Count; k++)
        {
            if (pins[k].Particle == 0) { hasFirst = true; first = pins[k].To; }
            else if (pins[k].Particle == n - 1) { hasLast = true; last = pins[k].To; }
        }
        float taut = rope.overstretchCompliance;
        if (!hasFirst || !hasLast || !(rope.RestLength > 0) || !(taut > 0) || !float.IsFinite(taut)) return 0;
        float ratio = Vector3.Distance(first, last) / rope.RestLength;
        float t = Math.Clamp((ratio - 0.97f) / 0.03f, 0, 1);
        return taut * t * t * (3 - 2 * t);
    }

    static void GatherAttachments(Rope rope, Vector3 origin)
    {
        var pins = rope.Pins;
        var bodies = rope.Bodies;
        var list = rope.AttachmentScratch;
        pins.Clear();
        bodies.Clear();
        list.Clear();
        rope.Object.GetComponents(list);
        var X = rope.X; var V = rope.V; var W = rope.StepW;
        for (int a = 0; a < list.Count; a++)
        {
            var att = list[a];
            if (!att.IsActiveAndEnabled || att.target == null || att.target.Object.IsDestroyed) continue;
            int p = rope.GetParticleIndex(att.particleGroup);
            if (p < 0)
            {
                if (att.particleGroup != null) rope.WarnOnce($"ParticleAttachment on '{World.PathOf(rope.Object)}' names a group of another blueprint");
                continue;
            }
            var target = att.target.Position;
            var targetPos = target - origin;
            var body = att.attachmentType == ParticleAttachment.AttachmentType.Dynamic ? att.target.Object.GetComponentInParent<Rigidbody>() : null;
            if (body != null && body.IsActiveAndEnabled && !body.isKinematic && body.mass > 0 && float.IsFinite(body.mass))
            {
                var v = body.Velocity;
                X[p] = target;
                V[p] = v;
                W[p] = 1f / body.mass;
                bodies.Add(new BodyLink { Particle = p, Target = att.target, Body = body, StartVelocity = v, Gravity = body.useGravity });
                if (rope.BodyScratch.Length < bodies.Count) rope.BodyScratch = new Vector3[bodies.Count * 2];
            }
            else
            {
                W[p] = 0;
                V[p] = Vector3.Zero;
                pins.Add(new Pin { Particle = p, Target = att.target, From = X[p] - origin, To = targetPos });
            }
        }
    }
}
