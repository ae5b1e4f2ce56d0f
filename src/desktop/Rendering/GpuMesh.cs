using Raylib_cs;
using PMesh = Slingline.Platform.Mesh;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU kept in step with a game mesh. Buffers are made with spare room: vertices
/// are written in place when <c>Version</c> changes, triangles only when <c>IndexVersion</c> does,
/// and the buffers are made again only when the mesh outgrows them.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    readonly Gpu _gpu;
    Mesh _mesh;
    bool _uploaded;
    int _version = int.MinValue, _indexVersion = int.MinValue;
    int _vertexCapacity, _indexCapacity, _vertexCount;

    public GpuMesh(Gpu gpu) { _gpu = gpu; }

    public Mesh Mesh => _mesh;
    /// <summary>Something to draw: uploaded and not empty.</summary>
    public bool Drawable { get; private set; }
    public int LastUsedFrame { get; set; }

    /// <param name="mirrorX">Game meshes are in left-handed coordinates; the built-in primitives are symmetric and need not be.</param>
    public bool Sync(PMesh source, bool mirrorX)
    {
        if (source.Version == _version && source.IndexVersion == _indexVersion) return Drawable;
        int vc = Math.Min(source.VertexCount, Math.Min(source.Vertices.Length, ushort.MaxValue + 1));
        int ic = Math.Min(source.IndexCount, source.Indices.Length);
        ic -= ic % 3;
        bool grow = !_uploaded || vc > _vertexCapacity || ic > _indexCapacity;
        bool newTriangles = grow || source.IndexVersion != _indexVersion || vc != _vertexCount;
        _version = source.Version;
        _indexVersion = source.IndexVersion;
        if (newTriangles) Drawable = vc > 0 && ic > 0 && IndicesInRange(source.Indices, ic, vc);
        if (!Drawable) return false;

        if (grow) Allocate(vc, ic);
        Fill(source, vc, mirrorX);
        _gpu.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, _mesh.Vertices, vc * 3 * sizeof(float), 0);
        _gpu.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, _mesh.Normals, vc * 3 * sizeof(float), 0);
        if (newTriangles)
        {
            source.Indices.AsSpan(0, ic).CopyTo(new Span<ushort>(_mesh.Indices, ic));
            _gpu.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, _mesh.Indices, ic * sizeof(ushort), 0);
            // the draw reads the triangle count from the struct; the buffer may hold more
            _mesh.TriangleCount = ic / 3;
        }
        _vertexCount = vc;
        return true;
    }

    // Buffers with half as much again as asked, so a growing mesh is not made again every frame.
    void Allocate(int vc, int ic)
    {
        Release();
        _vertexCapacity = Math.Min(vc + vc / 2, ushort.MaxValue + 1);
        _indexCapacity = ic + ic / 2;
        _mesh = new Mesh
        {
            VertexCount = _vertexCapacity,
            TriangleCount = _indexCapacity / 3,
            // raylib frees these with the mesh, so raylib allocates them
            Vertices = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCapacity * sizeof(ushort))),
        };
        // unused room is zero: degenerate triangles at vertex 0 until the real ones are written
        new Span<float>(_mesh.Vertices, _vertexCapacity * 3).Clear();
        new Span<float>(_mesh.Normals, _vertexCapacity * 3).Clear();
        new Span<ushort>(_mesh.Indices, _indexCapacity).Clear();
        _gpu.UploadMesh(ref _mesh, true);
        _uploaded = true;
    }

    static bool IndicesInRange(ushort[] indices, int count, int vertexCount)
    {
        for (int i = 0; i < count; i++) if (indices[i] >= vertexCount) return false;
        return true;
    }

    void Fill(PMesh source, int vc, bool mirrorX)
    {
        var v = _mesh.Vertices;
        var n = _mesh.Normals;
        float sx = mirrorX ? -1 : 1;
        for (int i = 0; i < vc; i++)
        {
            var p = source.Vertices[i];
            v[3 * i] = p.X * sx; v[3 * i + 1] = p.Y; v[3 * i + 2] = p.Z;
            var q = i < source.Normals.Length ? source.Normals[i] : System.Numerics.Vector3.UnitY;
            n[3 * i] = q.X * sx; n[3 * i + 1] = q.Y; n[3 * i + 2] = q.Z;
        }
    }

    void Release()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _uploaded = false;
    }

    /// <summary>Frees the GPU buffers; a later <see cref="Sync"/> makes them again, so the object can serve another mesh.</summary>
    public void Dispose()
    {
        Release();
        _version = _indexVersion = int.MinValue;
        _vertexCapacity = _indexCapacity = _vertexCount = 0;
        Drawable = false;
    }
}
