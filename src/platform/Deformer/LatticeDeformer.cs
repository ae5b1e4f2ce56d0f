using System.Numerics;

namespace Slingline.Platform.Deformer;

/// <summary>
/// Bends meshes with a 3 × 3 × 3 lattice of control points (free-form deformation with quadratic
/// Bernstein weights). The lattice lives in the object's frame: its position and rotation, in world
/// units (the object's scale does not stretch it). At rest the points form a grid of
/// <see cref="latticeSize"/> around <see cref="latticeCenter"/>; a vertex moves by the weighted
/// sum of the points' moves from rest, and a vertex outside the lattice moves as the nearest
/// lattice face does. The meshes are recomputed once per frame, and only when a point moved.
/// A box renderer keeps drawing its primitive while the lattice rests; the first bend gives it a
/// subdivided box mesh (kept for the next bends; a deformer disabled at rest hands it on to the
/// next one that bends; a few are made with the scene), and back at rest it takes its primitive again.
/// </summary>
public sealed class LatticeDeformer : Component, IAwake, IEnable, IDisable
{
    /// <summary>The lattice's centre in the object's frame, world units.</summary>
    public Vector3 latticeCenter;
    /// <summary>The lattice's size at rest, world units.</summary>
    public Vector3 latticeSize = Vector3.One;
    /// <summary>The renderers bent; empty: the renderer on this object.</summary>
    public List<MeshRenderer> targets = new();
    /// <summary>Cells per axis of the box mesh given to box renderers.</summary>
    [Limit(1, 64)] public int segmentsX = 8, segmentsY = 1, segmentsZ = 1;

    readonly Vector3[] _points = new Vector3[27];
    readonly List<Target> _targets = new();
    bool _dirty;
    // while enabled: told of a bend, so frames without one look at no deformer
    LatticeDeformerSystem? _system;

    sealed class Target
    {
        public required MeshRenderer Renderer;
        // the renderer's own mesh, or null for a box drawn as the primitive while at rest
        public Mesh? Original;
        public BendMesh? Buffers;
        public bool Bent;
        // what the buffers' lattice places were worked out for
        public int RendererVersion = -1, FrameVersion = -1;
        public Vector3 Center, Size;
    }

    /// <summary>Whether a point moved since the meshes were last recomputed.</summary>
    public bool IsDirty => _dirty;
    /// <summary>The meshes this deformer writes (one per target), for tests and tools.</summary>
    public Mesh? MeshOf(MeshRenderer renderer)
    {
        foreach (var t in _targets) if (t.Renderer == renderer) return t.Buffers?.Mesh;
        return null;
    }

    public void Awake()
    {
        ResetControlPoints();
        if (targets.Count == 0 && GetComponent<MeshRenderer>() is { } own) targets.Add(own);
        foreach (var r in targets)
            if (r != null && (r.mesh != null || r.shape == PrimitiveShape.Box))
            {
                _targets.Add(new Target { Renderer = r, Original = r.mesh });
                // a few bend meshes made with the scene, so the first bends in play make none
                World.Service<LatticeDeformerSystem>().Prewarm(r.mesh, segmentsX, segmentsY, segmentsZ);
            }
    }

    // the bendable mesh, taken on the first bend: a shared mesh must not bend with this object.
    // One a disabled deformer gave back is used again, so a level of decks bent one after another
    // makes a few meshes, not one per deck.
    bool EnsureMesh(Target t)
    {
        if (t.Buffers != null) return false;
        t.Buffers = World.Service<LatticeDeformerSystem>().Take(t.Original, segmentsX, segmentsY, segmentsZ);
        t.RendererVersion = t.FrameVersion = -1;
        return true;
    }

    public void OnEnable()
    {
        _system = World.Service<LatticeDeformerSystem>();
        _system.Add(this);
        if (_dirty) _system.Bent();
    }

    public void OnDisable()
    {
        var system = World.Service<LatticeDeformerSystem>();
        _system = null;
        system.Remove(this);
        // a target's mesh is only kept while it is drawn: another deck may bend first. A bent one
        // (a deck hidden behind the player) draws its own mesh again and bends anew from its points
        // when it is shown, so a long level does not strand one mesh on each deck it hides
        foreach (var t in _targets)
        {
            if (t.Buffers == null) continue;
            if (t.Bent)
            {
                t.Renderer.mesh = t.Original;
                t.Bent = false;
                _dirty = true;
            }
            system.Give(t.Buffers);
            t.Buffers = null;
        }
    }

    static int At(int i, int j, int k) => (i * 3 + j) * 3 + k;

    /// <summary>Point (i, j, k) at rest, in the object's frame.</summary>
    public Vector3 RestPoint(int i, int j, int k)
        => latticeCenter + new Vector3((i - 1) * 0.5f * latticeSize.X, (j - 1) * 0.5f * latticeSize.Y, (k - 1) * 0.5f * latticeSize.Z);

    /// <summary>Puts every point back at rest.</summary>
    public void ResetControlPoints()
    {
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 3; k++) _points[At(i, j, k)] = RestPoint(i, j, k);
        MarkDirty();
    }

    /// <summary>Moves control point (i, j, k), each 0..2, to a world position.</summary>
    public void SetControlPoint(int i, int j, int k, Vector3 worldPosition)
    {
        var local = Vector3.Transform(worldPosition - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        ref var p = ref _points[At(i, j, k)];
        if (p == local) return;
        p = local;
        MarkDirty();
    }

    void MarkDirty()
    {
        _dirty = true;
        _system?.Bent();
    }

    /// <summary>Control point (i, j, k) as a world position.</summary>
    public Vector3 GetControlPoint(int i, int j, int k)
        => Transform.Position + Vector3.Transform(_points[At(i, j, k)], Transform.Rotation);

    /// <summary>Recomputes the bent meshes if a point moved; the host uploads a mesh again only then.</summary>
    public void Deform()
    {
        if (!_dirty) return;
        _dirty = false;
        bool atRest = true;
        for (int i = 0; i < 27 && atRest; i++)
            if (_points[i] != RestPoint(i / 9, i / 3 % 3, i % 3)) atRest = false;
        var frame = Transform;
        var frameRotation = frame.Rotation;
        var toFrame = Quaternion.Inverse(frameRotation);
        var origin = frame.Position;
        var min = latticeCenter - latticeSize * 0.5f;
        FindMoved();
        foreach (var t in _targets)
        {
            if (atRest)
            {
                if (!t.Bent) continue;
                // flat again: the renderer draws what it drew before the bend
                t.Renderer.mesh = t.Original;
                t.Bent = false;
                continue;
            }
            bool fresh = EnsureMesh(t);
            var buffers = t.Buffers!;
            var mesh = buffers.Mesh;
            t.Renderer.mesh = mesh;
            var rt = t.Renderer.Transform;
            // where each rest vertex sits in the lattice depends only on the two transforms and the
            // lattice box: kept while they stay, so a bend only weighs the moved points
            var rest = buffers.Rest;
            var inFrames = buffers.InFrame;
            var lattice = buffers.Param;
            if (t.RendererVersion != rt.Version || t.FrameVersion != frame.Version || t.Center != latticeCenter || t.Size != latticeSize)
            {
                var toWorld = rt.LocalToWorld;
                for (int v = 0; v < rest.Length; v++)
                {
                    var inFrame = Vector3.Transform(Vector3.Transform(rest[v], toWorld) - origin, toFrame);
                    inFrames[v] = inFrame;
                    lattice[v] = Param(inFrame, min);
                }
                t.RendererVersion = rt.Version;
                t.FrameVersion = frame.Version;
                t.Center = latticeCenter;
                t.Size = latticeSize;
            }
            // lattice frame to the renderer's own space in one matrix
            var back = Matrix4x4.CreateFromQuaternion(frameRotation) * Matrix4x4.CreateTranslation(origin) * rt.WorldToLocal;
            Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
            var vertices = mesh.Vertices;
            for (int v = 0; v < rest.Length; v++)
            {
                var p = Vector3.Transform(inFrames[v] + Displacement(lattice[v]), back);
                vertices[v] = p;
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            mesh.SetBounds(lo, hi);
            BoxMesh.RecalculateNormals(mesh);
            // the triangles never change: the host re-sends only the vertices
            if (fresh) mesh.MarkChanged();
            else mesh.MarkVerticesChanged();
            t.Bent = true;
        }
    }

    Vector3 Param(Vector3 p, Vector3 min) => new(
        latticeSize.X > 0 ? Mathx.Clamp01((p.X - min.X) / latticeSize.X) : 0.5f,
        latticeSize.Y > 0 ? Mathx.Clamp01((p.Y - min.Y) / latticeSize.Y) : 0.5f,
        latticeSize.Z > 0 ? Mathx.Clamp01((p.Z - min.Z) / latticeSize.Z) : 0.5f);

    // The control points that moved, as (i, j, k) and their offset from rest, in lattice order: a
    // point at rest adds nothing to a vertex, so only these are weighed (a bent deck moves 9 of 27).
    readonly Vector3[] _offsets = new Vector3[27];
    readonly int[] _moved = new int[27];
    int _movedCount;

    void FindMoved()
    {
        _movedCount = 0;
        for (int n = 0; n < 27; n++)
        {
            var offset = _points[n] - RestPoint(n / 9, n / 3 % 3, n % 3);
            if (offset == Vector3.Zero) continue;
            _offsets[_movedCount] = offset;
            _moved[_movedCount++] = n;
        }
    }

    Vector3 Displacement(Vector3 s)
    {
        float rx = 1 - s.X, ry = 1 - s.Y, rz = 1 - s.Z;
        float x0 = rx * rx, x1 = 2 * s.X * rx, x2 = s.X * s.X;
        float y0 = ry * ry, y1 = 2 * s.Y * ry, y2 = s.Y * s.Y;
        float z0 = rz * rz, z1 = 2 * s.Z * rz, z2 = s.Z * s.Z;
        var d = Vector3.Zero;
        for (int m = 0; m < _movedCount; m++)
        {
            int n = _moved[m];
            int i = n / 9, j = n / 3 % 3, k = n % 3;
            float bx = i == 0 ? x0 : i == 1 ? x1 : x2;
            float by = j == 0 ? y0 : j == 1 ? y1 : y2;
            float bz = k == 0 ? z0 : k == 1 ? z1 : z2;
            d += bx * by * bz * _offsets[m];
        }
        return d;
    }

    internal static Mesh Copy(Mesh m) => new()
    {
        Vertices = (Vector3[])m.Vertices.Clone(),
        Normals = (Vector3[])m.Normals.Clone(),
        Indices = (ushort[])m.Indices.Clone(),
        VertexCount = m.VertexCount,
        IndexCount = m.IndexCount,
    };
}

/// <summary>A bendable copy of a target's mesh and what bending it needs, handed from deformer to deformer.</summary>
internal sealed class BendMesh
{
    public readonly Mesh? Source;
    public readonly int SegmentsX, SegmentsY, SegmentsZ;
    public readonly Mesh Mesh;
    public readonly Vector3[] Rest;
    // the rest vertices in the lattice frame and their lattice coordinates
    public readonly Vector3[] InFrame, Param;

    public BendMesh(Mesh? source, int sx, int sy, int sz, Mesh mesh)
    {
        Source = source;
        SegmentsX = sx; SegmentsY = sy; SegmentsZ = sz;
        Mesh = mesh;
        Rest = mesh.Vertices[..mesh.VertexCount];
        InFrame = new Vector3[Rest.Length];
        Param = new Vector3[Rest.Length];
    }

    public bool Fits(Mesh? source, int sx, int sy, int sz)
        => source != null ? ReferenceEquals(source, Source) : Source == null && sx == SegmentsX && sy == SegmentsY && sz == SegmentsZ;
}
