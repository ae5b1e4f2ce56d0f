namespace Slingline.Platform;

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
