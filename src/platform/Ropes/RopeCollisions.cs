using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// Rope particles against the colliders that carry a <see cref="RopeCollider"/>: once per physics
/// step the colliders near the rope are gathered (shapes moved into the rope's working frame), then
/// every second substep each free particle is pushed out of them, with Coulomb friction on the push.
/// A particle's radius is its drawn one (thickness times the tube's scale), or 5 cm without a tube.
/// </summary>
internal static class RopeCollisions
{
    internal struct Obstacle
    {
        public WorldShape Shape;
        public Vector3 Min, Max;
        public float Friction;
        /// <summary>A dynamic body that takes the rope's push back, or null.</summary>
        public Rigidbody? Body;
        /// <summary>The body the collider moves with (dynamic or kinematic), or null for a static one.</summary>
        public Rigidbody? Mover;
        public Vector3 Push;
        /// <summary>A box lined up with the world axes: its local frame is a shift.</summary>
        public bool Aligned;
        /// <summary>The particles that can reach it this step: the first and last near it when the step began.</summary>
        public int First, Last;
    }

    const float DefaultRadius = 0.05f;
    /// <summary>Collisions run every this many substeps (and on the last): the particles move microns per substep.</summary>
    const int Stride = 2;
    const float Reach = 0.5f;

    /// <summary>Collects the obstacles near the rope, whose particles the lanes hold relative to <paramref name="origin"/>.</summary>
    public static void Gather(Rope rope, RopeLanes lanes, Vector3 origin, float dt)
    {
        rope.ObstacleCount = 0;
        int n = rope.Count;
        var world = rope.World;
        if (!world.HasService<RopeColliders>()) return;
        if (world.Service<RopeColliders>().All.Count == 0) return;
        var v = rope.V;
        lanes.Bounds(out var min, out var max);
        float fastest = 0;
        for (int i = 0; i < n; i++)
        {
            float speed2 = v[i].LengthSquared();
            if (speed2 > fastest) fastest = speed2;
        }
        var scale = RadiusScale(rope);
        rope.CollisionScale = scale;
        rope.CollisionReach = MaxRadius(rope, scale);
        var pad = new Vector3(rope.CollisionReach + MathF.Sqrt(fastest) * dt + Reach);
        min += origin - pad;
        max += origin + pad;
        // the colliders near the rope, from the physics world's broad phase: a level's far decks cost nothing
        var near = world.Physics.CollidersNear(min, max);
        for (int c = 0; c < near.Count; c++)
        {
            var col = near[c];
            if (col.isTrigger) continue;
            col.RefreshShape();
            if (col.BoundsMin.X > max.X || col.BoundsMax.X < min.X || col.BoundsMin.Y > max.Y || col.BoundsMax.Y < min.Y
                || col.BoundsMin.Z > max.Z || col.BoundsMax.Z < min.Z) continue;
            if (col.Object.GetComponent<RopeCollider>() is not { IsActiveAndEnabled: true }) continue;
            if (rope.ObstacleCount == rope.Obstacles.Length) Array.Resize(ref rope.Obstacles, Math.Max(4, rope.Obstacles.Length * 2));
            ref var o = ref rope.Obstacles[rope.ObstacleCount++];
            o.Shape = Shifted(col.Shape, -origin);
            o.Aligned = o.Shape.Kind == ShapeKind.Box && o.Shape.AxisX == Vector3.UnitX && o.Shape.AxisY == Vector3.UnitY && o.Shape.AxisZ == Vector3.UnitZ;
            o.Min = col.BoundsMin - origin;
            o.Max = col.BoundsMax - origin;
            o.Friction = MathF.Max(0, col.friction);
            var body = col.AttachedRigidbody;
            o.Mover = body;
            o.Body = body != null && !body.isKinematic && body.GetComponent<RopeRigidbody>() != null ? body : null;
            o.Push = Vector3.Zero;
            // no particle moves farther than the pad in a step (the same bound picked the obstacles):
            // the ones farther off cannot touch it before the next gather
            lanes.Extent(o.Min - pad, o.Max + pad, out o.First, out o.Last);
        }
    }

    /// <summary>Does the collision pass run after substep <paramref name="substep"/>?</summary>
    public static bool RunsAt(int substep, int substeps) => (substep + 1) % Stride == 0 || substep == substeps - 1;

    /// <summary>The particles any obstacle of this step can touch, first to last (from > to: none).</summary>
    public static void Range(Rope rope, out int from, out int to)
    {
        from = rope.Count;
        to = -1;
        for (int k = 0; k < rope.ObstacleCount; k++)
        {
            from = Math.Min(from, rope.Obstacles[k].First);
            to = Math.Max(to, rope.Obstacles[k].Last);
        }
    }

    /// <summary>
    /// A collision pass on the particles where the stepper keeps them: every free particle out of
    /// every obstacle, one obstacle at a time. Friction acts on the motion along the surface since
    /// the last pass, which is remembered for the particles [from, to] the obstacles can reach.
    /// </summary>
    public static void Solve(Rope rope, RopeLanes lanes, int from, int to, ReadOnlySpan<float> w, float h)
    {
        int count = rope.ObstacleCount;
        var obstacles = rope.Obstacles;
        var thick = rope.Thick;
        var scale = rope.CollisionScale;
        for (int k = 0; k < count; k++)
        {
            ref var o = ref obstacles[k];
            var push = Vector3.Zero;
            foreach (int i in lanes.InBox(o.First, o.Last, o.Min - new Vector3(rope.CollisionReach), o.Max + new Vector3(rope.CollisionReach)))
            {
                if (w[i] == 0) continue;
                var p = lanes.Get(i);
                var r = scale > 0 ? thick[i] * scale : DefaultRadius;
                if (!Penetration(o.Shape, o.Aligned, p, r, out var n, out var depth)) continue;
                p += n * depth;
                // friction against the motion along the surface, bounded by the push
                var moved = p - lanes.GetContactPass(i);
                var along = moved - n * Vector3.Dot(moved, n);
                var slide2 = along.LengthSquared();
                if (slide2 > 1e-18f)
                {
                    var stop = o.Friction * depth;
                    p -= slide2 <= stop * stop ? along : along * (stop / MathF.Sqrt(slide2));
                }
                lanes.Set(i, p);
                if (o.Body != null) push -= n * (depth / (w[i] * h));
            }
            o.Push += push;
        }
        lanes.MarkContactPass(from, to);
    }

    /// <summary>After the step: dynamic bodies with a rope rigid-body companion take the rope's push.</summary>
    public static void PushBodies(Rope rope)
    {
        for (int k = 0; k < rope.ObstacleCount; k++)
        {
            ref var o = ref rope.Obstacles[k];
            if (o.Body != null && o.Push != Vector3.Zero && o.Body.IsActiveAndEnabled) o.Body.AddForce(o.Push, ForceMode.Impulse);
            o.Body = null;
        }
    }

    /// <summary>Has a body the rope lay against started to move (or gone)? A resting rope must wake then.</summary>
    public static bool ObstacleMoved(Rope rope)
    {
        for (int k = 0; k < rope.ObstacleCount; k++)
        {
            var body = rope.Obstacles[k].Mover;
            if (body == null) continue;
            if (!body.IsActiveAndEnabled || body.Velocity.LengthSquared() > WakeSpeed * WakeSpeed) return true;
        }
        return false;
    }

    const float WakeSpeed = 0.05f;

    static float RadiusScale(Rope rope) => rope.GetComponent<ExtrudedRopeRenderer>() is { } r ? MathF.Max(0, r.thicknessScale) : 0;

    static float MaxRadius(Rope rope, float scale)
    {
        if (scale <= 0) return DefaultRadius;
        var thick = rope.Thick.AsSpan(0, rope.Count);
        float m = 0;
        int i = 0;
        if (Vector.IsHardwareAccelerated && thick.Length >= Vector<float>.Count)
        {
            var widest = Vector<float>.Zero;
            for (; i + Vector<float>.Count <= thick.Length; i += Vector<float>.Count) widest = Vector.Max(widest, new Vector<float>(thick[i..]));
            for (int j = 0; j < Vector<float>.Count; j++) m = MathF.Max(m, widest[j]);
        }
        for (; i < thick.Length; i++) m = MathF.Max(m, thick[i]);
        return m * scale;
    }

    static WorldShape Shifted(in WorldShape s, Vector3 by)
    {
        var t = s;
        t.Center += by;
        t.P0 += by;
        t.P1 += by;
        return t;
    }

    /// <summary>Is a ball of radius r at p inside the shape? If so, the way out and how far.</summary>
    internal static bool Penetration(in WorldShape s, bool aligned, Vector3 p, float r, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0;
        if (s.Kind != ShapeKind.Box)
        {
            var c = Geometry.ClosestOnSegment(s.P0, s.P1, p);
            var d = p - c;
            var reach = s.Radius + r;
            var len2 = d.LengthSquared();
            if (len2 >= reach * reach) return false;
            var len = MathF.Sqrt(len2);
            normal = len > 1e-7f ? d / len : Vector3.UnitY;
            depth = reach - len;
            return true;
        }
        var local = aligned ? p - s.Center : s.ToLocal(p);
        var h = s.Half;
        var q = Vector3.Clamp(local, -h, h);
        var out_ = local - q;
        var dist2 = out_.LengthSquared();
        if (dist2 > 0)
        {
            if (dist2 >= r * r) return false;
            if (aligned)
            {
                // beside one face only (resting on a deck): no square root
                if (out_.X == 0 && out_.Z == 0) { normal = new Vector3(0, MathF.Sign(out_.Y), 0); depth = r - MathF.Abs(out_.Y); return true; }
                if (out_.Y == 0 && out_.Z == 0) { normal = new Vector3(MathF.Sign(out_.X), 0, 0); depth = r - MathF.Abs(out_.X); return true; }
                if (out_.X == 0 && out_.Y == 0) { normal = new Vector3(0, 0, MathF.Sign(out_.Z)); depth = r - MathF.Abs(out_.Z); return true; }
            }
            var dist = MathF.Sqrt(dist2);
            normal = aligned ? out_ / dist : s.ToWorldDirection(out_ / dist);
            depth = r - dist;
            return true;
        }
        // inside: out through the nearest face
        var gx = h.X - MathF.Abs(local.X);
        var gy = h.Y - MathF.Abs(local.Y);
        var gz = h.Z - MathF.Abs(local.Z);
        if (gy <= gx && gy <= gz) { normal = s.AxisY * (local.Y < 0 ? -1 : 1); depth = gy + r; }
        else if (gx <= gz) { normal = s.AxisX * (local.X < 0 ? -1 : 1); depth = gx + r; }
        else { normal = s.AxisZ * (local.Z < 0 ? -1 : 1); depth = gz + r; }
        return true;
    }
}
