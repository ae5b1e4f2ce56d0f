/*
 * Turns a pair of shapes into contact points in a manifold that the caller owns. Collide clears
 * it, puts the pair in ascending kind order and picks a routine: capsules are reduced to spheres
 * placed along their segments, and two boxes go to BoxBox. The sphere-based routines put each
 * point halfway between the two surfaces, with the gap as its separation. Overlap takes the same
 * path with no margin and reduces the result to yes or no.
 */
using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Contact points between two world shapes, with normals from the first to the second. Points are
/// produced while the shapes are closer than <c>margin</c>, so the solver can stop a fast body
/// before it passes through (speculative contacts).
/// </summary>
internal static class Narrowphase
{
    public static void Collide(in WorldShape a, in WorldShape b, float margin, ref Manifold m)
    {
        m.Clear();
        // The switch below handles pairs in one order only. After the swap the kinds ascend, so
        // the call nests once, and Flip turns the normals back to run from a to b.
        if (a.Kind > b.Kind)
        {
            Collide(b, a, margin, ref m);
            m.Flip();
            return;
        }
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: Spheres(a.Center, a.Radius, b.Center, b.Radius, margin, ref m); break;
                    case ShapeKind.Capsule: Spheres(a.Center, a.Radius, Geometry.ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, margin, ref m); break;
                    // BoxSphere measures from the box, but here the sphere comes first, hence the
                    // flip.
                    default: BoxSphere(b, a.Center, a.Radius, margin, ref m); m.Flip(); break;
                }
                break;
            case ShapeKind.Capsule:
                if (b.Kind == ShapeKind.Capsule) Capsules(a, b, margin, ref m);
                else { BoxCapsule(b, a, margin, ref m); m.Flip(); }
                break;
            default:
                BoxBox.Collide(a, b, margin, ref m);
                break;
        }
    }

    /// <summary>Do the shapes overlap (touching counts)?</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        var m = new Manifold();
        Collide(a, b, 0f, ref m);
        return m.Count > 0 && m.MinSeparation <= 0f;
    }

    /// <summary>
    /// With radii 1 and 1, centres 3 apart and margin 1.5, the reach is 3.5, the gap s is 1 and the
    /// point lies 1.5 from ca, midway between the surfaces at 1 and 2.
    /// </summary>
    static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref Manifold m)
    {
        var d = cb - ca;
        var dist2 = d.LengthSquared();
        var reach = ra + rb + margin;
        if (dist2 > reach * reach) return;
        var dist = MathF.Sqrt(dist2);
        // Coincident centres give no direction; up stands in and avoids a division by zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        var s = dist - ra - rb;
        m.AddDistinct(ca + n * (ra + s * 0.5f), n, s, 1e-3f);
    }

    static void Capsules(in WorldShape a, in WorldShape b, float margin, ref Manifold m)
    {
        Geometry.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        Spheres(ca, a.Radius, cb, b.Radius, margin, ref m);
        // side by side: one point would let them roll about it, so add the ends too
        var da = a.P1 - a.P0;
        var db = b.P1 - b.P0;
        var la = da.Length();
        var lb = db.Length();
        // A capsule this short has no usable direction for the parallel test, so the one point
        // stands.
        if (la < 1e-5f || lb < 1e-5f) return;
        // The dot product is |cos| times both lengths, so 0.98 lets through axes within about 11
        // degrees of parallel.
        if (MathF.Abs(Vector3.Dot(da, db)) < 0.98f * la * lb) return;
        // Radii of 0.5 give 0.051: an end that lands closer than this to a stored point merges
        // with it, and the deeper one is kept. The manifold holds four points, so the closest pair
        // goes in before the ends.
        var tol = 0.1f * MathF.Min(a.Radius, b.Radius) + 1e-3f;
        AddEnd(a.P0, a.Radius, b, margin, tol, ref m, false);
        AddEnd(a.P1, a.Radius, b, margin, tol, ref m, false);
        AddEnd(b.P0, b.Radius, a, margin, tol, ref m, true);
        AddEnd(b.P1, b.Radius, a, margin, tol, ref m, true);
    }

    static void AddEnd(Vector3 end, float r, in WorldShape other, float margin, float tol, ref Manifold m, bool endIsB)
    {
        var q = Geometry.ClosestOnSegment(other.P0, other.P1, end);
        // Whichever collider owns the end, d runs from the first collider to the second; from and
        // fromR below likewise belong to the first.
        var d = endIsB ? end - q : q - end;
        var dist = d.Length();
        var s = dist - r - other.Radius;
        if (s > margin || dist < 1e-6f) return;
        var n = d / dist;
        var from = endIsB ? q : end;
        var fromR = endIsB ? other.Radius : r;
        m.AddDistinct(from + n * (fromR + s * 0.5f), n, s, tol);
    }

    /// <summary>Normal from the box to the sphere.</summary>
    static void BoxSphere(in WorldShape box, Vector3 c, float r, float margin, ref Manifold m)
    {
        // In local space the box is axis-aligned about the origin, so faces are found by comparing
        // components with Half.
        var l = box.ToLocal(c);
        var q = Geometry.ClosestOnBoxLocal(box, l, out var inside);
        if (!inside)
        {
            var d = l - q;
            var dist2 = d.LengthSquared();
            var reach = r + margin;
            if (dist2 > reach * reach) return;
            var dist = MathF.Sqrt(dist2);
            var n = box.ToWorldDirection(d / dist);
            var s = dist - r;
            m.AddDistinct(box.ToWorld(q) + n * (s * 0.5f), n, s, 1e-3f * (1 + r));
            return;
        }
        // centre inside: leave through the nearest face
        var h = box.Half;
        // Distance to the nearer face on each axis. For half extents of 1, a centre at (0.9, 0.2,
        // 0) and r 0.5, these are 0.1, 0.8 and 1: X wins, sep is -0.6 and the point lands at x =
        // 0.7. Ties go to the later axis.
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        int axis = dx < dy ? (dx < dz ? 0 : 2) : (dy < dz ? 1 : 2);
        var depth = axis == 0 ? dx : axis == 1 ? dy : dz;
        var comp = axis == 0 ? l.X : axis == 1 ? l.Y : l.Z;
        // A component of exactly zero counts as positive, so the normal keeps unit length.
        var sign = comp < 0 ? -1f : 1f;
        var nl = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        var face = l + nl * depth;
        var nw = box.ToWorldDirection(nl);
        var sep = -depth - r;
        m.AddDistinct(box.ToWorld(face) + nw * (sep * 0.5f), nw, sep, 1e-3f * (1 + r));
    }

    /// <summary>Normal from the box to the capsule: both ends and the segment's closest point, as spheres.</summary>
    static void BoxCapsule(in WorldShape box, in WorldShape cap, float margin, ref Manifold m)
    {
        var tol = 0.05f * cap.Radius + 1e-3f;
        BoxSphere(box, cap.P0, cap.Radius, margin, ref m);
        BoxSphere(box, cap.P1, cap.Radius, margin, ref m);
        if (cap.P0 == cap.P1) return;
        // alternate closest points between the (convex) segment and box; converges in a few rounds
        var p = Geometry.ClosestOnSegment(cap.P0, cap.P1, box.Center);
        for (int i = 0; i < 4; i++)
        {
            var q = box.ToWorld(Geometry.ClosestOnBoxLocal(box, box.ToLocal(p), out var inside));
            // Once p is inside the box, its closest box point no longer guides the search;
            // BoxSphere handles the depth from here.
            if (inside) break;
            p = Geometry.ClosestOnSegment(cap.P0, cap.P1, q);
        }
        // BoxSphere merges with its own small tolerance, so the middle point goes to a separate
        // manifold first and is then merged with the wider tol, which keeps it from doubling an
        // end.
        var probe = new Manifold();
        BoxSphere(box, p, cap.Radius, margin, ref probe);
        if (probe.Count > 0)
        {
            ref var pt = ref probe.Points[0];
            m.AddDistinct(pt.Point, pt.Normal, pt.Separation, tol);
        }
    }
}
