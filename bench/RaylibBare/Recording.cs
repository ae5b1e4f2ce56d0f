/*
 * Decodes a binary draw recording in one forward pass and turns it into arrays of delegates, one
 * array per frame. Read checks the header, then ReadRecords loops over one-byte opcodes: resource
 * records create shaders, textures and meshes at once and file them under their recorded ids,
 * while the other records go to ReadCall, which returns a delegate with its operands already
 * decoded. Calls find their resources by recorded id during decoding, so a shader or mesh record
 * must come before the calls that use it. A frame is replayed by invoking its actions in order,
 * and the Recording must stay referenced meanwhile, because it keeps the pinned buffers alive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Slingline.Desktop.Rendering;

namespace Slingline.Bench.RaylibBare;

/// <summary>
/// A draw recording read back: its resources made on this program's GPU, its frames decoded into
/// calls ready to run, so drawing a frame is the raylib calls and nothing else.
/// </summary>
internal sealed unsafe class Recording
{
    public int Width, Height;
    /// <summary>
    /// Each inner array holds one frame's calls in recorded order. The order matters on replay,
    /// since calls such as Culling, Begin or SetTexture set state that later calls draw with.
    /// </summary>
    public readonly List<Action[]> Frames = new();
    /// <summary>Draws of each frame: meshes, instanced batches, shapes, glyphs and immediate-mode runs.</summary>
    public double DrawsPerFrame;

    readonly Dictionary<int, Shader> _shaders = new();
    /// <summary>
    /// Keyed by the same recorded id as _shaders: one material per shader record, shared by the
    /// draws that name that id.
    /// </summary>
    readonly Dictionary<int, Material> _materials = new();
    /// <summary>
    /// Keyed by shader id and the uniform location in the recording; the value is the name that
    /// Location uses to find the matching location here.
    /// </summary>
    readonly Dictionary<(int, int), string> _uniformNames = new();
    /// <summary>
    /// Results of Location under the same key pair, including -1 for uniforms that could not be
    /// matched.
    /// </summary>
    readonly Dictionary<(int, int), int> _locations = new();
    readonly Dictionary<uint, Texture2D> _textures = new();
    /// <summary>
    /// Keyed by the recorded vertex array id, not by the id this program's upload produced.
    /// </summary>
    readonly Dictionary<uint, Mesh> _meshes = new();

    /// <summary>Reads the file; needs the window open, for the resources.</summary>
    public static Recording Read(string path)
    {
        using var input = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        // ReadBytes returns a shorter array at the end of the stream, so a file under six bytes
        // fails the comparison below and gets the same message as a wrong signature.
        var magic = input.ReadBytes(6);
        if (!magic.AsSpan().SequenceEqual("SLDRAW"u8)) throw new InvalidDataException("not a draw recording (no SLDRAW at its start)");
        var version = input.ReadByte();
        if (version != 1) throw new InvalidDataException($"draw recording version {version}; this program reads version 1");
        // Initializer members run in written order, so the width is taken from the stream before
        // the height.
        var r = new Recording { Width = input.ReadInt32(), Height = input.ReadInt32() };
        r.ReadRecords(input);
        if (r.Frames.Count == 0) throw new InvalidDataException("the recording has no frames");
        return r;
    }

    // the size check is for the window: it is opened before the resources can be made
    public static (int Width, int Height) ReadSize(string path)
    {
        using var input = new BinaryReader(File.OpenRead(path));
        if (!input.ReadBytes(6).AsSpan().SequenceEqual("SLDRAW"u8)) throw new InvalidDataException("not a draw recording (no SLDRAW at its start)");
        // Steps over the version byte to reach the two sizes; the version itself is checked in
        // Read.
        input.ReadByte();
        return (input.ReadInt32(), input.ReadInt32());
    }

    void ReadRecords(BinaryReader input)
    {
        // Null means that no frame is open. FrameStart sets it and FrameEnd clears it, so a frame
        // without its FrameEnd is not added to Frames.
        List<Action>? frame = null;
        long draws = 0;
        var stream = input.BaseStream;
        while (stream.Position < stream.Length)
        {
            var op = (DrawOp)input.ReadByte();
            switch (op)
            {
                case DrawOp.Shader:
                {
                    int id = input.ReadInt32();
                    // Arguments are evaluated left to right, so the vertex source is read first
                    // and the fragment source second.
                    var shader = Raylib.LoadShaderFromMemory(input.ReadString(), input.ReadString());
                    _shaders[id] = shader;
                    var material = Raylib.LoadMaterialDefault();
                    material.Shader = shader;
                    _materials[id] = material;
                    break;
                }
                case DrawOp.ShaderAttribute:
                {
                    var shader = _shaders[input.ReadInt32()];
                    int index = input.ReadInt32();
                    // Locs is a pointer, so writing through this copy of the struct also reaches
                    // the copies held in _shaders and in the material. The index is the recorded
                    // slot; the location is looked up afresh in the shader compiled here.
                    shader.Locs[index] = Raylib.GetShaderLocationAttrib(shader, input.ReadString());
                    break;
                }
                case DrawOp.UniformName:
                {
                    int id = input.ReadInt32(), location = input.ReadInt32();
                    _uniformNames[(id, location)] = input.ReadString();
                    break;
                }
                case DrawOp.Texture: ReadTexture(input); break;
                case DrawOp.Mesh: ReadMesh(input); break;
                case DrawOp.FrameStart:
                    // The operand is not used, but it must be consumed or the next opcode would be
                    // read from its bytes.
                    input.ReadInt32();
                    frame = new List<Action>();
                    break;
                case DrawOp.FrameEnd:
                    if (frame != null) Frames.Add(frame.ToArray());
                    frame = null;
                    break;
                default:
                    // Only the opcode byte has been read by now, so Position - 1 is where the
                    // record starts. Resource records are handled above and may stand inside or
                    // outside a frame.
                    if (frame == null) throw new InvalidDataException($"{op} outside a frame at byte {stream.Position - 1}");
                    var call = ReadCall(op, input);
                    // An immediate-mode run counts once, at its End, however many vertices it has,
                    // and an instanced batch counts once whatever its instance count. Calls that
                    // only set state are not counted.
                    if (op is DrawOp.DrawMesh or DrawOp.DrawMeshInstanced or DrawOp.GradientV or DrawOp.Rect or DrawOp.RoundedRect
                        or DrawOp.CircleSector or DrawOp.TexturePro or DrawOp.End) draws++;
                    frame.Add(call);
                    break;
            }
        }
        // The cast keeps the fraction: 300 draws over 200 frames give 1.5, not 1.
        DrawsPerFrame = Frames.Count == 0 ? 0 : draws / (double)Frames.Count;
    }

    void ReadTexture(BinaryReader input)
    {
        uint id = input.ReadUInt32();
        int width = input.ReadInt32(), height = input.ReadInt32(), mipmaps = input.ReadInt32(), filter = input.ReadInt32();
        // Four bytes per pixel, so a 2 x 2 texture reads 16 bytes. The generated image below has
        // the same layout, and its pixels are overwritten in place.
        var pixels = input.ReadBytes(width * height * 4);
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        pixels.CopyTo(new Span<byte>(image.Data, pixels.Length));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Must run before the filter is set: it updates the mipmap count in the struct, and raylib
        // picks a mipmapped variant of the filter only when that count is above 1.
        if (mipmaps > 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, (TextureFilter)filter);
        _textures[id] = texture;
    }

    void ReadMesh(BinaryReader input)
    {
        uint vao = input.ReadUInt32();
        bool dynamic = input.ReadBoolean();
        int vertices = input.ReadInt32(), indices = input.ReadInt32();
        // Three indices, or three vertices when there are none, make a triangle: 36 indices give
        // 12 triangles.
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = indices > 0 ? indices / 3 : vertices / 3 };
        mesh.Vertices = Floats(input);
        mesh.Normals = Floats(input);
        mesh.TexCoords = Floats(input);
        if (indices > 0)
        {
            // Native memory from raylib's allocator, because the mesh keeps a raw pointer that the
            // garbage collector does not track.
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
            input.ReadBytes(indices * sizeof(ushort)).CopyTo(new Span<byte>(mesh.Indices, indices * sizeof(ushort)));
        }
        // Upload writes the GPU buffer ids into the struct through the ref, so the mesh is stored
        // only afterwards; a copy stored earlier would lack them.
        Raylib.UploadMesh(ref mesh, dynamic);
        _meshes[vao] = mesh;
    }

    /// <summary>
    /// Reads a count of floats, not bytes, then the data. Zero yields a null pointer, which marks
    /// the attribute as absent from the mesh.
    /// </summary>
    static float* Floats(BinaryReader input)
    {
        int count = input.ReadInt32();
        if (count == 0) return null;
        var data = (float*)Raylib.MemAlloc((uint)(count * sizeof(float)));
        input.ReadBytes(count * sizeof(float)).CopyTo(new Span<byte>(data, count * sizeof(float)));
        return data;
    }

    /// <summary>
    /// Each case must read exactly its record's operands, in file order, or the records after it
    /// are misread. The reads happen now and the lambdas capture only the results, so replay does
    /// not touch the reader.
    /// </summary>
    Action ReadCall(DrawOp op, BinaryReader input)
    {
        switch (op)
        {
            case DrawOp.Clear: { var c = Color(input); return () => Raylib.ClearBackground(c); }
            case DrawOp.GradientV:
            {
                int x = input.ReadInt32(), y = input.ReadInt32(), w = input.ReadInt32(), h = input.ReadInt32();
                var top = Color(input);
                var bottom = Color(input);
                return () => Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
            }
            case DrawOp.ClipPlanes: { double near = input.ReadDouble(), far = input.ReadDouble(); return () => Rlgl.SetClipPlanes(near, far); }
            case DrawOp.BeginMode3D:
            {
                var camera = new Camera3D(Vec(input), Vec(input), Vec(input), input.ReadSingle(), CameraProjection.Perspective);
                return () => Raylib.BeginMode3D(camera);
            }
            case DrawOp.EndMode3D: return Raylib.EndMode3D;
            case DrawOp.Uniform:
            {
                int id = input.ReadInt32(), recorded = input.ReadInt32(), type = input.ReadInt32(), bytes = input.ReadInt32();
                var p = Pinned(input, bytes);
                var shader = _shaders[id];
                // Translated once at decode time, so replay passes a ready location.
                int location = Location(id, recorded);
                return () => Raylib.SetShaderValue(shader, location, p, (ShaderUniformDataType)type);
            }
            case DrawOp.DrawMesh:
            case DrawOp.DrawMeshInstanced:
            {
                var mesh = _meshes[input.ReadUInt32()];
                // Mesh is a struct, so this changes a local copy; another draw of the same mesh
                // can carry a different triangle count.
                mesh.TriangleCount = input.ReadInt32();
                var material = _materials[input.ReadInt32()];
                var color = Color(input);
                // A plain DrawMesh record stores no count, only its single matrix. A matrix is 64
                // bytes, so ten instances read 640.
                int count = op == DrawOp.DrawMeshInstanced ? input.ReadInt32() : 1;
                var matrices = new Matrix4x4[count];
                input.ReadBytes(count * sizeof(Matrix4x4)).CopyTo(MemoryMarshal.AsBytes(matrices.AsSpan()));
                if (op == DrawOp.DrawMesh)
                {
                    var m = matrices[0];
                    // Maps is a pointer shared by the draws using this material, so the colour has
                    // to be set right before each draw; set at decode time, the last one read
                    // would win.
                    return () => { material.Maps[(int)MaterialMapIndex.Albedo].Color = color; Raylib.DrawMesh(mesh, material, m); };
                }
                return () => { material.Maps[(int)MaterialMapIndex.Albedo].Color = color; Raylib.DrawMeshInstanced(mesh, material, matrices, count); };
            }
            case DrawOp.MeshUpdate:
            {
                var mesh = _meshes[input.ReadUInt32()];
                int buffer = input.ReadInt32(), offset = input.ReadInt32(), bytes = input.ReadInt32();
                var p = Pinned(input, bytes);
                return () => Raylib.UpdateMeshBuffer(mesh, buffer, p, bytes, offset);
            }
            // The flag is consumed here and picks which method becomes the action, so replay has
            // no branch.
            case DrawOp.Culling: return input.ReadBoolean() ? Rlgl.EnableBackfaceCulling : Rlgl.DisableBackfaceCulling;
            case DrawOp.DepthMask: return input.ReadBoolean() ? Rlgl.EnableDepthMask : Rlgl.DisableDepthMask;
            case DrawOp.FlushBatch: return Rlgl.DrawRenderBatchActive;
            case DrawOp.Begin: { int mode = input.ReadInt32(); return () => Rlgl.Begin(mode); }
            case DrawOp.End: return Rlgl.End;
            case DrawOp.SetTexture: { uint id = TextureId(input.ReadUInt32()); return () => Rlgl.SetTexture(id); }
            case DrawOp.Color4ub: { byte r = input.ReadByte(), g = input.ReadByte(), b = input.ReadByte(), a = input.ReadByte(); return () => Rlgl.Color4ub(r, g, b, a); }
            case DrawOp.TexCoord: { float u = input.ReadSingle(), v = input.ReadSingle(); return () => Rlgl.TexCoord2f(u, v); }
            case DrawOp.Vertex: { float x = input.ReadSingle(), y = input.ReadSingle(), z = input.ReadSingle(); return () => Rlgl.Vertex3f(x, y, z); }
            case DrawOp.Rect: { var rect = Rect(input); var c = Color(input); return () => Raylib.DrawRectangleRec(rect, c); }
            case DrawOp.RoundedRect:
            {
                var rect = Rect(input);
                float roundness = input.ReadSingle();
                int segments = input.ReadInt32();
                var c = Color(input);
                return () => Raylib.DrawRectangleRounded(rect, roundness, segments, c);
            }
            case DrawOp.CircleSector:
            {
                var centre = new Vector2(input.ReadSingle(), input.ReadSingle());
                float radius = input.ReadSingle(), start = input.ReadSingle(), end = input.ReadSingle();
                int segments = input.ReadInt32();
                var c = Color(input);
                return () => Raylib.DrawCircleSector(centre, radius, start, end, segments, c);
            }
            case DrawOp.TexturePro:
            {
                uint id = input.ReadUInt32();
                var source = Rect(input);
                var destination = Rect(input);
                var c = Color(input);
                // With no record for this id the call gets a default texture, whose id is 0.
                var texture = _textures.TryGetValue(id, out var t) ? t : default;
                return () => Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0, c);
            }
            default: throw new InvalidDataException($"unknown record {(int)op} at byte {input.BaseStream.Position - 1}");
        }
    }

    // bytes the recording's calls point at: on the pinned heap they never move, and the list keeps them alive
    readonly List<byte[]> _pinned = new();

    void* Pinned(BinaryReader input, int bytes)
    {
        // At least one byte is allocated so that data[0] exists for an empty payload. The array
        // starts uninitialized, but ReadExactly fills the requested bytes or throws if the stream
        // ends first.
        var data = GC.AllocateUninitializedArray<byte>(Math.Max(1, bytes), pinned: true);
        input.ReadExactly(data.AsSpan(0, bytes));
        _pinned.Add(data);
        return Unsafe.AsPointer(ref data[0]);
    }

    int Location(int shader, int recorded)
    {
        // A negative recorded location means the uniform was not found when recorded, so it stays
        // -1.
        if (recorded < 0) return -1;
        if (_locations.TryGetValue((shader, recorded), out var mine)) return mine;
        // Locations are assigned when a shader is linked and can differ here, hence the lookup by
        // name. A missing name gives -1, which is cached too, so the UniformName record has to
        // precede the first use of its uniform.
        mine = _uniformNames.TryGetValue((shader, recorded), out var name) ? Raylib.GetShaderLocation(_shaders[shader], name) : -1;
        _locations[(shader, recorded)] = mine;
        return mine;
    }

    uint TextureId(uint recorded) => _textures.TryGetValue(recorded, out var t) ? t.Id : 0;

    /// <summary>
    /// Left-to-right evaluation makes the byte order red, green, blue, alpha; Vec and Rect rely on
    /// the same rule.
    /// </summary>
    static Raylib_cs.Color Color(BinaryReader input) => new(input.ReadByte(), input.ReadByte(), input.ReadByte(), input.ReadByte());
    static Vector3 Vec(BinaryReader input) => new(input.ReadSingle(), input.ReadSingle(), input.ReadSingle());
    static Rectangle Rect(BinaryReader input) => new(input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle());
}
