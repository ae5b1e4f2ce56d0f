/*
 * Turns a tween's waypoints into a route it can follow by distance. Startup calls BuildPath once,
 * which stores the points and the running length at each of them; PathAt then maps eased progress
 * to a distance, finds the segment holding it and lets Segment compute the point.
 */
using System.Numerics;

namespace Slingline.Platform.Tweening;

public sealed partial class Tween
{
    const int CurveSamples = 12;

    /// <summary>The path runs from the start position through every waypoint at constant speed.</summary>
    void BuildPath()
    {
        var way = Points ?? Array.Empty<Vector3>();
        var path = new Vector3[way.Length + 1];
        path[0] = _fromV;
        // Relative waypoints are offsets from the start position, not from the waypoint before.
        for (int i = 0; i < way.Length; i++) path[i + 1] = _relative ? _fromV + way[i] : way[i];
        var dist = new float[path.Length];
        for (int i = 1; i < path.Length; i++)
        {
            float len = 0;
            var prev = path[i - 1];
            int steps = PathKind == PathType.Linear ? 1 : CurveSamples;
            for (int s = 1; s <= steps; s++)
            {
                var p = Segment(path, i - 1, (float)s / steps);
                len += Vector3.Distance(prev, p);
                prev = p;
            }
            dist[i] = dist[i - 1] + len;
        }
        _path = path;
        _pathDistance = dist;
    }

    Vector3 PathAt(float e)
    {
        var path = _path!;
        var dist = _pathDistance!;
        if (path.Length == 1) return path[0];
        float total = dist[^1];
        if (total <= 0) return path[^1];
        float d = e * total;
        // An ease may dip below 0; the negative u then extends the first segment backwards, and
        // the floor avoids dividing by a zero length.
        if (d <= 0) return Segment(path, 0, d / Math.Max(dist[1], 1e-6f));
        int i = 1;
        while (i < dist.Length - 1 && dist[i] < d) i++;
        float segLen = dist[i] - dist[i - 1];
        // With dist 0, 2, 6 and e = 0.5, d is 3, i is 2 and u is (3 - 2) / 4 = 0.25. Past the end,
        // u exceeds 1 and extends the last segment.
        float u = segLen <= 0 ? 1 : (d - dist[i - 1]) / segLen;
        return Segment(path, i - 1, u);
    }

    /// <summary>Point at u on the segment from path[i] to path[i + 1].</summary>
    Vector3 Segment(Vector3[] path, int i, float u)
    {
        var p1 = path[i];
        var p2 = path[i + 1];
        if (PathKind == PathType.Linear) return p1 + (p2 - p1) * u;
        // uniform Catmull-Rom; the missing neighbours at the ends are mirrored
        var p0 = i > 0 ? path[i - 1] : p1 * 2 - p2;
        var p3 = i + 2 < path.Length ? path[i + 2] : p2 * 2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
