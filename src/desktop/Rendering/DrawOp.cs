namespace Slingline.Desktop.Rendering;

/// <summary>
/// The records of a draw recording (<c>--record-draws</c>): the raylib calls the window made, with
/// the shaders, textures and meshes they use, so a program with nothing but raylib can draw the
/// same frames. The file is little-endian: "SLDRAW", a version byte, the width and height, then
/// records, each an op byte and its fields. Shared with the bench's bare raylib program.
/// </summary>
internal enum DrawOp : byte
{
    // resources, each written before its first use
    Shader = 1,          // int id, string vertex, string fragment
    ShaderAttribute,     // int shader, int location index, string attribute name
    UniformName,         // int shader, int location, string name
    Texture,             // uint id, int width, int height, int mipmaps, int filter, rgba bytes
    Mesh,                // uint vao, bool dynamic, int vertex count, int index count, floats xyz, normals, uv, ushort indices

    // one recorded frame
    FrameStart = 32,     // int frame number
    FrameEnd,
    Clear,               // color
    GradientV,           // int x, y, width, height, color top, color bottom
    ClipPlanes,          // double near, far
    BeginMode3D,         // vec3 position, target, up, float fovy
    EndMode3D,
    Uniform,             // int shader, int location, int type, int byte count, bytes
    DrawMesh,            // uint vao, int triangles, int shader, color, matrix
    DrawMeshInstanced,   // uint vao, int triangles, int shader, color, int count, matrices
    MeshUpdate,          // uint vao, int buffer, int offset, int byte count, bytes
    Culling,             // bool on
    DepthMask,           // bool on
    FlushBatch,
    Begin,               // int mode
    End,
    SetTexture,          // uint id
    Color4ub,            // 4 bytes
    TexCoord,            // 2 floats
    Vertex,              // 3 floats
    Rect,                // rect, color
    RoundedRect,         // rect, float roundness, int segments, color
    CircleSector,        // vec2 centre, float radius, float start angle, float end angle, int segments, color
    TexturePro,          // uint texture, rect source, rect destination, color
}
