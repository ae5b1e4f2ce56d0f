using System.Numerics;

namespace Slingline.Platform;

public enum PrimitiveShape { None, Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>A colour and how it shades. Shared between renderers; scene files name it as an asset.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Unlit materials ignore the lights (trails, particles, text backgrounds).</summary>
    public bool Unlit { get; set; }
    public Material Clone() => new() { Name = Name, Color = Color, Unlit = Unlit };
}

/// <summary>
/// A triangle mesh made at run time (the rope tube, fragments). The host uploads it again when
/// <see cref="Version"/> changes, and its triangles too when <see cref="IndexVersion"/> does.
/// </summary>
public sealed class Mesh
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

    public void SetBounds(Vector3 min, Vector3 max)
    {
        BoundsMin = min;
        BoundsMax = max;
        HasBounds = true;
    }
}

/// <summary>Draws a primitive or a mesh at its transform with a material.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Material? material;
    public Mesh? mesh;
    /// <summary>Drawn in world space as given (the mesh's vertices are already world positions).</summary>
    public bool worldSpaceMesh;
    public bool castShadows = true;
}

/// <summary>A directional light; the host uses the first active one.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public float ambient = 0.35f;
}
