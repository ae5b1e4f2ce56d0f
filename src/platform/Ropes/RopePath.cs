using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// The control points a rope blueprint is generated from. Edits are collected and announced
/// through <see cref="Changed"/> when <see cref="FlushEvents"/> is called.
/// </summary>
public sealed class RopePath
{
    readonly List<RopeControlPoint> _points = new();
    bool _dirty;

    /// <summary>Raised by <see cref="FlushEvents"/> when the path changed since the last flush.</summary>
    public event Action<RopePath>? Changed;

    public int ControlPointCount => _points.Count;
    public RopeControlPoint this[int index] => _points[index];

    public void Clear()
    {
        if (_points.Count == 0) return;
        _points.Clear();
        _dirty = true;
    }

    /// <summary>Inserts a control point at <paramref name="index"/> (0 to <see cref="ControlPointCount"/>).</summary>
    public void InsertControlPoint(int index, Vector3 position, Vector3 inTangentVector, Vector3 outTangentVector, Vector3 normal,
        float mass, float rotationalMass, float thickness, uint filter, Color color, string name)
    {
        if (index < 0 || index > _points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"control point index {index} is outside 0..{_points.Count}");
        if (!IsFinite(position) || !IsFinite(inTangentVector) || !IsFinite(outTangentVector))
            throw new ArgumentException($"control point '{name}' has a position or tangent that is not finite");
        if (!(mass > 0) || !float.IsFinite(mass))
            throw new ArgumentOutOfRangeException(nameof(mass), $"control point '{name}' needs a positive mass, got {mass}");
        _points.Insert(index, new RopeControlPoint(position, inTangentVector, outTangentVector, normal, mass, rotationalMass,
            float.IsFinite(thickness) ? MathF.Max(0, thickness) : 0, filter, color, name));
        _dirty = true;
    }

    public void RemoveControlPoint(int index)
    {
        _points.RemoveAt(index);
        _dirty = true;
    }

    /// <summary>Announces the edits made since the last flush, if any.</summary>
    public void FlushEvents()
    {
        if (!_dirty) return;
        _dirty = false;
        Changed?.Invoke(this);
    }

    /// <summary>Point on the span from control point <paramref name="span"/> to the next one, t in 0..1 (cubic Bézier).</summary>
    public Vector3 Evaluate(int span, float t)
    {
        var a = _points[span];
        var b = _points[span + 1];
        Vector3 p0 = a.Position, p1 = a.Position + a.OutTangentVector, p2 = b.Position + b.InTangentVector, p3 = b.Position;
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
