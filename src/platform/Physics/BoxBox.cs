/*
 * Turns two oriented boxes into contact points in a caller-supplied manifold. Collide measures the
 * signed gap along the three face axes of each box and the nine edge-pair directions, and leaves
 * as soon as one gap exceeds the margin. The axis with the largest gap, biased towards faces, then
 * decides the path: FaceContact clips one face against the sides of another and hands the
 * surviving points to Reduce, while EdgeContact yields a single point. Nothing is kept between
 * calls, and the polygon work runs in small stack buffers.
 */
using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Oriented box against oriented box: separating axes pick the normal, then the incident face is
/// clipped against the reference face to give up to four points.
/// </summary>
internal static class BoxBox
{
    /// <summary>
    /// The manifold stays untouched when a gap above margin is found. Boxes apart by no more than a
    /// positive margin can still get contacts, with a positive separation.
    /// </summary>
    public static void Collide(in WorldShape a, in WorldShape b, float margin, ref Manifold m)
    {
        var t = b.Center - a.Center;
        float bestFaceA = float.NegativeInfinity, bestFaceB = float.NegativeInfinity, bestEdge = float.NegativeInfinity;
        int faceA = 0, faceB = 0, edgeA = 0, edgeB = 0;
        Vector3 edgeAxis = default;

        for (int i = 0; i < 3; i++)
        {
            var l = a.Axis(i);
            // Centre distance along the axis less both half-widths: negative means overlap.
            // Half-extents of 0.5 with centres 0.9 apart along the axis give 0.9 - 0.5 - 0.5 =
            // -0.1.
            var s = MathF.Abs(Vector3.Dot(t, l)) - a.HalfOf(i) - Project(b, l);
            if (s > margin) return;
            if (s > bestFaceA) { bestFaceA = s; faceA = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            var l = b.Axis(j);
            var s = MathF.Abs(Vector3.Dot(t, l)) - Project(a, l) - b.HalfOf(j);
            if (s > margin) return;
            if (s > bestFaceB) { bestFaceB = s; faceB = j; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                var len = l.Length();
                if (len < 1e-4f) continue; // parallel edges: a face axis covers it
                // Unit length puts the gap in world units, so it can be compared with the face
                // gaps and the margin.
                l /= len;
                var s = MathF.Abs(Vector3.Dot(t, l)) - Project(a, l) - Project(b, l);
                if (s > margin) return;
                if (s > bestEdge) { bestEdge = s; edgeA = i; edgeB = j; edgeAxis = l; }
            }

        // prefer faces: they give stable multi-point contacts; an edge must be clearly better
        const float relTol = 0.95f, absTol = 0.01f;
        // A small bias towards A keeps near ties from switching the reference box. With bestFaceA
        // at -0.1, B must beat -0.095 + 0.001 = -0.094.
        bool useB = bestFaceB > relTol * bestFaceA + absTol * 0.1f;
        var bestFace = useB ? bestFaceB : bestFaceA;
        // With a best face of -0.1 an edge must exceed -0.085. If every edge pair was skipped as
        // parallel, bestEdge is still negative infinity and the unset edgeAxis is not used.
        if (bestEdge > relTol * bestFace + absTol)
        {
            EdgeContact(a, b, edgeA, edgeB, edgeAxis, t, bestEdge, ref m);
            return;
        }
        if (useB)
        {
            var n = b.Axis(faceB);
            if (Vector3.Dot(n, t) > 0) n = -n; // from B towards A
            FaceContact(b, faceB, n, a, margin, ref m);
            // B was the reference, so the normals were added pointing from B to A; the other two
            // paths add them pointing from A to B.
            m.Flip();
        }
        else
        {
            var n = a.Axis(faceA);
            if (Vector3.Dot(n, t) < 0) n = -n;
            FaceContact(a, faceA, n, b, margin, ref m);
        }
    }

    /// <summary>
    /// Half the length of the box's shadow on l, which must be a unit vector. A cube of half-extent
    /// 1 turned 45 degrees to l gives 0.707 + 0.707 = 1.414.
    /// </summary>
    static float Project(in WorldShape box, Vector3 l)
        => box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, l))
         + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, l))
         + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, l));

    /// <summary>Points of the incident box's face clipped to the reference face; normal n points from reference to incident.</summary>
    static void FaceContact(in WorldShape reference, int axis, Vector3 n, in WorldShape incident, float margin, ref Manifold m)
    {
        var refCenter = reference.Center + n * reference.HalfOf(axis);
        var u = reference.Axis((axis + 1) % 3);
        var v = reference.Axis((axis + 2) % 3);
        var hu = reference.HalfOf((axis + 1) % 3);
        var hv = reference.HalfOf((axis + 2) % 3);

        // incident face: the one most against n
        int k = 0;
        float best = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            var d = MathF.Abs(Vector3.Dot(incident.Axis(i), n));
            if (d > best) { best = d; k = i; }
        }
        var kn = incident.Axis(k);
        if (Vector3.Dot(kn, n) > 0) kn = -kn;
        var fc = incident.Center + kn * incident.HalfOf(k);
        var e1 = incident.Axis((k + 1) % 3) * incident.HalfOf((k + 1) % 3);
        var e2 = incident.Axis((k + 2) % 3) * incident.HalfOf((k + 2) % 3);

        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> tmp = stackalloc Vector3[8];
        // Neighbouring corners differ in one sign only, so the four run around the face as a ring,
        // which Clip relies on. Each of the four clips adds at most one corner to this convex
        // shape, so eight slots suffice.
        poly[0] = fc + e1 + e2;
        poly[1] = fc - e1 + e2;
        poly[2] = fc - e1 - e2;
        poly[3] = fc + e1 - e2;
        int count = 4;
        var uo = Vector3.Dot(u, refCenter);
        var vo = Vector3.Dot(v, refCenter);
        // Each pair of calls bounds one side direction; the negated plane turns the upper limit
        // into the lower one, dot(p, u) ≥ uo - hu. The buffers swap on each call, so after four
        // the result is back in poly.
        count = Clip(poly, count, tmp, u, uo + hu);
        count = Clip(tmp, count, poly, -u, -uo + hu);
        count = Clip(poly, count, tmp, v, vo + hv);
        count = Clip(tmp, count, poly, -v, -vo + hv);
        if (count == 0) return;

        Span<Vector3> pts = stackalloc Vector3[8];
        Span<float> seps = stackalloc float[8];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var s = Vector3.Dot(poly[i] - refCenter, n);
            if (s > margin) continue;
            // Moves the point halfway to the reference face. At s = -0.1 it shifts 0.05 along n.
            pts[kept] = poly[i] - n * (s * 0.5f);
            seps[kept] = s;
            kept++;
        }
        Reduce(pts, seps, kept, n, ref m);
    }

    /// <summary>Keeps the part of the polygon with dot(p, plane) ≤ offset.</summary>
    static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 plane, float offset)
    {
        int o = 0;
        if (count == 0) return 0;
        // Starting from the last corner makes the loop cover the closing edge too.
        var prev = input[count - 1];
        var prevD = Vector3.Dot(prev, plane) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            var curD = Vector3.Dot(cur, plane) - offset;
            // The edge crosses the plane, so the distances lie on different sides and their
            // difference is not zero. Distances -1 and 3 give -1 / -4 = 0.25 of the way from prev
            // to cur.
            if (prevD <= 0 != curD <= 0 && o < output.Length)
                output[o++] = prev + (cur - prev) * (prevD / (prevD - curD));
            if (curD <= 0 && o < output.Length) output[o++] = cur;
            prev = cur;
            prevD = curD;
        }
        return o;
    }

    /// <summary>At most four points: the deepest, the farthest from it, and the two that span the largest area.</summary>
    static void Reduce(Span<Vector3> pts, Span<float> seps, int count, Vector3 n, ref Manifold m)
    {
        if (count <= Manifold.Capacity)
        {
            for (int i = 0; i < count; i++) m.Add(pts[i], n, seps[i]);
            return;
        }
        int i0 = 0;
        for (int i = 1; i < count; i++) if (seps[i] < seps[i0]) i0 = i;
        int i1 = -1;
        // Starts below zero so that even a distance of 0 sets i1, which indexes the points below.
        float best = -1;
        for (int i = 0; i < count; i++)
        {
            var d = Vector3.DistanceSquared(pts[i], pts[i0]);
            if (d > best) { best = d; i1 = i; }
        }
        int i2 = -1, i3 = -1;
        float bestPos = 0, bestNeg = 0;
        for (int i = 0; i < count; i++)
        {
            if (i == i0 || i == i1) continue;
            // Twice the signed area of the triangle with i0 and i1; the sign tells which side of
            // their line the point is on. The largest on each side is kept, and a side with no
            // point off the line leaves its index at -1.
            var area = Vector3.Dot(Vector3.Cross(pts[i1] - pts[i0], pts[i] - pts[i0]), n);
            if (area > bestPos) { bestPos = area; i2 = i; }
            if (area < bestNeg) { bestNeg = area; i3 = i; }
        }
        m.Add(pts[i0], n, seps[i0]);
        m.Add(pts[i1], n, seps[i1]);
        if (i2 >= 0) m.Add(pts[i2], n, seps[i2]);
        if (i3 >= 0) m.Add(pts[i3], n, seps[i3]);
    }

    static void EdgeContact(in WorldShape a, in WorldShape b, int ia, int ib, Vector3 l, Vector3 t, float separation, ref Manifold m)
    {
        // Points the normal from A to B, since a cross product may face either way.
        if (Vector3.Dot(l, t) < 0) l = -l;
        // the edge of A furthest along l and the edge of B furthest against it
        var pa = a.Center;
        var pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            // The edge's own axis is skipped, so pa ends at the middle of the edge; the other two
            // axes step to the side facing B. For pb the signs are reversed.
            if (k != ia)
            {
                var ax = a.Axis(k);
                pa += ax * (a.HalfOf(k) * (Vector3.Dot(ax, l) > 0 ? 1 : -1));
            }
            if (k != ib)
            {
                var bx = b.Axis(k);
                pb += bx * (b.HalfOf(k) * (Vector3.Dot(bx, l) < 0 ? 1 : -1));
            }
        }
        var da = a.Axis(ia) * a.HalfOf(ia);
        var db = b.Axis(ib) * b.HalfOf(ib);
        Geometry.ClosestSegmentSegment(pa - da, pa + da, pb - db, pb + db, out var ca, out var cb);
        // The point lies midway between the closest points of the two edges, while the depth is
        // the gap already measured along the axis.
        m.Add((ca + cb) * 0.5f, l, separation);
    }
}
