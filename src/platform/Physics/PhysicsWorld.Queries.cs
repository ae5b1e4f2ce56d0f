using System.Numerics;

namespace Slingline.Platform;

public sealed partial class PhysicsWorld
{
    // one nearest hit at a time: room made with the world, not at the first cast in play
    readonly List<RaycastHit> _hitScratch = new(1);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, direction, 0f, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Cast(ray.Origin, ray.Direction, 0f, out hit, maxDistance, layerMask, triggers);

    /// <summary>A sphere of <paramref name="radius"/> swept along the ray: the first collider it would touch. Colliders it starts in are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, direction, MathF.Max(0, radius), out hit, maxDistance, layerMask, triggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider along the ray, nearest first; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        CastAll(origin, direction, 0f, results, maxDistance, layerMask, triggers, nearestOnly: false);
        // insertion sort by distance: lists are short and this does not allocate
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap the sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Sphere(center, MathF.Abs(radius)), results, layerMask, triggers, firstOnly: false);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap the box; returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents), results, layerMask, triggers, firstOnly: false);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap the capsule between two sphere centres; returns the count.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Capsule(point0, point1, MathF.Abs(radius)), results, layerMask, triggers, firstOnly: false);

    /// <summary>Does any collider overlap the sphere?</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Sphere(center, MathF.Abs(radius)), null, layerMask, triggers, firstOnly: true) > 0;

    /// <summary>Does any collider overlap the box?</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents), null, layerMask, triggers, firstOnly: true) > 0;

    readonly List<Collider> _near = new();

    /// <summary>
    /// The colliders that may meet the box [min, max], in the order of the collider list (so a
    /// query answers as a scan of every collider would): from the broad phase for a finite box.
    /// The list is shared scratch, good until the next query.
    /// </summary>
    internal List<Collider> CollidersNear(Vector3 min, Vector3 max)
    {
        var near = _near;
        near.Clear();
        var span = max - min;
        if (!float.IsFinite(span.X + span.Y + span.Z)) return All();
        _broad.Query(min, max, near);
        near.Sort(ByIndex);
        return near;
    }

    // by place in the collider list; one delegate made once, so sorting makes no garbage
    static readonly Comparison<Collider> ByIndex = (a, b) => a.EnabledIndex.CompareTo(b.EnabledIndex);

    List<Collider> All()
    {
        _near.Clear();
        for (int i = 0; i < _colliders.Count; i++) _near.Add(_colliders[i]);
        return _near;
    }

    bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    bool Passes(Collider c, int layerMask, bool triggers)
        => (layerMask & (1 << (c.Object.Layer & 31))) != 0 && (triggers || !c.isTrigger);

    bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hitScratch.Clear();
        CastAll(origin, direction, radius, _hitScratch, maxDistance, layerMask, triggers, nearestOnly: true);
        if (_hitScratch.Count == 0) { hit = default; return false; }
        hit = _hitScratch[0];
        _hitScratch.Clear();
        return true;
    }

    void CastAll(Vector3 origin, Vector3 direction, float radius, List<RaycastHit> results, float maxDistance, int layerMask,
        QueryTriggerInteraction triggerMode, bool nearestOnly)
    {
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return;
        var d = direction / len;
        var invD = new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
        var triggers = HitsTriggers(triggerMode);
        var best = maxDistance;
        var pad = new Vector3(radius);
        var end = origin + d * (float.IsFinite(maxDistance) ? maxDistance : 0);
        var near = float.IsFinite(maxDistance) ? CollidersNear(Vector3.Min(origin, end) - pad, Vector3.Max(origin, end) + pad) : All();
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, layerMask, triggers)) continue;
            c.RefreshShape();
            if (!Queries.RayAabb(origin, invD, c.BoundsMin - pad, c.BoundsMax + pad, nearestOnly ? best : maxDistance)) continue;
            if (!Queries.Cast(c.Shape, origin, d, radius, nearestOnly ? best : maxDistance, out var t, out var n)) continue;
            var h = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = origin + d * t - n * radius };
            if (nearestOnly)
            {
                if (results.Count == 0) results.Add(h);
                else if (t < results[0].Distance) results[0] = h;
                else continue;
                best = t;
            }
            else results.Add(h);
        }
    }

    static float Inv(float x) => 1f / (MathF.Abs(x) < 1e-12f ? (x < 0 ? -1e-12f : 1e-12f) : x);

    int Overlap(WorldShape shape, List<Collider>? results, int layerMask, QueryTriggerInteraction triggerMode, bool firstOnly)
    {
        results?.Clear();
        shape.Bounds(out var min, out var max);
        var triggers = HitsTriggers(triggerMode);
        int count = 0;
        var near = CollidersNear(min, max);
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, layerMask, triggers)) continue;
            c.RefreshShape();
            if (c.BoundsMin.X > max.X || c.BoundsMax.X < min.X || c.BoundsMin.Y > max.Y || c.BoundsMax.Y < min.Y
                || c.BoundsMin.Z > max.Z || c.BoundsMax.Z < min.Z) continue;
            if (!Narrowphase.Overlap(shape, c.Shape)) continue;
            count++;
            results?.Add(c);
            if (firstOnly) break;
        }
        return count;
    }
}
