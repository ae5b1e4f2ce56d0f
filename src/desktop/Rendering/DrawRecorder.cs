/*
 * Turns raylib calls into a flat stream of binary records for playback elsewhere. The constructor
 * writes the header, BeginFrame decides whether the coming frame is recorded, and EndFrame closes
 * it and clears Recording. The draw methods do not test Recording themselves, so a call made
 * outside a recorded frame still writes its bytes. Mesh data is written on demand by DrawMesh,
 * which relies on what MeshMade noted earlier.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Writes every <see cref="Interval"/>th frame's raylib calls to a file (see <see cref="DrawOp"/>):
/// what the bench's bare raylib program draws to compare the window's frames against. Shaders and
/// textures are written when they are made, a mesh at its first use in a recorded frame.
/// </summary>
internal sealed unsafe class DrawRecorder : IDisposable
{
    /// <summary>
    /// Frames 0, 30, 60 and so on are recorded.
    /// </summary>
    public const int Interval = 30;
    public static ReadOnlySpan<byte> Magic => "SLDRAW"u8;
    public const byte Version = 1;

    readonly BinaryWriter _out;
    /// <summary>
    /// Vertex array ids whose Mesh record is already in the file; EnsureMesh adds them and
    /// MeshUpdate consults them.
    /// </summary>
    readonly HashSet<uint> _meshes = new();
    // meshes the renderer made itself: their triangle room, which the struct no longer shows once drawn short
    readonly Dictionary<uint, (int Indices, bool Dynamic)> _made = new();
    /// <summary>
    /// Starts at -1 because BeginFrame increments first, which makes the first frame number 0 and
    /// so a recorded one.
    /// </summary>
    int _frame = -1;

    public DrawRecorder(string path, int width, int height)
    {
        _out = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), Encoding.UTF8);
        // A byte span goes out raw, without the length prefix BinaryWriter puts before strings.
        _out.Write(Magic);
        _out.Write(Version);
        _out.Write(width);
        _out.Write(height);
    }

    public bool Recording { get; private set; }
    public int FramesRecorded { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        Recording = _frame % Interval == 0;
        if (!Recording) return;
        Op(DrawOp.FrameStart);
        _out.Write(_frame);
    }

    public void EndFrame()
    {
        if (!Recording) return;
        Op(DrawOp.FrameEnd);
        Recording = false;
        FramesRecorded++;
    }

    /// <summary>
    /// Records carry no overall length, so a reader finds the next op only by knowing the fields of
    /// this one. Changing a field's type or order here means changing the reader and the list in
    /// DrawOp too.
    /// </summary>
    public void Op(DrawOp op) => _out.Write((byte)op);

    public void Shader(Shader shader, string vertex, string fragment)
    {
        Op(DrawOp.Shader);
        _out.Write((int)shader.Id);
        _out.Write(vertex);
        _out.Write(fragment);
    }

    public void ShaderAttribute(Shader shader, int index, string name)
    {
        Op(DrawOp.ShaderAttribute);
        _out.Write((int)shader.Id);
        _out.Write(index);
        _out.Write(name);
    }

    public void UniformName(Shader shader, int location, string name)
    {
        Op(DrawOp.UniformName);
        _out.Write((int)shader.Id);
        _out.Write(location);
        _out.Write(name);
    }

    public void TextureMade(Texture2D texture, TextureFilter filter)
    {
        // The pixels are read back from the graphics card and converted to four bytes each, which
        // the length below depends on: a 64 by 64 texture writes 16384 bytes. Only the base level
        // is written; the mipmap count goes along as a number.
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Op(DrawOp.Texture);
            _out.Write(texture.Id);
            _out.Write(image.Width);
            _out.Write(image.Height);
            _out.Write(texture.Mipmaps);
            _out.Write((int)filter);
            _out.Write(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Notes the index room while TriangleCount still shows all of it, so this has to be called
    /// before the count is lowered for a draw. It writes nothing to the file.
    /// </summary>
    public void MeshMade(Mesh mesh, bool dynamic) => _made[mesh.VaoId] = (mesh.TriangleCount * 3, dynamic);

    void EnsureMesh(Mesh mesh)
    {
        if (!_meshes.Add(mesh.VaoId)) return;
        // A mesh made with 100 triangles but now drawn with 20 is written with its full 300
        // indices, so later draws can use more of them. A mesh never passed to MeshMade counts as
        // static, with its present triangle count.
        var (indices, dynamic) = _made.TryGetValue(mesh.VaoId, out var made) ? made : (mesh.TriangleCount * 3, false);
        // Without an index buffer the count is 0 and no index bytes follow, so the null pointer is
        // not read.
        if (mesh.Indices == null) indices = 0;
        int vc = mesh.VertexCount;
        Op(DrawOp.Mesh);
        _out.Write(mesh.VaoId);
        _out.Write(dynamic);
        _out.Write(vc);
        _out.Write(indices);
        Floats(mesh.Vertices, vc * 3);
        Floats(mesh.Normals, vc * 3);
        Floats(mesh.TexCoords, vc * 2);
        _out.Write(indices > 0 ? new ReadOnlySpan<byte>(mesh.Indices, indices * sizeof(ushort)) : default);
    }

    // a count and the floats, 0 for a buffer the mesh does not have
    void Floats(float* data, int count)
    {
        if (data == null) { _out.Write(0); return; }
        _out.Write(count);
        _out.Write(new ReadOnlySpan<byte>(data, count * sizeof(float)));
    }

    /// <summary>
    /// The offset is only recorded, not applied to the pointer: data must point at the first
    /// changed byte and hold at least the given number of bytes.
    /// </summary>
    public void MeshUpdate(Mesh mesh, int buffer, void* data, int bytes, int offset)
    {
        if (!_meshes.Contains(mesh.VaoId)) return; // its first draw writes it whole
        Op(DrawOp.MeshUpdate);
        _out.Write(mesh.VaoId);
        _out.Write(buffer);
        _out.Write(offset);
        _out.Write(bytes);
        _out.Write(new ReadOnlySpan<byte>(data, bytes));
    }

    public void Uniform(Shader shader, int location, ShaderUniformDataType type, void* value, int bytes)
    {
        Op(DrawOp.Uniform);
        _out.Write((int)shader.Id);
        _out.Write(location);
        _out.Write((int)type);
        _out.Write(bytes);
        _out.Write(new ReadOnlySpan<byte>(value, bytes));
    }

    public void DrawMesh(Mesh mesh, Material material, Matrix4x4* transforms, int count, bool instanced)
    {
        // Must come before the op byte, or a first-time mesh's record would land in the middle of
        // this draw's fields.
        EnsureMesh(mesh);
        Op(instanced ? DrawOp.DrawMeshInstanced : DrawOp.DrawMesh);
        _out.Write(mesh.VaoId);
        _out.Write(mesh.TriangleCount);
        _out.Write((int)material.Shader.Id);
        Color(material.Maps[(int)MaterialMapIndex.Albedo].Color);
        // Only the instanced record stores a count; the plain one is read as a single matrix, so
        // count must be 1 there. Matrices take 64 bytes each, so 3 instances write 192.
        if (instanced) _out.Write(count);
        _out.Write(new ReadOnlySpan<byte>(transforms, count * sizeof(Matrix4x4)));
    }

    public void Clear(Raylib_cs.Color c)
    {
        Op(DrawOp.Clear);
        Color(c);
    }

    public void GradientV(int x, int y, int width, int height, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        Op(DrawOp.GradientV);
        _out.Write(x); _out.Write(y); _out.Write(width); _out.Write(height);
        Color(top);
        Color(bottom);
    }

    public void ClipPlanes(double near, double far)
    {
        Op(DrawOp.ClipPlanes);
        _out.Write(near);
        _out.Write(far);
    }

    public void BeginMode3D(Camera3D camera)
    {
        Op(DrawOp.BeginMode3D);
        Vec(camera.Position); Vec(camera.Target); Vec(camera.Up);
        _out.Write(camera.FovY);
    }

    /// <summary>
    /// For ops whose only field is a bool, such as Culling and DepthMask. Neither this nor the Int
    /// and Floats helpers check that the op matches the fields written.
    /// </summary>
    public void Flag(DrawOp op, bool on)
    {
        Op(op);
        _out.Write(on);
    }

    public void Int(DrawOp op, int value)
    {
        Op(op);
        _out.Write(value);
    }

    public void SetTexture(uint id)
    {
        Op(DrawOp.SetTexture);
        _out.Write(id);
    }

    public void Color4ub(byte r, byte g, byte b, byte a)
    {
        Op(DrawOp.Color4ub);
        _out.Write(r); _out.Write(g); _out.Write(b); _out.Write(a);
    }

    public void Floats(DrawOp op, float a, float b)
    {
        Op(op);
        _out.Write(a); _out.Write(b);
    }

    public void Floats(DrawOp op, float a, float b, float c)
    {
        Op(op);
        _out.Write(a); _out.Write(b); _out.Write(c);
    }

    public void Rect(Rectangle rect, Raylib_cs.Color color)
    {
        Op(DrawOp.Rect);
        Rectangle(rect);
        Color(color);
    }

    public void RoundedRect(Rectangle rect, float roundness, int segments, Raylib_cs.Color color)
    {
        Op(DrawOp.RoundedRect);
        Rectangle(rect);
        _out.Write(roundness);
        _out.Write(segments);
        Color(color);
    }

    public void CircleSector(Vector2 centre, float radius, float start, float end, int segments, Raylib_cs.Color color)
    {
        Op(DrawOp.CircleSector);
        _out.Write(centre.X); _out.Write(centre.Y);
        _out.Write(radius); _out.Write(start); _out.Write(end);
        _out.Write(segments);
        Color(color);
    }

    public void TexturePro(Texture2D texture, Rectangle source, Rectangle destination, Raylib_cs.Color tint)
    {
        Op(DrawOp.TexturePro);
        _out.Write(texture.Id);
        Rectangle(source);
        Rectangle(destination);
        Color(tint);
    }

    void Color(Raylib_cs.Color c) { _out.Write(c.R); _out.Write(c.G); _out.Write(c.B); _out.Write(c.A); }
    void Vec(Vector3 v) { _out.Write(v.X); _out.Write(v.Y); _out.Write(v.Z); }
    void Rectangle(Rectangle r) { _out.Write(r.X); _out.Write(r.Y); _out.Write(r.Width); _out.Write(r.Height); }

    /// <summary>
    /// Flushes what is still buffered and closes the file; without it the end of the recording can
    /// be lost.
    /// </summary>
    public void Dispose() => _out.Dispose();
}
