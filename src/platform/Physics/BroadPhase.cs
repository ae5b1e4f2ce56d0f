using System.Numerics;

namespace Slingline.Platform;

/// <summary>A candidate pair from the broad phase, ordered so that A has the lower id.</summary>
internal struct CandidatePair
{
    public Collider A, B;
}

/// <summary>
/// Sweep and prune on the axis along which the colliders spread most. Colliders without a body
/// that have not moved for a while (a level's decks and walls) sit in a still list, sorted once and
/// left alone: each step only asks whether one changed (<see cref="WakeMoved"/>), and the world
/// skips them while it prepares the step. Only bodies' colliders and those that moved lately are
/// re-bounded and re-sorted each step. The sorted orders persist between steps, so the insertion
/// sorts do little work.
/// </summary>
internal sealed class BroadPhase
{
    internal const int HasBody = 1, Dynamic = 2, Trigger = 4;
    /// <summary>Steps a collider without a body must keep its bounds before it joins the still list.</summary>
    const int StillAfter = 30;

    struct Entry
    {
        public float Min, Max;
        public Vector3 BMin, BMax;
        // the collider's own bounds when last bounded, to notice a move
        public Vector3 RawMin, RawMax;
        public int Flags;
        public int Layer;
        public int BodyIndex;
        public int SameSteps;
        public Collider C;
    }

    Entry[] _moving = new Entry[64];
    int _movingCount;
    Entry[] _still = new Entry[64];
    // the largest Max of still entries 0..i: where a search over the still list may begin
    float[] _stillReach = new float[64];
    int _stillCount;
    bool _stillDirty;
    Vector3 _stillSum, _stillSum2;
    int _stillBounded;
    int _axis;

    public int Count => _movingCount + _stillCount;

    /// <summary>Room for this many colliders, moving or still, without growing.</summary>
    public void Reserve(int colliders)
    {
        if (_moving.Length < colliders) Array.Resize(ref _moving, colliders);
        if (_still.Length < colliders) Array.Resize(ref _still, colliders);
        if (_stillReach.Length < colliders) Array.Resize(ref _stillReach, colliders);
    }

    public void Add(Collider c)
    {
        Push(ref _moving, ref _movingCount, new Entry { C = c, Min = float.NegativeInfinity, Max = float.NegativeInfinity });
    }

    public void Remove(Collider c)
    {
        c.SetStill(false);
        if (RemoveFrom(_moving, ref _movingCount, c)) return;
        if (RemoveFrom(_still, ref _stillCount, c)) _stillDirty = true;
    }

    static void Push(ref Entry[] list, ref int count, in Entry e)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = e;
    }

    static bool RemoveFrom(Entry[] list, ref int count, Collider c)
    {
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(list[i].C, c)) continue;
            Array.Copy(list, i + 1, list, i, count - i - 1);
            count--;
            list[count] = default;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Before the step is prepared: a still collider that got a body, moved, changed its shape,
    /// layer or trigger flag goes back to the moving list. The others' shapes stay as they were.
    /// Only those touched since the last step or with a shape field changed get the full check, so
    /// the walk reads each still collider alone, not its object, transform or body.
    /// </summary>
    public void WakeMoved()
    {
        for (int i = _stillCount - 1; i >= 0; i--)
        {
            ref var e = ref _still[i];
            var c = e.C;
            if (!c.MayHaveChanged((e.Flags & Trigger) != 0)) continue;
            c.Touched = false;
            if (c.Body == null && Layer(c) == e.Layer && Flags(c) == e.Flags && KeptBounds(c, in e)) continue;
            var moved = e;
            moved.SameSteps = 0;
            c.SetStill(false);
            RemoveAt(_still, ref _stillCount, i);
            Push(ref _moving, ref _movingCount, moved);
            _stillDirty = true;
        }
    }

    // a query may have rebuilt a moved collider's shape already: the bounds tell, not the staleness
    static bool KeptBounds(Collider c, in Entry e)
    {
        c.RefreshShape();
        return c.BoundsMin == e.RawMin && c.BoundsMax == e.RawMax;
    }

    /// <summary>Takes the moving colliders' swept bounds, picks the sweep axis and restores the order.</summary>
    public void Update(float offset)
    {
        Vector3 sum = default, sum2 = default;
        int bounded = 0;
        for (int i = 0; i < _movingCount; i++)
        {
            ref var e = ref _moving[i];
            var c = e.C;
            e.SameSteps = c.Body == null && c.BoundsMin == e.RawMin && c.BoundsMax == e.RawMax ? e.SameSteps + 1 : 0;
            Bound(ref e, offset);
            Spread(in e, 1, ref sum, ref sum2, ref bounded);
        }
        // colliders without a body that kept still join the still list
        for (int i = _movingCount - 1; i >= 0; i--)
        {
            if (_moving[i].SameSteps < StillAfter) continue;
            var e = _moving[i];
            Spread(in e, -1, ref sum, ref sum2, ref bounded);
            RemoveAt(_moving, ref _movingCount, i);
            Push(ref _still, ref _stillCount, e);
            e.C.SetStill(true);
            _stillDirty = true;
        }
        if (_stillDirty) SumStill(offset);

        int all = bounded + _stillBounded;
        if (all > 1)
        {
            var mean = (sum + _stillSum) / all;
            var variance = (sum2 + _stillSum2) / all - mean * mean;
            var current = Component(variance, _axis);
            int best = variance.X >= variance.Y ? (variance.X >= variance.Z ? 0 : 2) : (variance.Y >= variance.Z ? 1 : 2);
            if (best != _axis && Component(variance, best) > current * 1.5f)
            {
                _axis = best;
                _stillDirty = true;
            }
        }
        Project(_moving, _movingCount);
        Sort(_moving, _movingCount);
        if (_stillDirty) RebuildStill();
    }

    static int Layer(Collider c) => c.Object.Layer & 31;

    static int Flags(Collider c)
    {
        var body = c.Body;
        return (body != null ? HasBody : 0) | (body != null && !body.isKinematic ? Dynamic : 0) | (c.isTrigger ? Trigger : 0);
    }

    static void Bound(ref Entry e, float offset)
    {
        var c = e.C;
        e.RawMin = c.BoundsMin;
        e.RawMax = c.BoundsMax;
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
        e.Flags = Flags(c);
        e.Layer = Layer(c);
        e.BodyIndex = c.Body?.EnabledIndex ?? -1;
    }

    // the still colliders' part of the axis choice, re-bounded with this step's offset
    void SumStill(float offset)
    {
        _stillSum = _stillSum2 = default;
        _stillBounded = 0;
        for (int i = 0; i < _stillCount; i++)
        {
            ref var e = ref _still[i];
            Bound(ref e, offset);
            Spread(in e, 1, ref _stillSum, ref _stillSum2, ref _stillBounded);
        }
    }

    // adds (or with -1 takes away) an entry's middle to the sums the sweep axis is chosen from
    static void Spread(in Entry e, int sign, ref Vector3 sum, ref Vector3 sum2, ref int count)
    {
        if (e.BMin.X > e.BMax.X) return;
        var mid = (e.BMin + e.BMax) * 0.5f;
        sum += mid * sign;
        sum2 += mid * mid * sign;
        count += sign;
    }

    void RebuildStill()
    {
        _stillDirty = false;
        Project(_still, _stillCount);
        Sort(_still, _stillCount);
        if (_stillReach.Length < _still.Length) _stillReach = new float[_still.Length];
        float reach = float.NegativeInfinity;
        for (int i = 0; i < _stillCount; i++)
        {
            reach = MathF.Max(reach, _still[i].Max);
            _stillReach[i] = reach;
        }
    }

    void Project(Entry[] list, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref list[i];
            e.Min = Component(e.BMin, _axis);
            e.Max = Component(e.BMax, _axis);
        }
    }

    // insertion sort by Min: nearly sorted from the last step
    static void Sort(Entry[] list, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var key = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Min > key.Min)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = key;
        }
    }

    static void RemoveAt(Entry[] list, ref int count, int i)
    {
        Array.Copy(list, i + 1, list, i, count - i - 1);
        count--;
        list[count] = default;
    }

    public void FindPairs(List<CandidatePair> pairs, uint[] layerMasks)
    {
        pairs.Clear();
        int ax1 = (_axis + 1) % 3, ax2 = (_axis + 2) % 3;
        for (int i = 0; i < _movingCount; i++)
        {
            ref var a = ref _moving[i];
            var maxA = a.Max;
            for (int j = i + 1; j < _movingCount; j++)
            {
                ref var b = ref _moving[j];
                if (b.Min > maxA) break;
                Test(pairs, layerMasks, ref a, ref b, ax1, ax2);
            }
            // still entries have no body: only a moving collider with one can meet them
            if ((a.Flags & HasBody) == 0 || _stillCount == 0) continue;
            for (int j = FirstReaching(a.Min); j < _stillCount; j++)
            {
                ref var b = ref _still[j];
                if (b.Min > maxA) break;
                if (b.Max < a.Min) continue;
                Test(pairs, layerMasks, ref a, ref b, ax1, ax2);
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every collider whose box may meet [min, max]: the moving ones
    /// whose fresh bounds meet it (they change every step) and the still ones whose box at the last
    /// step meets it, found by a search along the sweep axis instead of a scan. A still collider
    /// moved since the last step is found from the next one on.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> into)
    {
        for (int i = 0; i < _movingCount; i++)
        {
            var c = _moving[i].C;
            c.RefreshShape();
            if (c.BoundsMin.X > max.X || c.BoundsMax.X < min.X || c.BoundsMin.Y > max.Y || c.BoundsMax.Y < min.Y
                || c.BoundsMin.Z > max.Z || c.BoundsMax.Z < min.Z) continue;
            into.Add(c);
        }
        if (_stillCount == 0) return;
        float lo = Component(min, _axis), hi = Component(max, _axis);
        for (int j = FirstReaching(lo); j < _stillCount; j++)
        {
            ref var e = ref _still[j];
            if (e.Min > hi) break;
            if (e.Max < lo || e.BMin.X > max.X || e.BMax.X < min.X || e.BMin.Y > max.Y || e.BMax.Y < min.Y
                || e.BMin.Z > max.Z || e.BMax.Z < min.Z) continue;
            into.Add(e.C);
        }
    }

    // the first still entry whose running reach gets to min: none before it can overlap
    int FirstReaching(float min)
    {
        int lo = 0, hi = _stillCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_stillReach[mid] < min) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    static void Test(List<CandidatePair> pairs, uint[] layerMasks, ref Entry a, ref Entry b, int ax1, int ax2)
    {
        int flags = a.Flags | b.Flags;
        if ((flags & HasBody) == 0) return;
        if ((flags & (Trigger | Dynamic)) == 0) return;
        if (a.BodyIndex >= 0 && a.BodyIndex == b.BodyIndex) return;
        // the mask of the entry earlier in the sweep decides, as it always has
        var (first, second) = a.Min <= b.Min ? (a.Layer, b.Layer) : (b.Layer, a.Layer);
        if ((layerMasks[first] & (1u << second)) == 0) return;
        if (Component(a.BMin, ax1) > Component(b.BMax, ax1) || Component(b.BMin, ax1) > Component(a.BMax, ax1)) return;
        if (Component(a.BMin, ax2) > Component(b.BMax, ax2) || Component(b.BMin, ax2) > Component(a.BMax, ax2)) return;
        pairs.Add(a.C.Id < b.C.Id ? new CandidatePair { A = a.C, B = b.C } : new CandidatePair { A = b.C, B = a.C });
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
