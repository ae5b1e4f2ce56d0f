using System.Numerics;

namespace Slingline.Platform;

/// <summary>A candidate pair from the broad phase, ordered so that A has the lower id.</summary>
internal struct CandidatePair
{
    public Collider A, B;
}

/// <summary>
/// Sweep and prune on the axis along which the colliders spread most. The sorted order persists
/// between steps, so the insertion sort does little work when things move a little.
/// </summary>
internal sealed class BroadPhase
{
    internal const int HasBody = 1, Dynamic = 2, Trigger = 4;

    struct Entry
    {
        public float Min, Max;
        public Vector3 BMin, BMax;
        public int Flags;
        public int Layer;
        public int BodyIndex;
        public Collider C;
    }

    Entry[] _entries = new Entry[64];
    int _count;
    int _axis;

    public int Count => _count;

    public void Add(Collider c)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry { C = c, Min = float.NegativeInfinity, Max = float.NegativeInfinity };
    }

    public void Remove(Collider c)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_entries[i].C, c)) continue;
            Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
            _count--;
            _entries[_count] = default;
            return;
        }
    }

    /// <summary>Takes every collider's swept bounds, picks the sweep axis and restores the order.</summary>
    public void Update(float offset)
    {
        Vector3 sum = default, sum2 = default;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var c = e.C;
            var body = c.Body;
            var pad = new Vector3(offset + c.SweepRadius);
            e.BMin = c.BoundsMin + Vector3.Min(Vector3.Zero, c.Sweep) - pad;
            e.BMax = c.BoundsMax + Vector3.Max(Vector3.Zero, c.Sweep) + pad;
            var span = e.BMax - e.BMin;
            if (!float.IsFinite(span.X + span.Y + span.Z))
            {
                // a collider at a non-finite place overlaps nothing
                e.BMin = new Vector3(float.PositiveInfinity);
                e.BMax = new Vector3(float.NegativeInfinity);
            }
            e.Flags = (body != null ? HasBody : 0) | (body != null && !body.isKinematic ? Dynamic : 0) | (c.isTrigger ? Trigger : 0);
            e.Layer = c.Object.Layer & 31;
            e.BodyIndex = body?.Index ?? -1;
            if (e.BMin.X > e.BMax.X) continue;
            var mid = (e.BMin + e.BMax) * 0.5f;
            sum += mid;
            sum2 += mid * mid;
        }
        if (_count > 1)
        {
            var mean = sum / _count;
            var variance = sum2 / _count - mean * mean;
            var current = Component(variance, _axis);
            int best = variance.X >= variance.Y ? (variance.X >= variance.Z ? 0 : 2) : (variance.Y >= variance.Z ? 1 : 2);
            if (best != _axis && Component(variance, best) > current * 1.5f) _axis = best;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Min = Component(e.BMin, _axis);
            e.Max = Component(e.BMax, _axis);
        }
        // insertion sort: nearly sorted from the last step
        for (int i = 1; i < _count; i++)
        {
            var key = _entries[i];
            int j = i - 1;
            while (j >= 0 && _entries[j].Min > key.Min)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = key;
        }
    }

    public void FindPairs(List<CandidatePair> pairs, uint[] layerMasks)
    {
        pairs.Clear();
        int ax1 = (_axis + 1) % 3, ax2 = (_axis + 2) % 3;
        for (int i = 0; i < _count; i++)
        {
            ref var a = ref _entries[i];
            var maxA = a.Max;
            var maskA = layerMasks[a.Layer];
            for (int j = i + 1; j < _count; j++)
            {
                ref var b = ref _entries[j];
                if (b.Min > maxA) break;
                int flags = a.Flags | b.Flags;
                if ((flags & HasBody) == 0) continue;
                if ((flags & (Trigger | Dynamic)) == 0) continue;
                if (a.BodyIndex >= 0 && a.BodyIndex == b.BodyIndex) continue;
                if ((maskA & (1u << b.Layer)) == 0) continue;
                if (Component(a.BMin, ax1) > Component(b.BMax, ax1) || Component(b.BMin, ax1) > Component(a.BMax, ax1)) continue;
                if (Component(a.BMin, ax2) > Component(b.BMax, ax2) || Component(b.BMin, ax2) > Component(a.BMax, ax2)) continue;
                pairs.Add(a.C.Id < b.C.Id ? new CandidatePair { A = a.C, B = b.C } : new CandidatePair { A = b.C, B = a.C });
            }
        }
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
