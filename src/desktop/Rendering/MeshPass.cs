using System.Numerics;
using Raylib_cs;
using Slingline.Platform;
using PMesh = Slingline.Platform.Mesh;
using RCamera = Slingline.Platform.Camera;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Draws the mesh renderers as the main camera sees them. Renderers wholly outside the view are
/// skipped. Each primitive is on the GPU once; the opaque copies of one primitive in one material
/// (a level's decks, tops, columns) go to the GPU in one instanced draw, so draw calls grow with
/// the materials in view, not with the objects. Run-time meshes are kept in step through the mesh cache.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f)); // from above, behind the camera

    readonly Gpu _gpu;
    readonly LitShader _shader, _instancedShader;
    Raylib_cs.Material _material, _instancedMaterial;
    // every batch made so far, each kept for its primitive and material; those with copies this frame
    readonly List<Batch> _batches = new(), _drawnBatches = new();
    int _frame;
    readonly GpuMesh _sphere, _capsule, _cylinder;
    readonly Raylib_cs.Mesh _cubeMesh, _planeMesh;
    readonly MeshCache _cache;
    readonly EffectsPass _effects;
    readonly Action<PrimitiveShape, Matrix4x4, Slingline.Platform.Color, bool> _drawPrimitive;

    public MeshPass(Gpu gpu)
    {
        _gpu = gpu;
        _shader = new LitShader(gpu);
        _instancedShader = new LitShader(gpu, instanced: true);
        _sphere = new GpuMesh(gpu);
        _capsule = new GpuMesh(gpu);
        _cylinder = new GpuMesh(gpu);
        _cache = new MeshCache(gpu);
        _effects = new EffectsPass(gpu);
        _drawPrimitive = DrawPrimitive;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader.Shader;
        _cubeMesh = Raylib.GenMeshCube(1, 1, 1);
        _planeMesh = Raylib.GenMeshPlane(10, 10, 1, 1);
        _sphere.Sync(PrimitiveMeshes.Sphere(), mirrorX: false);
        _capsule.Sync(PrimitiveMeshes.Capsule(), mirrorX: false);
        _cylinder.Sync(PrimitiveMeshes.Cylinder(), mirrorX: false);
    }

    public int DrawCalls { get; private set; }

    // copies of one primitive in one opaque material, drawn together
    sealed class Batch
    {
        public PrimitiveShape Shape;
        public Slingline.Platform.Color Color;
        public bool Unlit;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;
        public int LastFrame;
        // made for the scene's own primitives and materials: kept for them while the scene is loaded
        public bool Kept;
    }

    const int SpareMeshes = 16, SpareBatches = 8;

    /// <summary>
    /// While a scene loads: room for everything its renderers can ask of a frame, so play makes no
    /// garbage here. A batch for every primitive and material of the scene, with room for all its
    /// copies, spare batches for colours that only come in play (a flash, a tint), and spare GPU
    /// meshes for the run-time meshes that may come.
    /// </summary>
    public void Prepare(SceneWalker scene)
    {
        foreach (var b in _batches)
        {
            b.Kept = false;
            b.LastFrame = int.MinValue;
        }
        int runTime = 0;
        for (int i = 0; i < scene.Opaque.Count; i++)
        {
            var r = scene.Opaque[i];
            if (r.mesh != null) runTime++;
            else if (TryPrimitive(r.shape, out _)) Add(r.shape, r.material, r.DrawMatrix);
        }
        for (int i = 0; i < scene.Transparent.Count; i++)
            if (scene.Transparent[i].mesh != null) runTime++;
        foreach (var b in _drawnBatches) b.Kept = true;
        ClearBatches();
        int spare = 0;
        foreach (var b in _batches) if (!b.Kept) spare++;
        for (; spare < SpareBatches; spare++) _batches.Add(new Batch { LastFrame = int.MinValue });
        _drawnBatches.Capacity = Math.Max(_drawnBatches.Capacity, _batches.Count + 8);
        _batches.Capacity = Math.Max(_batches.Capacity, _batches.Count + 8);
        _cache.KeepOnly(scene.Opaque, scene.Transparent);
        _cache.Reserve(runTime + SpareMeshes);
    }

    public void Draw(SceneWalker scene, RCamera camera)
    {
        DrawCalls = 0;
        var ct = camera.Transform;
        var eye = Handedness.Point(ct.Position);
        var view = new Camera3D(eye, Handedness.Point(ct.Position + ct.Forward), Handedness.Point(ct.Up),
            camera.fieldOfView, CameraProjection.Perspective);
        _gpu.ClipPlanes(Math.Max(0.001f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));

        var light = scene.Light;
        var dir = light != null ? light.Transform.Forward : DefaultLightDirection;
        var lightColor = light != null ? new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity : Vector3.One;
        var air = camera.GetComponent<Atmosphere>();
        var hazeColor = air != null ? new Vector3(air.hazeColor.R, air.hazeColor.G, air.hazeColor.B) : Vector3.One;
        // no atmosphere: a haze that never starts
        var hazeRange = air != null ? new Vector3(air.hazeStart, air.hazeEnd, air.hazeStrength) : new Vector3(1e9f, 2e9f, 0);
        _shader.SetFrame(Handedness.Point(dir), lightColor, light?.ambient ?? 0.4f, eye, hazeColor, hazeRange);
        _instancedShader.SetFrame(Handedness.Point(dir), lightColor, light?.ambient ?? 0.4f, eye, hazeColor, hazeRange);

        _gpu.BeginMode3D(view);
        for (int i = 0; i < scene.Opaque.Count; i++) DrawRenderer(scene.Opaque[i], camera, batch: true);
        DrawBatches();
        for (int i = 0; i < scene.Transparent.Count; i++) DrawRenderer(scene.Transparent[i], camera, batch: false);
        _effects.Draw(scene, camera, _drawPrimitive);
        DrawCalls += _effects.DrawCalls;
        _gpu.EndMode3D();
        _cache.EndFrame();
    }

    /// <summary>A primitive at a matrix of the game's space (mesh particles).</summary>
    void DrawPrimitive(PrimitiveShape shape, Matrix4x4 model, Slingline.Platform.Color color, bool unlit)
    {
        if (!TryPrimitive(shape, out var mesh)) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        _shader.SetSurface(unlit, false);
        _gpu.DrawMesh(mesh, _material, Handedness.ToRaylib(Handedness.Matrix(model)));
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

    void DrawRenderer(MeshRenderer r, RCamera camera, bool batch)
    {
        if (!r.IsVisibleFrom(camera)) return;
        Raylib_cs.Mesh mesh;
        var twoSided = false;
        var world = r.DrawMatrix;
        if (r.mesh != null)
        {
            var gpu = _cache.Get(r.mesh);
            if (gpu == null) return;
            mesh = gpu.Mesh;
            twoSided = true;
        }
        else
        {
            if (!TryPrimitive(r.shape, out mesh)) return;
            if (batch)
            {
                Add(r.shape, r.material, world);
                return;
            }
        }
        var model = Handedness.Matrix(world);
        var m = r.material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(m?.Color ?? Slingline.Platform.Color.White);
        _shader.SetSurface(m?.Unlit ?? false, twoSided);
        if (twoSided) _gpu.Culling(false);
        _gpu.DrawMesh(mesh, _material, Handedness.ToRaylib(model));
        if (twoSided) _gpu.Culling(true);
        DrawCalls++;
    }

    void Add(PrimitiveShape shape, Slingline.Platform.Material? material, in Matrix4x4 world)
    {
        var color = material?.Color ?? Slingline.Platform.Color.White;
        bool unlit = material?.Unlit ?? false;
        var batch = BatchFor(shape, color, unlit);
        if (batch.Count == 0)
        {
            _drawnBatches.Add(batch);
            batch.LastFrame = _frame;
        }
        if (batch.Count == batch.Matrices.Length) Array.Resize(ref batch.Matrices, batch.Count * 2);
        batch.Matrices[batch.Count++] = Handedness.ToRaylib(Handedness.Matrix(world));
    }

    // the batch for this primitive and material; or a spare no frame has used since the last, or a new one
    Batch BatchFor(PrimitiveShape shape, in Slingline.Platform.Color color, bool unlit)
    {
        Batch? spare = null;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Shape == shape && b.Unlit == unlit && b.Color.Equals(color)) return b;
            if (spare == null && !b.Kept && b.Count == 0 && b.LastFrame < _frame - 1) spare = b;
        }
        if (spare == null) _batches.Add(spare = new Batch());
        spare.Shape = shape;
        spare.Color = color;
        spare.Unlit = unlit;
        return spare;
    }

    void ClearBatches()
    {
        for (int i = 0; i < _drawnBatches.Count; i++) _drawnBatches[i].Count = 0;
        _drawnBatches.Clear();
    }

    void DrawBatches()
    {
        for (int i = 0; i < _drawnBatches.Count; i++)
        {
            var b = _drawnBatches[i];
            if (!TryPrimitive(b.Shape, out var mesh)) continue;
            if (b.Count == 1)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(b.Color);
                _shader.SetSurface(b.Unlit, false);
                _gpu.DrawMesh(mesh, _material, b.Matrices[0]);
            }
            else
            {
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(b.Color);
                _instancedShader.SetSurface(b.Unlit, false);
                _gpu.DrawMeshInstanced(mesh, _instancedMaterial, b.Matrices, b.Count);
            }
            DrawCalls++;
        }
        ClearBatches();
        _frame++;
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
        _instancedShader.Dispose();
    }
}
