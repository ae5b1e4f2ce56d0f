using System.Numerics;
using Raylib_cs;
using Slingline.Platform;
using PMesh = Slingline.Platform.Mesh;
using RCamera = Slingline.Platform.Camera;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Draws the mesh renderers as the main camera sees them. Each primitive is on the GPU once and
/// drawn with its object's matrix; run-time meshes are kept in step through the mesh cache.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f)); // from above, behind the camera

    readonly LitShader _shader = new();
    Raylib_cs.Material _material;
    readonly GpuMesh _sphere = new(), _capsule = new(), _cylinder = new();
    readonly Raylib_cs.Mesh _cubeMesh, _planeMesh;
    readonly MeshCache _cache = new();
    readonly EffectsPass _effects = new();
    readonly Action<PrimitiveShape, Matrix4x4, Slingline.Platform.Color, bool> _drawPrimitive;

    public MeshPass()
    {
        _drawPrimitive = DrawPrimitive;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _cubeMesh = Raylib.GenMeshCube(1, 1, 1);
        _planeMesh = Raylib.GenMeshPlane(10, 10, 1, 1);
        _sphere.Sync(PrimitiveMeshes.Sphere(), mirrorX: false);
        _capsule.Sync(PrimitiveMeshes.Capsule(), mirrorX: false);
        _cylinder.Sync(PrimitiveMeshes.Cylinder(), mirrorX: false);
    }

    public int DrawCalls { get; private set; }

    public void Draw(SceneWalker scene, RCamera camera)
    {
        DrawCalls = 0;
        var ct = camera.Transform;
        var eye = Handedness.Point(ct.Position);
        var view = new Camera3D(eye, Handedness.Point(ct.Position + ct.Forward), Handedness.Point(ct.Up),
            camera.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(0.001f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));

        var light = scene.Light;
        var dir = light != null ? light.Transform.Forward : DefaultLightDirection;
        var lightColor = light != null ? new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity : Vector3.One;
        var air = camera.GetComponent<Atmosphere>();
        var hazeColor = air != null ? new Vector3(air.hazeColor.R, air.hazeColor.G, air.hazeColor.B) : Vector3.One;
        // no atmosphere: a haze that never starts
        var hazeRange = air != null ? new Vector3(air.hazeStart, air.hazeEnd, air.hazeStrength) : new Vector3(1e9f, 2e9f, 0);
        _shader.SetFrame(Handedness.Point(dir), lightColor, light?.ambient ?? 0.4f, eye, hazeColor, hazeRange);

        Raylib.BeginMode3D(view);
        for (int i = 0; i < scene.Opaque.Count; i++) DrawRenderer(scene.Opaque[i]);
        for (int i = 0; i < scene.Transparent.Count; i++) DrawRenderer(scene.Transparent[i]);
        _effects.Draw(scene, camera, _drawPrimitive);
        DrawCalls += _effects.DrawCalls;
        Raylib.EndMode3D();
        _cache.EndFrame();
    }

    /// <summary>A primitive at a matrix of the game's space (mesh particles).</summary>
    void DrawPrimitive(PrimitiveShape shape, Matrix4x4 model, Slingline.Platform.Color color, bool unlit)
    {
        if (!TryPrimitive(shape, out var mesh)) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        _shader.SetSurface(unlit, false);
        Raylib.DrawMesh(mesh, _material, Handedness.ToRaylib(Handedness.Matrix(model)));
    }

    bool TryPrimitive(PrimitiveShape shape, out Raylib_cs.Mesh mesh)
    {
        switch (shape)
        {
            case PrimitiveShape.Box: mesh = _cubeMesh; return true;
            case PrimitiveShape.Plane: mesh = _planeMesh; return true;
            case PrimitiveShape.Sphere: mesh = _sphere.Mesh; return true;
            case PrimitiveShape.Capsule: mesh = _capsule.Mesh; return true;
            case PrimitiveShape.Cylinder: mesh = _cylinder.Mesh; return true;
            default: mesh = default; return false;
        }
    }

    void DrawRenderer(MeshRenderer r)
    {
        Raylib_cs.Mesh mesh;
        var twoSided = false;
        Matrix4x4 model;
        if (r.mesh != null)
        {
            var gpu = _cache.Get(r.mesh);
            if (gpu == null) return;
            mesh = gpu.Mesh;
            twoSided = true;
            model = r.worldSpaceMesh ? Matrix4x4.Identity : Handedness.Matrix(r.Transform.LocalToWorld);
        }
        else
        {
            if (!TryPrimitive(r.shape, out mesh)) return;
            model = Handedness.Matrix(r.Transform.LocalToWorld);
        }
        var m = r.material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(m?.Color ?? Slingline.Platform.Color.White);
        _shader.SetSurface(m?.Unlit ?? false, twoSided);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, _material, Handedness.ToRaylib(model));
        if (twoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    public void Dispose()
    {
        _cache.Dispose();
        _effects.Dispose();
        _sphere.Dispose();
        _capsule.Dispose();
        _cylinder.Dispose();
        Raylib.UnloadMesh(_cubeMesh);
        Raylib.UnloadMesh(_planeMesh);
        _shader.Dispose();
    }
}
