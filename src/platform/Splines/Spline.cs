using System.Numerics;

namespace Slingline.Platform.Splines;

/// <summary>
/// An open cubic Bézier spline through its control points, with automatic handles.
/// <para>
/// Handles: for a point P with neighbours A and B, d is the unit vector along
/// (B − P)/|B − P| − (A − P)/|A − P|; the incoming handle is −d × handleDistance × |A − P| and the
/// outgoing one d × handleDistance × |B − P|. The first and the last point have zero handles.
/// </para>
/// <para>
/// Sampling takes a whole-path fraction t, clamped to 0..1. With n points each of the n − 1 segments
/// covers an equal share, whatever its length: segment i covers [i/(n−1), (i+1)/(n−1)].
/// Sampling allocates nothing and gives the same answer for the same input.
/// </para>
/// A destroyed spline throws <see cref="InvalidOperationException"/> on any use; owners check
/// <see cref="IsDestroyed"/> first.
/// </summary>
public sealed class Spline
{
    readonly List<SplinePoint> _points = new();
    readonly List<Vector3> _inHandles = new();
    readonly List<Vector3> _outHandles = new();
    readonly List<ISplineMetadata?> _metadataSources = new();
    float _handleDistance;
    float _length;

    public Spline(IReadOnlyList<SplinePoint> points, float handleDistance)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("a spline needs at least one control point", nameof(points));
        _handleDistance = handleDistance;
        for (int i = 0; i < points.Count; i++) _points.Add(points[i]);
        Rebuild();
    }

    /// <summary>
    /// A spline through <paramref name="points"/>. <paramref name="metadata"/> gives one value per point
    /// (missing entries and a null list give 1).
    /// </summary>
    public static Spline Create(IReadOnlyList<Vector3> points, float handleDistance, IReadOnlyList<float>? metadata = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new SplinePoint[points.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = new SplinePoint(points[i], metadata != null && i < metadata.Count ? metadata[i] : 1f);
        return new Spline(list, handleDistance);
    }

    public IReadOnlyList<SplinePoint> Points => _points;
    public int Count => _points.Count;
    public int SegmentCount => Math.Max(0, _points.Count - 1);
    public bool IsDestroyed { get; private set; }
    /// <summary>Approximate arc length, summed over short chords.</summary>
    public float Length { get { Check(); return _length; } }
    /// <summary>The component whose scene object holds this spline, if any.</summary>
    public SplineComponent? Owner { get; internal set; }

    /// <summary>Handle length as a share of the distance to each neighbour.</summary>
    public float HandleDistance
    {
        get => _handleDistance;
        set { Check(); _handleDistance = value; Rebuild(); }
    }

    /// <summary>Offset of the incoming handle from point i.</summary>
    public Vector3 GetInHandle(int i) { Check(); return _inHandles[i]; }
    /// <summary>Offset of the outgoing handle from point i.</summary>
    public Vector3 GetOutHandle(int i) { Check(); return _outHandles[i]; }

    public void AddPoint(Vector3 position, float metadata = 1f)
    {
        Check();
        _points.Add(new SplinePoint(position, metadata));
        Rebuild();
    }

    /// <summary>
    /// Moves every control point at once, in place: a spline reused for the next path makes no garbage.
    /// Points beyond the old count get metadata 1; registered metadata sources stay with their index.
    /// </summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        Check();
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Count == 0) throw new ArgumentException("a spline needs at least one control point", nameof(positions));
        if (_points.Count > positions.Count) _points.RemoveRange(positions.Count, _points.Count - positions.Count);
        if (_metadataSources.Count > positions.Count) _metadataSources.RemoveRange(positions.Count, _metadataSources.Count - positions.Count);
        for (int i = 0; i < positions.Count; i++)
        {
            if (i == _points.Count) { _points.Add(new SplinePoint(positions[i])); continue; }
            var p = _points[i];
            p.Position = positions[i];
            _points[i] = p;
        }
        Rebuild();
    }

    public void SetPosition(int index, Vector3 position)
    {
        Check();
        var p = _points[index];
        p.Position = position;
        _points[index] = p;
        Rebuild();
    }

    /// <summary>
    /// Registers a component that carries point <paramref name="index"/>'s metadata: sampling reads
    /// its value then, so a change to it shows at once. Null goes back to the stored value.
    /// </summary>
    public void SetMetadataSource(int index, ISplineMetadata? source)
    {
        Check();
        if ((uint)index >= (uint)_points.Count) throw new ArgumentOutOfRangeException(nameof(index));
        while (_metadataSources.Count <= index) _metadataSources.Add(null);
        _metadataSources[index] = source;
    }

    /// <summary>Point i's metadata: its registered source's value, else the stored one.</summary>
    public float MetadataAt(int index)
    {
        Check();
        var source = index < _metadataSources.Count ? _metadataSources[index] : null;
        return source?.SplineMetadata ?? _points[index].Metadata;
    }

    public void SetMetadata(int index, float value)
    {
        Check();
        var p = _points[index];
        p.Metadata = value;
        _points[index] = p;
    }

    /// <summary>The segment a fraction falls on and the parameter within it (t = 1 is the end of the last segment).</summary>
    public void GetSegment(float t, out int segment, out float u)
    {
        Check();
        int segments = SegmentCount;
        if (segments == 0) { segment = 0; u = 0; return; }
        t = float.IsNaN(t) ? 0 : Mathx.Clamp01(t);
        float x = t * segments;
        segment = Math.Min((int)x, segments - 1);
        u = Mathx.Clamp01(x - segment);
    }

    public Vector3 GetPosition(float t)
    {
        GetSegment(t, out int i, out float u);
        if (SegmentCount == 0) return _points[0].Position;
        Controls(i, out var p0, out var p1, out var p2, out var p3);
        return Bezier(p0, p1, p2, p3, u);
    }

    /// <summary>
    /// Unit direction of travel at t. Where the curve stands still for an instant (at a point with zero
    /// handles) the direction it leaves or arrives in is used. Zero only if the spline has no extent.
    /// </summary>
    public Vector3 GetTangent(float t)
    {
        GetSegment(t, out int i, out float u);
        if (SegmentCount == 0) return Vector3.Zero;
        Controls(i, out var p0, out var p1, out var p2, out var p3);
        float v = 1 - u;
        var d = 3 * v * v * (p1 - p0) + 6 * v * u * (p2 - p1) + 3 * u * u * (p3 - p2);
        if (d.LengthSquared() < 1e-12f)
        {
            var second = 6 * v * (p2 - 2 * p1 + p0) + 6 * u * (p3 - 2 * p2 + p1);
            d = u < 0.5f ? second : -second;
            if (d.LengthSquared() < 1e-12f) d = p3 - p0;
        }
        return Mathx.NormalizedOrZero(d);
    }

    /// <summary>The metadata of the segment's two points, as they are now, interpolated linearly by the segment parameter.</summary>
    public float GetMetadata(float t)
    {
        GetSegment(t, out int i, out float u);
        if (SegmentCount == 0) return MetadataAt(0);
        float a = MetadataAt(i), b = MetadataAt(i + 1);
        return a + (b - a) * u;
    }

    /// <summary>Marks the spline destroyed and removes its owner's scene object, if it has one.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var owner = Owner;
        if (owner != null && owner.IsAttached && !owner.Object.IsDestroyed) owner.World.Destroy(owner.Object);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    void Check()
    {
        if (IsDestroyed) throw new InvalidOperationException("the spline was destroyed");
    }

    void Controls(int i, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p0 = _points[i].Position;
        p3 = _points[i + 1].Position;
        p1 = p0 + _outHandles[i];
        p2 = p3 + _inHandles[i + 1];
    }

    static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }

    void Rebuild()
    {
        int n = _points.Count;
        _inHandles.Clear();
        _outHandles.Clear();
        for (int i = 0; i < n; i++)
        {
            if (i == 0 || i == n - 1) { _inHandles.Add(Vector3.Zero); _outHandles.Add(Vector3.Zero); continue; }
            var p = _points[i].Position;
            var toPrev = _points[i - 1].Position - p;
            var toNext = _points[i + 1].Position - p;
            var d = Mathx.NormalizedOrZero(Mathx.NormalizedOrZero(toNext) - Mathx.NormalizedOrZero(toPrev));
            _inHandles.Add(-d * _handleDistance * toPrev.Length());
            _outHandles.Add(d * _handleDistance * toNext.Length());
        }
        const int steps = 32;
        float length = 0;
        for (int s = 0; s < n - 1; s++)
        {
            Controls(s, out var p0, out var p1, out var p2, out var p3);
            var prev = p0;
            for (int k = 1; k <= steps; k++)
            {
                var q = Bezier(p0, p1, p2, p3, (float)k / steps);
                length += Vector3.Distance(prev, q);
                prev = q;
            }
        }
        _length = length;
    }
}
