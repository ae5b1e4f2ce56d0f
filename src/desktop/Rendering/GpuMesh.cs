using Raylib_cs;
using PMesh = Slingline.Platform.Mesh;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU kept in step with a game mesh: uploaded again when its <c>Version</c>
/// changes; when only the vertices moved (same counts, same triangles) the vertex buffers are
/// updated in place instead.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    Mesh _mesh;
    bool _uploaded;
    int _version = int.MinValue;
    ushort[] _indices = Array.Empty<ushort>();
    int _indexCount;

    public Mesh Mesh => _mesh;
    /// <summary>Something to draw: uploaded and not empty.</summary>
    public bool Drawable { get; private set; }
    public int LastUsedFrame { get; set; }

    /// <param name="mirrorX">Game meshes are in left-handed coordinates; the built-in primitives are symmetric and need not be.</param>
    public bool Sync(PMesh source, bool mirrorX)
    {
        if (source.Version == _version) return Drawable;
        _version = source.Version;
        int vc = Math.Min(source.VertexCount, source.Vertices.Length);
        int ic = Math.Min(source.IndexCount, source.Indices.Length);
        ic -= ic % 3;
        Drawable = vc > 0 && ic > 0 && IndicesInRange(source.Indices, ic, vc);
        if (!Drawable) return false;

        var sameShape = _uploaded && vc == _mesh.VertexCount && ic == _indexCount
            && source.Indices.AsSpan(0, ic).SequenceEqual(_indices.AsSpan(0, ic));
        if (sameShape)
        {
            Fill(source, vc, mirrorX);
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vc * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vc * 3 * sizeof(float), 0);
            return true;
        }
        Release();
        _mesh = new Mesh
        {
            VertexCount = vc,
            TriangleCount = ic / 3,
            // raylib frees these with the mesh, so raylib allocates them
            Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort))),
        };
        Fill(source, vc, mirrorX);
        source.Indices.AsSpan(0, ic).CopyTo(new Span<ushort>(_mesh.Indices, ic));
        if (_indices.Length < ic) _indices = new ushort[ic];
        source.Indices.AsSpan(0, ic).CopyTo(_indices);
        _indexCount = ic;
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
        return true;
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

    public void Dispose() => Release();
}
