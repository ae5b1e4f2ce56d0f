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

    /// <summary>
    /// The box (centre, half size) around what this renderer draws, in the space its matrix maps
    /// from (world space for a world-space mesh); false for a mesh that has no bounds.
    /// </summary>
    public bool TryGetLocalBounds(out Vector3 center, out Vector3 extent)
    {
        if (mesh != null)
        {
            center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            extent = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            return mesh.HasBounds;
        }
        center = Vector3.Zero;
        // the primitives: box 1, sphere of diameter 1, capsule and cylinder 1 wide and 2 high, plane 10 x 10
        extent = shape switch
        {
            PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
            _ => new Vector3(0.5f),
        };
        return shape != PrimitiveShape.None;
    }

    /// <summary>The matrix that places what this renderer draws in the world.</summary>
    public Matrix4x4 DrawMatrix => mesh != null && worldSpaceMesh ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>False when the camera cannot see any of it; renderers without bounds count as seen.</summary>
    public bool IsVisibleFrom(Camera camera)
    {
        if (!TryGetLocalBounds(out var center, out var extent)) return true;
        var world = DrawMatrix;
        var c = Vector3.Transform(center, world);
        var e = new Vector3(
            MathF.Abs(world.M11) * extent.X + MathF.Abs(world.M21) * extent.Y + MathF.Abs(world.M31) * extent.Z,
            MathF.Abs(world.M12) * extent.X + MathF.Abs(world.M22) * extent.Y + MathF.Abs(world.M32) * extent.Z,
            MathF.Abs(world.M13) * extent.X + MathF.Abs(world.M23) * extent.Y + MathF.Abs(world.M33) * extent.Z);
        return camera.IsVisible(c - e, c + e);
    }
}

/// <summary>A directional light; the host uses the first active one.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public float ambient = 0.35f;
}
