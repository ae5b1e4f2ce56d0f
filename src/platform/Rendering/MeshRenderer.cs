using System.Numerics;

namespace Slingline.Platform;

/// <summary>Draws a primitive or a mesh at its transform with a material.</summary>
public sealed class MeshRenderer : Component, IDrawn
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
            var spare = _spareInstance;
            _spareInstance = null;
            // the spare may copy another shared material than the one set now: its room fits a palette's alike
            var instance = spare != null && ReferenceEquals(spare.InstanceOwner, this) ? spare : new Material();
            instance.Name = shared.InstanceName;
            instance.CopyFrom(shared);
            instance.InstanceOwner = this;
            material = instance;
            return instance;
        }
    }

    // the copy made ahead for the first access in play
    Material? _spareInstance;

    /// <summary>
    /// Makes the copy <see cref="MaterialInstance"/> will hand out now (while the scene loads) rather
    /// than at the first access in play; the renderer draws its shared material until then.
    /// </summary>
    public void PrepareMaterialInstance()
    {
        if (HasMaterialInstance || material == null) return;
        if (_spareInstance != null && ReferenceEquals(_spareInstance.InstanceOwner, this)) return;
        _spareInstance = material.Clone();
        _spareInstance.InstanceOwner = this;
        _ = material.InstanceName;
    }

    /// <summary>Whether <see cref="material"/> is this renderer's own copy.</summary>
    public bool HasMaterialInstance => material != null && ReferenceEquals(material.InstanceOwner, this);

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
    public bool IsVisibleFrom(Camera camera) => !TryGetWorldBounds(out var c, out var e) || camera.IsVisibleBox(c, e);

    /// <summary>The world-space box (centre, half size) around what this renderer draws; false for one without bounds.</summary>
    public bool TryGetWorldBounds(out Vector3 center, out Vector3 extent)
    {
        if (mesh == null)
        {
            // a primitive's box only moves with its transform: most of a level stands still
            var version = Transform.Version;
            if (version != _boundsVersion || shape != _boundsShape)
            {
                _hasBounds = TryGetLocalBounds(out var local, out var half);
                WorldBox(local, half, DrawMatrix, out _worldCenter, out _worldExtent);
                _boundsVersion = version;
                _boundsShape = shape;
            }
            center = _worldCenter;
            extent = _worldExtent;
            return _hasBounds;
        }
        if (!TryGetLocalBounds(out var c, out var e)) { center = extent = default; return false; }
        WorldBox(c, e, DrawMatrix, out center, out extent);
        return true;
    }

    int _boundsVersion = -1;
    PrimitiveShape _boundsShape;
    bool _hasBounds;
    Vector3 _worldCenter, _worldExtent;

    static void WorldBox(Vector3 center, Vector3 extent, in Matrix4x4 world, out Vector3 c, out Vector3 e)
    {
        c = Vector3.Transform(center, world);
        e = new Vector3(
            MathF.Abs(world.M11) * extent.X + MathF.Abs(world.M21) * extent.Y + MathF.Abs(world.M31) * extent.Z,
            MathF.Abs(world.M12) * extent.X + MathF.Abs(world.M22) * extent.Y + MathF.Abs(world.M32) * extent.Z,
            MathF.Abs(world.M13) * extent.X + MathF.Abs(world.M23) * extent.Y + MathF.Abs(world.M33) * extent.Z);
    }
}
