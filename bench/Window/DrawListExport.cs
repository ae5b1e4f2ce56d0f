/*
 * Gathers a scene in one pass and writes it as JSON in another. Collect walks the loaded scenes
 * through Visit, which sorts renderers into two lists and picks the camera and light, then drops
 * what that camera cannot see. Write only reads this state, falls back to defaults where no camera
 * or light was found, and sends each renderer through Item and any run-time mesh through Mesh.
 * Positions, directions and matrices are mirrored only on the way out, so the collected objects
 * stay untouched.
 */
using System.Numerics;
using System.Text.Json;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Platform.UI;

namespace Slingline.Bench;

/// <summary>
/// The meshes one frame of a scene draws, as the host would draw them (main camera, first light,
/// active renderers the camera can see, opaque before see-through), written in raylib's space for
/// the bare program.
/// </summary>
public sealed class DrawListExport
{
    /// <summary>
    /// Each list keeps the order of the scene walk; nothing is sorted by distance.
    /// </summary>
    readonly List<MeshRenderer> _opaque = new(), _transparent = new();
    Camera? _camera;
    Light? _light;

    /// <summary>What the host draws besides the meshes, which the bare program leaves out.</summary>
    public int Canvases, WorldLabels, ParticleSystems, Trails;
    /// <summary>Renderers left out because the camera cannot see them, as the host leaves them out.</summary>
    public int Culled;
    public int MeshCount => _opaque.Count + _transparent.Count;
    public bool HasCamera => _camera != null;

    public static DrawListExport Collect(World world)
    {
        var e = new DrawListExport();
        foreach (var s in world.Scenes.LoadedScenes)
            foreach (var r in s.RootObjects) e.Visit(r, insideCanvas: false);
        // Culling waits for the whole walk, since a later object may hold a camera of greater
        // depth. Without a camera nothing is culled and Culled stays 0.
        if (e._camera is { } camera)
        {
            e.Culled = e._opaque.RemoveAll(m => !m.IsVisibleFrom(camera)) + e._transparent.RemoveAll(m => !m.IsVisibleFrom(camera));
        }
        return e;
    }

    /// <summary>
    /// An inactive object hides its whole subtree, a disabled component only itself. insideCanvas
    /// is passed by value, so it reaches children but not siblings, and nested canvases add nothing
    /// to the count.
    /// </summary>
    void Visit(SceneObject o, bool insideCanvas)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // An alpha of 0.998 counts as see-through and 0.999 as opaque. A renderer without
                // a material is opaque, matching the white that Item gives it.
                case MeshRenderer m when m.mesh != null || m.shape != PrimitiveShape.None:
                    (m.material != null && m.material.Color.A < 0.999f ? _transparent : _opaque).Add(m);
                    break;
                // The comparison is strict, so of two cameras with equal depth the one met first
                // stays.
                case Camera cam when _camera == null || cam.depth > _camera.depth: _camera = cam; break;
                case Light l: _light ??= l; break;
                case ParticleSystem p when p.particleCount > 0: ParticleSystems++; break;
                case TrailRenderer: Trails++; break;
                case WorldLabel: WorldLabels++; break;
                case Canvas when !insideCanvas: Canvases++; insideCanvas = true; break;
            }
        }
        foreach (var child in o.Transform.Children) Visit(child.Object, insideCanvas);
    }

    /// <summary>"3 Box, 1 Cylinder, 1 Sphere"</summary>
    public string Shapes()
    {
        var counts = new SortedDictionary<string, int>();
        foreach (var m in _opaque.Concat(_transparent))
        {
            // A run-time mesh takes precedence over the shape, as it does in Item.
            var k = m.mesh != null ? "run-time Mesh" : m.shape.ToString();
            counts[k] = counts.GetValueOrDefault(k) + 1;
        }
        return counts.Count == 0 ? "none" : string.Join(", ", counts.Select(kv => $"{kv.Value} {kv.Key}"));
    }

    public void Write(string path, int width, int height, int frames)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream);
        w.WriteStartObject();
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
        w.WriteNumber("frames", frames);
        var bg = _camera?.backgroundColor ?? new Color(0.12f, 0.13f, 0.16f);
        Floats(w, "background", bg.R, bg.G, bg.B, 1);

        w.WriteStartObject("camera");
        var ct = _camera?.Transform;
        var eye = ct?.Position ?? new Vector3(0, 0, -10);
        Vec(w, "position", Mirror(eye));
        // The target is a point, not a direction: without a camera the eye is (0, 0, -10) and the
        // target (0, 0, -9).
        Vec(w, "target", Mirror(eye + (ct?.Forward ?? Vector3.UnitZ)));
        Vec(w, "up", Mirror(ct?.Up ?? Vector3.UnitY));
        float near = MathF.Max(0.001f, _camera?.nearClipPlane ?? 0.1f);
        w.WriteNumber("fovy", _camera?.fieldOfView ?? 60);
        w.WriteNumber("near", near);
        // Keeps the far plane beyond the near one: near 0.1 with far 0 gives 0.11.
        w.WriteNumber("far", MathF.Max(near + 0.01f, _camera?.farClipPlane ?? 500));
        w.WriteEndObject();

        // the host's default light when the scene has none
        w.WriteStartObject("light");
        Vec(w, "direction", Mirror(_light?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f))));
        // Intensity is folded into the colour, so components may exceed 1.
        var lc = _light == null ? Vector3.One : new Vector3(_light.color.R, _light.color.G, _light.color.B) * _light.intensity;
        Vec(w, "color", lc);
        w.WriteNumber("ambient", _light?.ambient ?? 0.4f);
        w.WriteEndObject();

        w.WriteStartArray("items");
        foreach (var m in _opaque.Concat(_transparent)) Item(w, m);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void Item(Utf8JsonWriter w, MeshRenderer m)
    {
        w.WriteStartObject();
        var model = m.Transform.LocalToWorld;
        string shape = m.mesh != null ? "Mesh" : m.shape.ToString();
        // raylib's cylinder stands on its base and it has no capsule: fit them to the game's unit shapes
        if (m.mesh == null && m.shape == PrimitiveShape.Cylinder) model = Matrix4x4.CreateTranslation(0, -1, 0) * model;
        // With row vectors the left factor applies first, so this correction and the cylinder's
        // act along the object's own axes, before its rotation and position.
        if (m.mesh == null && m.shape == PrimitiveShape.Capsule) model = Matrix4x4.CreateScale(1, 2, 1) * model;
        // The vertices are already in world space; the object's transform would move them a second
        // time.
        if (m.mesh != null && m.worldSpaceMesh) model = Matrix4x4.Identity;
        w.WriteString("shape", shape);
        // The transpose puts the translation in the last column: an object at (3, 4, 5) writes -3,
        // 4 and 5 as the 4th, 8th and 12th numbers.
        var r = Matrix4x4.Transpose(Mirror(model));
        Floats(w, "matrix", r.M11, r.M12, r.M13, r.M14, r.M21, r.M22, r.M23, r.M24, r.M31, r.M32, r.M33, r.M34, r.M41, r.M42, r.M43, r.M44);
        var c = m.material?.Color ?? Color.White;
        Floats(w, "color", c.R, c.G, c.B, c.A);
        if (m.mesh != null) Mesh(w, m.mesh);
        w.WriteEndObject();
    }

    static void Mesh(Utf8JsonWriter w, Platform.Mesh mesh)
    {
        // The counts say how much of each array is in use, and are capped at the array's length.
        // Leftover indices that make no full triangle are cut: 7 becomes 6.
        int vc = Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        int ic = Math.Min(mesh.IndexCount, mesh.Indices.Length);
        ic -= ic % 3;
        w.WriteStartArray("vertices");
        for (int i = 0; i < vc; i++) { var p = Mirror(mesh.Vertices[i]); w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteNumberValue(p.Z); }
        w.WriteEndArray();
        w.WriteStartArray("normals");
        for (int i = 0; i < vc; i++)
        {
            // Vertices beyond the end of the normals get an upward one, so both lists have equal
            // length.
            var n = Mirror(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY);
            w.WriteNumberValue(n.X); w.WriteNumberValue(n.Y); w.WriteNumberValue(n.Z);
        }
        w.WriteEndArray();
        w.WriteStartArray("indices");
        // An index past the written vertices becomes 0 instead of being dropped, which would shift
        // the later triangles.
        for (int i = 0; i < ic; i++) w.WriteNumberValue(mesh.Indices[i] < vc ? mesh.Indices[i] : 0);
        w.WriteEndArray();
    }

    // the game is left-handed, raylib right-handed: mirror x, as the host does
    static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>
    /// Mirrors x on both the input and output side, so mirrored vertices land on mirrored world
    /// positions. M11 would be negated twice and therefore keeps its sign.
    /// </summary>
    static Matrix4x4 Mirror(Matrix4x4 t)
    {
        t.M12 = -t.M12; t.M13 = -t.M13; t.M14 = -t.M14;
        t.M21 = -t.M21; t.M31 = -t.M31; t.M41 = -t.M41;
        return t;
    }

    static void Vec(Utf8JsonWriter w, string name, Vector3 v) => Floats(w, name, v.X, v.Y, v.Z);

    static void Floats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
