using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// A triangle mesh made at run time (the rope tube, fragments). The host uploads it again when
/// <see cref="Version"/> changes, and its triangles too when <see cref="IndexVersion"/> does.
/// A maker that fills an empty mesh again first makes sure its buffers are long enough: a fork's
/// copy of an empty mesh has none.
/// </summary>
public sealed class Mesh : IForkTrimmed
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public ushort[] Indices = Array.Empty<ushort>();
    public int VertexCount;
    public int IndexCount;
    public int Version { get; private set; }
    public int IndexVersion { get; private set; }
    /// <summary>The box around the vertices, in the mesh's own space, when the maker set one (for culling).</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public bool HasBounds { get; private set; }

    /// <summary>Anything may have changed: vertices, counts, triangles.</summary>
    public void MarkChanged()
    {
        Version++;
        IndexVersion++;
    }

    /// <summary>Only vertex positions and normals changed; the triangles are as before.</summary>
    public void MarkVerticesChanged() => Version++;

    // what holds nothing yet is room only: its maker makes room again when it fills the mesh
    void IForkTrimmed.TrimForFork()
    {
        if (VertexCount == 0) Vertices = Normals = Array.Empty<Vector3>();
        if (IndexCount == 0) Indices = Array.Empty<ushort>();
    }

    public void SetBounds(Vector3 min, Vector3 max)
    {
        BoundsMin = min;
        BoundsMax = max;
        HasBounds = true;
    }
}
