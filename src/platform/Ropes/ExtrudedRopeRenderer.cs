using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// Draws the rope on the same object as one tube mesh: the <see cref="section"/> ring swept
/// through every particle, sized by the particle's thickness times <see cref="thicknessScale"/>.
/// Adding it gives the object a <see cref="Platform.MeshRenderer"/> (if it has none) that shows the
/// mesh in world space; set that renderer's material to colour the rope.
/// Vertex layout: point j of the ring at particle i is vertex i * section points + j; triangles
/// wind so that Cross(v1 - v0, v2 - v0) points out of the tube. The ends are open.
/// </summary>
public sealed class ExtrudedRopeRenderer : Component, IAwake, ILateUpdate, IDestroy, IForkTrimmed
{
    public RopeSection? section;
    public float thicknessScale = 1f;
    /// <summary>
    /// A tube that comes closer than this to the drawing camera is not drawn for that frame: right
    /// in front of the lens a rope would be a band across the whole view.
    /// </summary>
    public float cameraClearance = 1f;

    Mesh _mesh = new();
    Vector3[] _points = Array.Empty<Vector3>();
    MeshRenderer? _renderer;
    // what the mesh was last built from: rope version, held ends, look; the same again needs no rebuild
    Rope? _builtRope;
    int _builtVersion, _builtCount = -1, _builtRing;
    RopeSection? _builtSection;
    float _builtScale;
    Vector3[] _builtHeld = new Vector3[4];
    float _builtRadius;
    TubeIndices? _indices;

    /// <summary>The mesh renderer this renderer draws through.</summary>
    public MeshRenderer? MeshRenderer => _renderer;
    /// <summary>The tube, rebuilt after a frame in which the rope moved.</summary>
    public Mesh Mesh => _mesh;

    public void Awake()
    {
        // a clone must not share its template's mesh
        _mesh = new Mesh();
        _renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        _renderer.shape = PrimitiveShape.None;
        _renderer.mesh = _mesh;
        _renderer.worldSpaceMesh = true;
    }

    TubeIndices Indices => _indices ??= World.Service<TubeIndices>();

    public void LateUpdate()
    {
        if (!World.Options.Undrawn) Rebuild();
    }

    /// <summary>Makes room for a tube of <paramref name="particles"/> rings of <paramref name="ringOf"/> now, so drawing a rope up to that long allocates nothing.</summary>
    public void Reserve(int particles, RopeSection ringOf)
    {
        int ring = Math.Max(1, ringOf.PointCount);
        int n = Math.Clamp(particles, 2, ushort.MaxValue / ring);
        Grow(n, n * ring);
        Indices.For(ring, n - 1);
    }

    void Grow(int n, int vertices)
    {
        var shelf = World.Service<RecycledArrays>();
        if (_mesh.Vertices.Length < vertices)
        {
            // headroom, so a rope that grows does not resize every frame
            int cap = vertices + vertices / 2;
            Swap(shelf, ref _mesh.Vertices, cap);
            Swap(shelf, ref _mesh.Normals, cap);
        }
        if (_points.Length < n) Swap(shelf, ref _points, n + n / 2);
    }

    static void Swap<T>(RecycledArrays shelf, ref T[] array, int length)
    {
        shelf.Return(array);
        array = shelf.Rent<T>(length);
    }

    // the points are written afresh by every build: an empty tube's copy in a fork needs none yet
    void IForkTrimmed.TrimForFork()
    {
        if (_mesh.VertexCount == 0) _points = Array.Empty<Vector3>();
    }

    /// <summary>The tube's buffers go back for the next rope (a reloaded level makes the same ones again).</summary>
    public void OnDestroy()
    {
        var shelf = World.Service<RecycledArrays>();
        Swap(shelf, ref _mesh.Vertices, 0);
        Swap(shelf, ref _mesh.Normals, 0);
        // the triangles are the world's shared table: never handed back for writing
        _mesh.Indices = Array.Empty<ushort>();
        Swap(shelf, ref _points, 0);
        _mesh.VertexCount = _mesh.IndexCount = 0;
        _builtCount = -1;
    }

    /// <summary>Brings the mesh up to date with the rope now (it happens after every frame anyway).</summary>
    public void Rebuild()
    {
        var rope = GetComponent<Rope>();
        if (rope == null || !rope.IsActiveAndEnabled || rope.ParticleCount < 2 || section == null || TouchesCamera(rope))
        {
            if (_mesh.VertexCount != 0) { _mesh.VertexCount = 0; _mesh.IndexCount = 0; _mesh.MarkChanged(); }
            _builtCount = -1;
            _builtRope = null;
            return;
        }
        // held ends follow their targets even in frames without a physics step, so they count as a change
        if (rope == _builtRope && rope.Version == _builtVersion && section == _builtSection && thicknessScale == _builtScale
            && section.PointCount == _builtRing && !HeldEndsMoved(rope))
            return;
        if (rope == _builtRope && _mesh.VertexCount > 0 && !MaySeeTube(rope)) return;
        Build(rope, section);
        _builtRope = rope;
        _builtVersion = rope.Version;
        _builtSection = section;
        _builtScale = thicknessScale;
        RememberHeldEnds(rope);
    }

    // A tube the drawing camera sees neither where it was built nor where the rope is now would be
    // drawn by nobody: it is rebuilt once either comes near the view. The margin covers the camera's
    // move between this call and the draw.
    bool MaySeeTube(Rope rope)
    {
        var camera = Camera.Main(World);
        if (camera == null) return true;
        var margin = new Vector3(ViewMargin + _builtRadius);
        return camera.IsVisible(rope.BoundsMin - margin, rope.BoundsMax + margin)
            || camera.IsVisible(_mesh.BoundsMin - new Vector3(ViewMargin), _mesh.BoundsMax + new Vector3(ViewMargin));
    }

    const float ViewMargin = 2f;

    /// <summary>True when the rope, with its tube's width, reaches within the clearance of the drawing camera.</summary>
    bool TouchesCamera(Rope rope)
    {
        var camera = Camera.Main(World);
        if (camera == null || !(cameraClearance > 0)) return false;
        var eye = camera.Transform.Position;
        float reach = cameraClearance + _builtRadius + rope.Thick[0] * thicknessScale;
        var near = new Vector3(reach);
        // the held ends are drawn on their targets, which may be ahead of the particles' box
        if (!InBox(eye, rope.BoundsMin - near, rope.BoundsMax + near) && !InBox(eye, _mesh.BoundsMin - near, _mesh.BoundsMax + near)) return false;
        int n = rope.ParticleCount;
        if (_points.Length < n) Grow(n, 0);
        rope.GetDrawPositions(_points.AsSpan(0, n));
        float r2 = reach * reach;
        for (int i = 0; i + 1 < n; i++)
            if (SegmentDistanceSquared(eye, _points[i], _points[i + 1]) < r2) return true;
        return false;
    }

    static bool InBox(Vector3 p, Vector3 min, Vector3 max)
        => p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    bool HeldEndsMoved(Rope rope)
    {
        int k = 0;
        for (int i = 0; i < rope.Pins.Count; i++, k++)
            if (k >= _builtHeld.Length || rope.Pins[i].Target.Position != _builtHeld[k]) return true;
        for (int i = 0; i < rope.Bodies.Count; i++, k++)
            if (k >= _builtHeld.Length || rope.Bodies[i].Target.Position != _builtHeld[k]) return true;
        return false;
    }

    void RememberHeldEnds(Rope rope)
    {
        int held = rope.Pins.Count + rope.Bodies.Count;
        if (_builtHeld.Length < held) _builtHeld = new Vector3[held * 2];
        int k = 0;
        for (int i = 0; i < rope.Pins.Count; i++) _builtHeld[k++] = rope.Pins[i].Target.Position;
        for (int i = 0; i < rope.Bodies.Count; i++) _builtHeld[k++] = rope.Bodies[i].Target.Position;
    }

    void Build(Rope rope, RopeSection sec)
    {
        int ring = sec.PointCount;
        int n = Math.Min(rope.ParticleCount, ushort.MaxValue / ring);
        int vertices = n * ring, indices = (n - 1) * ring * 6;
        Grow(n, vertices);
        rope.GetDrawPositions(_points.AsSpan(0, n));
        ReadOnlySpan<Vector3> pos = _points.AsSpan(0, n);
        var pts = sec.Points;
        var nrm = sec.Normals;
        var sectionReach = Vector2.Zero;
        foreach (var p in pts) sectionReach = Vector2.Max(sectionReach, Vector2.Abs(p));
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var verts = _mesh.Vertices;
        var norms = _mesh.Normals;
        // parallel transport keeps the ring from twisting along the rope
        var normal = Vector3.UnitY;
        float widest = 0;
        for (int i = 0; i < n; i++)
        {
            var t = Tangent(pos, i, n);
            normal -= t * Vector3.Dot(normal, t);
            if (normal.LengthSquared() < 1e-8f)
            {
                normal = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                normal -= t * Vector3.Dot(normal, t);
            }
            normal = Vector3.Normalize(normal);
            var binormal = Vector3.Cross(t, normal);
            float radius = rope.Thick[i] * thicknessScale;
            widest = MathF.Max(widest, MathF.Abs(radius));
            var across = normal * radius;
            var up = binormal * radius;
            var centre = pos[i];
            var ringVerts = verts.AsSpan(i * ring, ring);
            var ringNorms = norms.AsSpan(i * ring, ring);
            for (int j = 0; j < ringVerts.Length; j++)
            {
                ringVerts[j] = centre + across * pts[j].X + up * pts[j].Y;
                ringNorms[j] = normal * nrm[j].X + binormal * nrm[j].Y;
            }
            // the ring lies within its section's reach along each of the two directions
            var reach = Vector3.Abs(across) * sectionReach.X + Vector3.Abs(up) * sectionReach.Y;
            min = Vector3.Min(min, centre - reach);
            max = Vector3.Max(max, centre + reach);
        }
        _mesh.SetBounds(min, max);
        _builtRadius = widest;
        _mesh.VertexCount = vertices;
        // the triangles depend only on the particle and ring counts
        if (n == _builtCount && ring == _builtRing && _mesh.IndexCount == indices)
        {
            _mesh.MarkVerticesChanged();
            return;
        }

        _mesh.Indices = Indices.For(ring, n - 1);
        _mesh.IndexCount = indices;
        _mesh.MarkChanged();
        _builtCount = n;
        _builtRing = ring;
    }

    static Vector3 Tangent(ReadOnlySpan<Vector3> pos, int i, int n)
    {
        var d = pos[Math.Min(i + 1, n - 1)] - pos[Math.Max(i - 1, 0)];
        float len = d.Length();
        return len > 1e-9f ? d / len : Vector3.UnitZ;
    }
}
