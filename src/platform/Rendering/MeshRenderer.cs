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

    /// <summary>
    /// This renderer's own copy of its material, made on first access and kept afterwards, so
    /// changing it leaves every other renderer of the shared material as it was. Assigning another
    /// shared material to <see cref="material"/> makes the next access copy that one. A copied
    /// renderer makes its own copy too.
    /// </summary>
    public Material MaterialInstance
    {
        get
        {
            if (HasMaterialInstance) return material!;
            var shared = material ?? new Material { Name = "Default" };
            var instance = shared.Clone();
            instance.Name = shared.Name + " (Instance)";
            instance.InstanceOwner = this;
            material = instance;
            return instance;
        }
    }

    /// <summary>Whether <see cref="material"/> is this renderer's own copy.</summary>
    public bool HasMaterialInstance => material != null && ReferenceEquals(material.InstanceOwner, this);
}
