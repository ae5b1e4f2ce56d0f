using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// Rope particles against the colliders that carry a <see cref="RopeCollider"/>: once per physics
/// step the colliders near the rope are gathered (shapes moved into the rope's working frame), then
/// every substep each free particle is pushed out of them, with Coulomb friction on the push.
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
        public Vector3 Push;
    }

    const float DefaultRadius = 0.05f;
    const float Reach = 0.5f;

    /// <summary>Collects the obstacles near the rope; the rope's particles are relative to <paramref name="origin"/>.</summary>
    public static void Gather(Rope rope, Vector3 origin, float dt)
    {
        rope.ObstacleCount = 0;
        var world = rope.World;
        if (!world.HasService<RopeColliders>()) return;
        var all = world.Service<RopeColliders>().All;
        if (all.Count == 0) return;
        int n = rope.Count;
        var x = rope.X;
        var v = rope.V;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        float fastest = 0;
        for (int i = 0; i < n; i++)
        {
            min = Vector3.Min(min, x[i]);
            max = Vector3.Max(max, x[i]);
            fastest = MathF.Max(fastest, v[i].LengthSquared());
        }
        var pad = new Vector3(MaxRadius(rope) + MathF.Sqrt(fastest) * dt + Reach);
        min += origin - pad;
        max += origin + pad;
        var comps = rope.ColliderScratch;
        for (int k = 0; k < all.Count; k++)
        {
            var owner = all[k];
            if (!owner.IsActiveAndEnabled) continue;
            comps.Clear();
            owner.Object.GetComponents(comps);
            for (int c = 0; c < comps.Count; c++)
            {
                var col = comps[c];
                if (col.isTrigger || !col.IsRegistered) continue;
                col.RefreshShape();
                if (col.BoundsMin.X > max.X || col.BoundsMax.X < min.X || col.BoundsMin.Y > max.Y || col.BoundsMax.Y < min.Y
                    || col.BoundsMin.Z > max.Z || col.BoundsMax.Z < min.Z) continue;
                if (rope.ObstacleCount == rope.Obstacles.Length) Array.Resize(ref rope.Obstacles, Math.Max(4, rope.Obstacles.Length * 2));
                ref var o = ref rope.Obstacles[rope.ObstacleCount++];
                o.Shape = Shifted(col.Shape, -origin);
                o.Min = col.BoundsMin - origin;
                o.Max = col.BoundsMax - origin;
                o.Friction = MathF.Max(0, col.friction);
                var body = col.AttachedRigidbody;
                o.Body = body != null && !body.isKinematic && body.GetComponent<RopeRigidbody>() != null ? body : null;
                o.Push = Vector3.Zero;
            }
        }
        comps.Clear();
    }

    /// <summary>One substep: every free particle out of every obstacle.</summary>
    public static void Solve(Rope rope, Span<Vector3> x, Span<Vector3> prev, Span<float> w, float h)
    {
        int count = rope.ObstacleCount;
        if (count == 0) return;
        var obstacles = rope.Obstacles;
        var thick = rope.Thick;
        var scale = RadiusScale(rope);
        for (int i = 0; i < x.Length; i++)
        {
            if (w[i] == 0) continue;
            var r = scale > 0 ? thick[i] * scale : DefaultRadius;
            var p = x[i];
            for (int k = 0; k < count; k++)
            {
                ref var o = ref obstacles[k];
                if (p.X < o.Min.X - r || p.X > o.Max.X + r || p.Y < o.Min.Y - r || p.Y > o.Max.Y + r || p.Z < o.Min.Z - r || p.Z > o.Max.Z + r) continue;
                if (!Penetration(o.Shape, p, r, out var n, out var depth)) continue;
                p += n * depth;
                // friction against the motion along the surface, bounded by the push
                var moved = p - prev[i];
                var along = moved - n * Vector3.Dot(moved, n);
                var slide = along.Length();
                if (slide > 1e-9f)
                {
                    var stop = o.Friction * depth;
                    p -= slide <= stop ? along : along * (stop / slide);
                }
                if (o.Body != null) o.Push -= n * (depth / (w[i] * h));
            }
            x[i] = p;
        }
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

    static float RadiusScale(Rope rope) => rope.GetComponent<ExtrudedRopeRenderer>() is { } r ? MathF.Max(0, r.thicknessScale) : 0;

    static float MaxRadius(Rope rope)
    {
        var scale = RadiusScale(rope);
        if (scale <= 0) return DefaultRadius;
        float m = 0;
        for (int i = 0; i < rope.Count; i++) m = MathF.Max(m, rope.Thick[i]);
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
    internal static bool Penetration(in WorldShape s, Vector3 p, float r, out Vector3 normal, out float depth)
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
        var local = s.ToLocal(p);
        var h = s.Half;
        var q = Vector3.Clamp(local, -h, h);
        var out_ = local - q;
        var dist2 = out_.LengthSquared();
        if (dist2 > 0)
        {
            if (dist2 >= r * r) return false;
            var dist = MathF.Sqrt(dist2);
            normal = s.ToWorldDirection(out_ / dist);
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
