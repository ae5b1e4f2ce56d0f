/*
 * Loads a JSON description of a scene into plain fields: window size, frame count, camera, light
 * and a list of items to draw. Read is the entry point; it walks the document once and turns
 * number arrays into vectors, matrices and mesh data through the small helpers at the end. Values
 * are taken as they stand, with no range checks or conversion between coordinate systems.
 */
using System.Numerics;
using System.Text.Json;

namespace Slingline.Bench.RaylibBare;

/// <summary>
/// What to draw, as the bench wrote it: already in raylib's space (matrices transposed the way
/// raylib keeps them), so this program only uploads and draws.
/// </summary>
internal sealed class DrawList
{
    public int Width, Height, Frames;
    public Vector4 Background;
    public Vector3 CameraPosition, CameraTarget, CameraUp;
    public float FovY, Near, Far;
    public Vector3 LightDirection, LightColor;
    public float Ambient;
    public readonly List<Item> Items = new();

    internal sealed class Item
    {
        public string Shape = "";
        public Matrix4x4 Matrix;
        public Vector4 Color;
        /// <summary>
        /// These stay empty, not null, for an item whose JSON carries no mesh of its own.
        /// </summary>
        public float[] Vertices = Array.Empty<float>(), Normals = Array.Empty<float>();
        public ushort[] Indices = Array.Empty<ushort>();
    }

    /// <summary>
    /// A missing required property throws KeyNotFoundException, and malformed JSON throws
    /// JsonException. The document can be disposed on return because the list holds only copied
    /// values.
    /// </summary>
    public static DrawList Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var r = doc.RootElement;
        var cam = r.GetProperty("camera");
        var light = r.GetProperty("light");
        var list = new DrawList
        {
            Width = r.GetProperty("width").GetInt32(),
            Height = r.GetProperty("height").GetInt32(),
            Frames = r.GetProperty("frames").GetInt32(),
            Background = V4(r.GetProperty("background")),
            CameraPosition = V3(cam.GetProperty("position")),
            CameraTarget = V3(cam.GetProperty("target")),
            CameraUp = V3(cam.GetProperty("up")),
            FovY = cam.GetProperty("fovy").GetSingle(),
            Near = cam.GetProperty("near").GetSingle(),
            Far = cam.GetProperty("far").GetSingle(),
            LightDirection = V3(light.GetProperty("direction")),
            LightColor = V3(light.GetProperty("color")),
            Ambient = light.GetProperty("ambient").GetSingle(),
        };
        foreach (var e in r.GetProperty("items").EnumerateArray())
        {
            // The 16 numbers fill the matrix row by row, so m[3] becomes M14 and m[12] becomes
            // M41. Fewer than 16 throws; extra ones are ignored.
            var m = Floats(e.GetProperty("matrix"));
            var item = new Item
            {
                Shape = e.GetProperty("shape").GetString() ?? "",
                Matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]),
                Color = V4(e.GetProperty("color")),
            };
            // The mesh is optional, but once vertices are present, normals and indices are
            // required too.
            if (e.TryGetProperty("vertices", out var v))
            {
                item.Vertices = Floats(v);
                item.Normals = Floats(e.GetProperty("normals"));
                // Indices are 16-bit, so a value above 65535 throws instead of wrapping.
                item.Indices = e.GetProperty("indices").EnumerateArray().Select(x => x.GetUInt16()).ToArray();
            }
            list.Items.Add(item);
        }
        return list;
    }

    static float[] Floats(JsonElement a) => a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    static Vector3 V3(JsonElement a) { var f = Floats(a); return new Vector3(f[0], f[1], f[2]); }
    /// <summary>
    /// The fourth number is optional and defaults to 1: [0.2, 0.4, 0.6] becomes (0.2, 0.4, 0.6, 1).
    /// </summary>
    static Vector4 V4(JsonElement a) { var f = Floats(a); return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1); }
}
