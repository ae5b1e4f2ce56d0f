using System.Numerics;

namespace Slingline.Platform.Particles;

/// <summary>
/// Leaves a fading ribbon behind its moving object. The points of the last <see cref="time"/>
/// seconds sit in a ring buffer of <see cref="maxPoints"/> entries (the oldest is overwritten when it
/// is full). The host draws from the oldest point to the newest and on to the object while emitting.
/// </summary>
public sealed class TrailRenderer : Component, IDrawn, IAwake, IEnable, IDisable
{
    /// <summary>Seconds a point stays.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public Material? material;
    /// <summary>Lay new points; when off, the trail fades out behind the object.</summary>
    public bool emitting = true;
    /// <summary>Distance the object must move before a new point is laid.</summary>
    public float minVertexDistance = 0.1f;
    [Limit(0, 10_000)] public int maxPoints = 128;
    public bool useUnscaledTime;

    TrailPoint[] _ring = Array.Empty<TrailPoint>();
    int _oldest;
    int _count;
    float _clock;

    /// <summary>The number of laid points still alive.</summary>
    public int PointCount => _count;
    /// <summary>The trail's clock, against which <see cref="TrailPoint.Time"/> is measured.</summary>
    public float Clock => _clock;
    /// <summary>Where the trail's live end is: the object's position.</summary>
    public Vector3 HeadPosition => Transform.Position;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail has {_count} points");
        return _ring[(_oldest + index) % _ring.Length];
    }

    /// <summary>The points, oldest first, as at most two runs of the ring buffer.</summary>
    public void GetPoints(out ReadOnlySpan<TrailPoint> first, out ReadOnlySpan<TrailPoint> second)
    {
        var firstLength = Math.Min(_count, _ring.Length - _oldest);
        first = _ring.AsSpan(_oldest, firstLength);
        second = _ring.AsSpan(0, _count - firstLength);
    }

    /// <summary>Width of the ribbon at a point of the given age (seconds).</summary>
    public float WidthAt(float age) => Mathx.Lerp(startWidth, endWidth, time <= 0 ? 1 : age / time);
    public Color ColorAt(float age) => Color.Lerp(startColor, endColor, time <= 0 ? 1 : age / time);

    public void Awake() => EnsureBuffer();

    public void OnEnable()
    {
        // a re-activated (pooled) object must not draw a streak from where it was before
        Clear();
        World.Service<EffectsSystem>().Add(this);
    }

    public void OnDisable() => World.Service<EffectsSystem>().Remove(this);

    public void Clear()
    {
        _count = 0;
        _oldest = 0;
    }

    /// <summary>Lays a point now, wherever the object is.</summary>
    public void AddPosition(Vector3 position)
    {
        EnsureBuffer();
        if (_ring.Length == 0) return;
        if (_count == _ring.Length)
        {
            _oldest = (_oldest + 1) % _ring.Length;
            _count--;
        }
        _ring[(_oldest + _count) % _ring.Length] = new TrailPoint { Position = position, Time = _clock };
        _count++;
    }

    internal void Simulate()
    {
        var clock = World.Time;
        Step(useUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
    }

    /// <summary>Ages the points by <paramref name="dt"/> seconds and lays a new one if the object moved far enough.</summary>
    public void Step(float dt)
    {
        EnsureBuffer();
        _clock += MathF.Max(0, dt);
        while (_count > 0 && _clock - _ring[_oldest].Time > time)
        {
            _oldest = (_oldest + 1) % _ring.Length;
            _count--;
        }
        if (!emitting) return;
        var here = Transform.Position;
        if (_count == 0 || Vector3.DistanceSquared(here, GetPoint(_count - 1).Position) >= minVertexDistance * minVertexDistance)
            AddPosition(here);
    }

    void EnsureBuffer()
    {
        var cap = Math.Max(0, maxPoints);
        if (_ring.Length == cap) return;
        var kept = new TrailPoint[cap];
        var n = Math.Min(_count, cap);
        // keep the newest points
        for (int i = 0; i < n; i++) kept[i] = _ring[(_oldest + _count - n + i) % _ring.Length];
        _ring = kept;
        _oldest = 0;
        _count = n;
    }
}
