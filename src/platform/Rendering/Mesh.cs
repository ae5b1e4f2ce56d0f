using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// A triangle mesh made at run time (the rope tube, fragments). The host uploads it again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public ushort[] Indices = Array.Empty<ushort>();
    public int VertexCount;
    public int IndexCount;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
