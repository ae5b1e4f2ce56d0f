using System.Numerics;

namespace Slingline.Platform.Splines;

/// <summary>
/// Holds a <see cref="Spline"/> on a scene object. The spline's coordinates are this object's local
/// space. Its points come from <see cref="points"/>, or with <see cref="pointsFromChildren"/> from
/// the local positions of the direct children (metadata from an <see cref="ISplineMetadata"/> on each, read when sampled).
/// Destroying the spline destroys this object and its point objects, and the other way round.
/// </summary>
public sealed class SplineComponent : Component, IDestroy
{
    public float handleDistance = 0.2f;
    public List<Vector3> points = new();
    /// <summary>Metadata per point; missing entries are 1.</summary>
    public List<float> metadata = new();
    public bool pointsFromChildren;

    Spline? _spline;
    List<SceneObject> _pointObjects = new();

    /// <summary>The spline, built from the fields on first use.</summary>
    public Spline Spline
    {
        get
        {
            // a copy made by cloning still points at the template's spline
            if (_spline == null || _spline.Owner != this) Rebuild();
            return _spline!;
        }
    }

    /// <summary>The point objects made by <see cref="Create"/> (empty otherwise).</summary>
    public IReadOnlyList<SceneObject> PointObjects => _pointObjects;

    /// <summary>
    /// A new object at the world origin holding a spline through <paramref name="positions"/>. With
    /// <paramref name="withPointObjects"/> each point also gets a child object ("Point 0", ...) at its
    /// position, for components that belong to a point.
    /// </summary>
    public static SplineComponent Create(World world, IReadOnlyList<Vector3> positions, float handleDistance,
        IReadOnlyList<float>? metadata = null, string name = "Spline", bool withPointObjects = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(positions);
        var o = world.CreateObject(name);
        var c = new SplineComponent { handleDistance = handleDistance };
        c.points.AddRange(positions);
        if (metadata != null) c.metadata.AddRange(metadata);
        o.AddComponent(c);
        if (withPointObjects)
            for (int i = 0; i < positions.Count; i++)
            {
                var p = world.CreateObject("Point " + i, o.Transform);
                p.Transform.LocalPosition = positions[i];
                c._pointObjects.Add(p);
            }
        c.Rebuild();
        return c;
    }

    /// <summary>
    /// Moves the spline of <see cref="Create"/> to new positions in place, its point objects with it, so
    /// a path can be reused instead of made again. The number of points must stay the same.
    /// </summary>
    public void Reshape(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (pointsFromChildren) throw new InvalidOperationException($"spline on '{World.PathOf(Object)}' takes its points from its children; move them instead");
        if (positions.Count != points.Count)
            throw new ArgumentException($"spline on '{World.PathOf(Object)}' has {points.Count} points, {positions.Count} were given", nameof(positions));
        for (int i = 0; i < positions.Count; i++) points[i] = positions[i];
        for (int i = 0; i < _pointObjects.Count && i < positions.Count; i++) _pointObjects[i].Transform.LocalPosition = positions[i];
        if (_spline == null || _spline.Owner != this || _spline.IsDestroyed) Rebuild();
        else _spline.SetPositions(positions);
    }

    /// <summary>Builds the spline anew from the fields (or the children).</summary>
    public void Rebuild()
    {
        var list = new List<SplinePoint>();
        List<ISplineMetadata?>? sources = null;
        if (pointsFromChildren)
        {
            sources = new List<ISplineMetadata?>();
            foreach (var child in Transform.Children)
            {
                var m = child.Object.GetComponent<ISplineMetadata>();
                sources.Add(m);
                list.Add(new SplinePoint(child.LocalPosition, list.Count < metadata.Count ? metadata[list.Count] : 1f));
            }
        }
        else
            for (int i = 0; i < points.Count; i++)
                list.Add(new SplinePoint(points[i], i < metadata.Count ? metadata[i] : 1f));
        if (list.Count == 0) throw new InvalidOperationException($"spline on '{World.PathOf(Object)}' has no control points");
        _spline = new Spline(list, handleDistance) { Owner = this };
        if (sources != null)
            for (int i = 0; i < sources.Count; i++)
                if (sources[i] != null) _spline.SetMetadataSource(i, sources[i]);
    }

    public void SetMetadata(int index, float value) => Spline.SetMetadata(index, value);

    /// <summary>Point <paramref name="index"/> takes its metadata from <paramref name="source"/> whenever the spline is sampled.</summary>
    public void RegisterMetadata(int index, ISplineMetadata source) => Spline.SetMetadataSource(index, source);

    public Vector3 GetWorldPosition(float t) => Transform.TransformPoint(Spline.GetPosition(t));
    public Vector3 GetWorldTangent(float t) => Mathx.NormalizedOrZero(Transform.TransformVector(Spline.GetTangent(t)));

    /// <summary>Destroys the spline and this object with its point objects (at the end of the frame).</summary>
    public void DestroySpline()
    {
        if (_spline != null && _spline.Owner == this) _spline.Destroy();
        else World.Destroy(Object);
    }

    void IDestroy.OnDestroy()
    {
        if (_spline != null && _spline.Owner == this) _spline.MarkDestroyed();
    }
}
