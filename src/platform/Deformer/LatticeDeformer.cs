using System.Numerics;

namespace Slingline.Platform.Deformer;

/// <summary>
/// Bends meshes with a 3 × 3 × 3 lattice of control points (free-form deformation with quadratic
/// Bernstein weights). The lattice lives in the object's frame: its position and rotation, in world
/// units (the object's scale does not stretch it). At rest the points form a grid of
/// <see cref="latticeSize"/> around <see cref="latticeCenter"/>; a vertex moves by the weighted
/// sum of the points' moves from rest, and a vertex outside the lattice moves as the nearest
/// lattice face does. The meshes are recomputed once per frame, and only when a point moved.
/// A box renderer keeps drawing its primitive while the lattice rests; a bend gives it a subdivided
/// box mesh (made when the deformer wakes, kept for the next bends), and back at rest it takes its primitive again.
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
    public int segmentsX = 8, segmentsY = 1, segmentsZ = 1;

    readonly Vector3[] _points = new Vector3[27];
    readonly List<Target> _targets = new();
    bool _dirty;

    sealed class Target
    {
        public required MeshRenderer Renderer;
        // the renderer's own mesh, or null for a box drawn as the primitive while at rest
        public Mesh? Original;
        public Mesh? Mesh;
        public Vector3[] Rest = Array.Empty<Vector3>();
        public bool Bent;
    }

    /// <summary>Whether a point moved since the meshes were last recomputed.</summary>
    public bool IsDirty => _dirty;
    /// <summary>The meshes this deformer writes (one per target), for tests and tools.</summary>
    public Mesh? MeshOf(MeshRenderer renderer)
    {
        foreach (var t in _targets) if (t.Renderer == renderer) return t.Mesh;
        return null;
    }

    public void Awake()
    {
        ResetControlPoints();
        if (targets.Count == 0 && GetComponent<MeshRenderer>() is { } own) targets.Add(own);
        foreach (var r in targets)
            if (r != null && (r.mesh != null || r.shape == PrimitiveShape.Box))
            {
                var t = new Target { Renderer = r, Original = r.mesh };
                // made with the scene, not at the first bend in play
                EnsureMesh(t);
                _targets.Add(t);
            }
    }

    // the bendable mesh: a shared mesh must not bend with this object
    void EnsureMesh(Target t)
    {
        if (t.Mesh != null) return;
        var mesh = t.Original != null ? Copy(t.Original) : BoxMesh.Subdivided(segmentsX, segmentsY, segmentsZ);
        t.Mesh = mesh;
        t.Rest = mesh.Vertices[..mesh.VertexCount];
    }

    public void OnEnable() => World.Service<LatticeDeformerSystem>().Add(this);
    public void OnDisable() => World.Service<LatticeDeformerSystem>().Remove(this);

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
        _dirty = true;
    }

    /// <summary>Moves control point (i, j, k), each 0..2, to a world position.</summary>
    public void SetControlPoint(int i, int j, int k, Vector3 worldPosition)
    {
        var local = Vector3.Transform(worldPosition - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        ref var p = ref _points[At(i, j, k)];
        if (p == local) return;
        p = local;
        _dirty = true;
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
            EnsureMesh(t);
            var mesh = t.Mesh!;
            t.Renderer.mesh = mesh;
            var toWorld = t.Renderer.Transform.LocalToWorld;
            var toLocal = t.Renderer.Transform.WorldToLocal;
            for (int v = 0; v < t.Rest.Length; v++)
            {
                var inFrame = Vector3.Transform(Vector3.Transform(t.Rest[v], toWorld) - origin, toFrame);
                var moved = inFrame + Displacement(Param(inFrame, min));
                mesh.Vertices[v] = Vector3.Transform(origin + Vector3.Transform(moved, frameRotation), toLocal);
            }
            BoxMesh.RecalculateNormals(mesh);
            mesh.MarkChanged();
            t.Bent = true;
        }
    }

    Vector3 Param(Vector3 p, Vector3 min) => new(
        latticeSize.X > 0 ? Mathx.Clamp01((p.X - min.X) / latticeSize.X) : 0.5f,
        latticeSize.Y > 0 ? Mathx.Clamp01((p.Y - min.Y) / latticeSize.Y) : 0.5f,
        latticeSize.Z > 0 ? Mathx.Clamp01((p.Z - min.Z) / latticeSize.Z) : 0.5f);

    Vector3 Displacement(Vector3 s)
    {
        Span<float> bx = stackalloc float[3], by = stackalloc float[3], bz = stackalloc float[3];
        Bernstein(s.X, bx); Bernstein(s.Y, by); Bernstein(s.Z, bz);
        var d = Vector3.Zero;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 3; k++)
                {
                    var n = At(i, j, k);
                    d += bx[i] * by[j] * bz[k] * (_points[n] - RestPoint(i, j, k));
                }
        return d;
    }

    static void Bernstein(float s, Span<float> b)
    {
        var r = 1 - s;
        b[0] = r * r; b[1] = 2 * s * r; b[2] = s * s;
    }

    static Mesh Copy(Mesh m) => new()
    {
        Vertices = (Vector3[])m.Vertices.Clone(),
        Normals = (Vector3[])m.Normals.Clone(),
        Indices = (ushort[])m.Indices.Clone(),
        VertexCount = m.VertexCount,
        IndexCount = m.IndexCount,
    };
}
