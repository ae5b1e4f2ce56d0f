/*
 * Finds where a ray or a moving sphere first meets a sphere, capsule or box, and the point of a
 * shape nearest to a given point. A moving sphere is treated as a ray against the shape grown by
 * the sphere's radius, which Cast passes as inflate. Harder shapes are put together from simpler
 * ones, and the nearest hit wins: a capsule is a cylinder side and two spheres, a grown box is
 * three boxes and twelve capsules. Directions must have unit length for t to be a distance, and t
 * and normal mean something only when a cast returns true.
 */
using System.Numerics;

namespace Slingline.Platform;

/// <summary>Rays and swept spheres against world shapes. A cast that starts inside a shape does not hit it.</summary>
internal static class Queries
{
    /// <summary>Ray (unit direction) against a shape inflated by <paramref name="inflate"/>; t is the distance to the inflated surface.</summary>
    public static bool Cast(in WorldShape s, Vector3 o, Vector3 d, float inflate, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Center, s.Radius + inflate, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.P0, s.P1, s.Radius + inflate, maxT, out t, out normal);
            default:
                // A plain ray needs a single slab test; the rounded form costs several box and
                // capsule tests, so it is kept for real sweeps.
                return inflate <= 0 ? RayBox(s, s.Half, o, d, maxT, out t, out normal) : RayRoundedBox(s, inflate, o, d, maxT, out t, out normal);
        }
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = o - c;
        // With d of unit length, the hit solves t² + 2bt + cc = 0. From (0, 0, -5) along +Z at a
        // unit sphere on the origin, b is -5, cc is 24, disc is 1 and t is 4.
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        // The start is outside and the centre lies behind, so the ray only moves away.
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is where the ray enters; the larger is where it leaves.
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        // Tests the whole capsule first. Without it, a start within the cylinder part but outside
        // both end spheres could report a hit on an end sphere from the inside.
        if (Vector3.DistanceSquared(o, Geometry.ClosestOnSegment(p0, p1, o)) <= r * r) return false;
        var best = float.PositiveInfinity;
        var ab = p1 - p0;
        var abab = ab.LengthSquared();
        // A segment of almost no length has no side to hit, and the end spheres below cover it
        // alone.
        if (abab > 1e-12f)
        {
            var ao = o - p0;
            var abd = Vector3.Dot(ab, d);
            var abao = Vector3.Dot(ab, ao);
            // The cylinder's quadratic is scaled by the squared segment length to avoid dividing
            // by it. The factor a falls to zero as the ray becomes parallel to the axis, and then
            // only the end spheres can be hit.
            var a = abab - abd * abd;
            var bq = abab * Vector3.Dot(ao, d) - abao * abd;
            var cq = abab * ao.LengthSquared() - abao * abao - r * r * abab;
            if (a > 1e-9f)
            {
                var h = bq * bq - a * cq;
                if (h >= 0)
                {
                    var tc = (-bq - MathF.Sqrt(h)) / a;
                    // Position along the axis, scaled to run from 0 to abab. For a segment of
                    // length 2 the range is 0 to 4, and y = 1 is a quarter of the way. Outside the
                    // range the ray met the endless cylinder beyond the segment, and the end
                    // spheres decide.
                    var y = abao + tc * abd;
                    if (tc >= 0 && y > 0 && y < abab && tc <= maxT)
                    {
                        best = tc;
                        normal = Vector3.Normalize(o + d * tc - (p0 + ab * (y / abab)));
                    }
                }
            }
        }
        if (RaySphere(o, d, p0, r, maxT, out var t0, out var n0) && t0 < best) { best = t0; normal = n0; }
        if (RaySphere(o, d, p1, r, maxT, out var t1, out var n1) && t1 < best) { best = t1; normal = n1; }
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>Slab test in the box's frame with half extents <paramref name="half"/>.</summary>
    public static bool RayBox(in WorldShape box, Vector3 half, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var lo = box.ToLocal(o);
        // Projecting on the box's axes turns the direction into its frame; with unit axes the
        // length is kept, so t is still a world distance.
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        if (MathF.Abs(lo.X) <= half.X && MathF.Abs(lo.Y) <= half.Y && MathF.Abs(lo.Z) <= half.Z) return false;
        // The stretch of the ray still inside every slab tested so far. It starts as the full
        // cast, and the ray misses once it is empty.
        float tmin = 0, tmax = maxT;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // Parallel to this slab: the ray is either outside it all the way or not limited by
            // it, and dividing by di would be useless.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            var s = -1f;
            // Moving towards negative, the ray enters by the positive face, so the two distances
            // and the normal's sign are swapped. With half extent 1, a start at 5 and direction
            // -1, t1 is 6 and t2 is 4; swapped, it enters at 4 with sign +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No slab raised tmin above zero, so there is no entry face to take a normal from.
        if (axis < 0) return false;
        t = tmin;
        normal = box.Axis(axis) * sign;
        return true;
    }

    /// <summary>The box grown by r with rounded edges: three grown slabs and twelve edge capsules.</summary>
    static bool RayRoundedBox(in WorldShape box, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var local = box.ToLocal(o);
        // The nearest point of the box itself; a start within r of it is already inside the
        // rounded box.
        var q = Vector3.Clamp(local, -box.Half, box.Half);
        if (Vector3.DistanceSquared(local, q) <= r * r) return false;
        // quick reject by the grown box; a start inside it near a corner is still outside the rounded box
        var grownAll = box.Half + new Vector3(r);
        var insideGrown = MathF.Abs(local.X) <= grownAll.X && MathF.Abs(local.Y) <= grownAll.Y && MathF.Abs(local.Z) <= grownAll.Z;
        // RayBox also returns false for a start inside, so that case has to skip this test or it
        // would be taken for a miss.
        if (!insideGrown && !RayBox(box, grownAll, o, d, maxT, out _, out _)) return false;
        var best = float.PositiveInfinity;
        var h = box.Half;
        for (int i = 0; i < 3; i++)
        {
            // Grown along one axis at a time, the boxes give the flat faces pushed out by r
            // without filling in the square edges that must stay round.
            var grown = h + (i == 0 ? new Vector3(r, 0, 0) : i == 1 ? new Vector3(0, r, 0) : new Vector3(0, 0, r));
            if (RayBox(box, grown, o, d, maxT, out var ti, out var ni) && ti < best) { best = ti; normal = ni; }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            var e = box.Axis(axis) * box.HalfOf(axis);
            var u = box.Axis((axis + 1) % 3) * box.HalfOf((axis + 1) % 3);
            var v = box.Axis((axis + 2) % 3) * box.HalfOf((axis + 2) % 3);
            for (int k = 0; k < 4; k++)
            {
                // The two bits of k choose the signs of u and v, which gives the four edges
                // parallel to this axis: k = 1 is -u +v, k = 2 is +u -v. The capsules' round ends
                // also form the corners.
                var c = box.Center + ((k & 1) == 0 ? u : -u) + ((k & 2) == 0 ? v : -v);
                if (RayCapsule(o, d, c - e, c + e, r, maxT, out var tk, out var nk) && tk < best) { best = tk; normal = nk; }
            }
        }
        if (best > maxT) return false;
        t = best;
        return true;
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // Spheres take this path too, so their P0 and P1 must both lie at the centre.
                var c = Geometry.ClosestOnSegment(s.P0, s.P1, p);
                var d = p - c;
                var len = d.Length();
                // A point inside is its own answer, which also keeps a zero length out of the
                // division. With radius 1 and a distance of 4, d is scaled by 0.25.
                return len <= s.Radius ? p : c + d * (s.Radius / len);
            default:
                return s.ToWorld(Vector3.Clamp(s.ToLocal(p), -s.Half, s.Half));
        }
    }

    /// <summary>Does the ray's segment [0, maxT] touch the box min..max?</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        // Sorting per axis lets a negative direction work without a branch.
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Limits of 0 and maxT cut the line to the segment. A start inside the box gives enter = 0
        // and counts as touching, unlike in the casts above. A box from 2 to 3 ahead with maxT 1
        // gives enter 2 and exit 1, a miss.
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }
}
