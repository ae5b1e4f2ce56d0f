/*
 * Runs a drawing operation on raylib first, then hands the same arguments to the recorder, so
 * handles that raylib fills in are known by then. Making shaders, uniforms, attributes, textures
 * and meshes is reported whenever a recorder exists, because a recording started later still
 * refers to them. Buffer updates, uniform values, state changes and draws are passed on only while
 * it is recording. FrameRenderer brackets a frame with BeginFrame and EndFrame. The order of calls
 * matters in between, since rlgl state such as culling, texture and vertex colour stays set until
 * changed.
 */
using System.Numerics;
using Raylib_cs;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Every raylib call the renderer draws with goes through here, so a run can be recorded
/// (<see cref="DrawRecorder"/>) and drawn again by raylib alone. Without a recorder each method is
/// the raylib call and a null test.
/// </summary>
internal sealed unsafe class Gpu
{
    public DrawRecorder? Recorder { get; init; }

    /// <summary>
    /// Evaluated afresh on every call, so recording can be switched on or off between two draws
    /// without telling this class.
    /// </summary>
    DrawRecorder? Active => Recorder is { Recording: true } r ? r : null;

    /// <summary>
    /// Goes to Recorder rather than Active: the recorder hears of frame boundaries even while it is
    /// not recording.
    /// </summary>
    public void BeginFrame() => Recorder?.BeginFrame();
    public void EndFrame() => Recorder?.EndFrame();

    public Shader LoadShader(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Recorder?.Shader(shader, vertex, fragment);
        return shader;
    }

    /// <summary>
    /// raylib returns -1 for a name the linked shader does not use, and setting a uniform at -1 has
    /// no effect. The recorder gets the name as well as the number, since locations belong to one
    /// linked program.
    /// </summary>
    public int UniformLocation(Shader shader, string name)
    {
        var location = Raylib.GetShaderLocation(shader, name);
        Recorder?.UniformName(shader, location, name);
        return location;
    }

    /// <summary>Points one of the shader's standard locations at a vertex attribute of its own.</summary>
    public void BindAttribute(Shader shader, ShaderLocationIndex index, string name)
    {
        // Locs is a pointer, so this write reaches the caller's shader although the struct was
        // passed by value.
        shader.Locs[(int)index] = Raylib.GetShaderLocationAttrib(shader, name);
        Recorder?.ShaderAttribute(shader, (int)index, name);
    }

    /// <summary>A texture the renderer made, with the filter it draws with.</summary>
    public void SetFilter(Texture2D texture, TextureFilter filter)
    {
        Raylib.SetTextureFilter(texture, filter);
        Recorder?.TextureMade(texture, filter);
    }

    /// <summary>
    /// By reference because raylib writes the new buffer ids into the struct; the recorder is
    /// called afterwards so that it sees them.
    /// </summary>
    public void UploadMesh(ref Mesh mesh, bool dynamic)
    {
        Raylib.UploadMesh(ref mesh, dynamic);
        Recorder?.MeshMade(mesh, dynamic);
    }

    /// <summary>
    /// Sizes and offset are in bytes, not elements: 100 positions are 100 * 3 * 4 = 1200 bytes. The
    /// data must stay in place until the method returns, as the recorder reads the same pointer.
    /// </summary>
    public void UpdateMeshBuffer(Mesh mesh, int buffer, void* data, int bytes, int offset)
    {
        Raylib.UpdateMeshBuffer(mesh, buffer, data, bytes, offset);
        Active?.MeshUpdate(mesh, buffer, data, bytes, offset);
    }

    public void SetUniform(Shader shader, int location, float value)
    {
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
        // The pointer is to this method's own parameter, so it is valid only during the call.
        Active?.Uniform(shader, location, ShaderUniformDataType.Float, &value, sizeof(float));
    }

    public void SetUniform(Shader shader, int location, Vector3 value)
    {
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
        Active?.Uniform(shader, location, ShaderUniformDataType.Vec3, &value, sizeof(Vector3));
    }

    /// <summary>
    /// raylib clears depth along with colour, so this has to come before the frame's other drawing.
    /// </summary>
    public void Clear(Raylib_cs.Color color)
    {
        Raylib.ClearBackground(color);
        Active?.Clear(color);
    }

    public void GradientV(int x, int y, int width, int height, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom);
        Active?.GradientV(x, y, width, height, top, bottom);
    }

    /// <summary>
    /// Call before BeginMode3D, which builds its projection from these distances.
    /// </summary>
    public void ClipPlanes(double near, double far)
    {
        Rlgl.SetClipPlanes(near, far);
        Active?.ClipPlanes(near, far);
    }

    public void BeginMode3D(Camera3D camera)
    {
        Raylib.BeginMode3D(camera);
        Active?.BeginMode3D(camera);
    }

    public void EndMode3D()
    {
        Raylib.EndMode3D();
        Active?.Op(DrawOp.EndMode3D);
    }

    public void DrawMesh(Mesh mesh, Material material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        Active?.DrawMesh(mesh, material, &transform, 1, instanced: false);
    }

    public void DrawMeshInstanced(Mesh mesh, Material material, Matrix4x4[] transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        // The array is pinned only while recording. Only the first count matrices are passed on,
        // so a larger array can be reused between draws.
        if (Active is { } r) fixed (Matrix4x4* m = transforms) r.DrawMesh(mesh, material, m, count, instanced: true);
    }

    public void Culling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        Active?.Flag(DrawOp.Culling, on);
    }

    public void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Active?.Flag(DrawOp.DepthMask, on);
    }

    /// <summary>
    /// rlgl queues shapes and vertices and draws them later with the state in force at that moment.
    /// Flush before changing culling or the depth mask if what is queued should keep the old
    /// setting.
    /// </summary>
    public void FlushBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Active?.Op(DrawOp.FlushBatch);
    }

    /// <summary>
    /// Vertices go between Begin and End. Colour and texture coordinate are taken from the latest
    /// Color4ub and TexCoord, so set them before the Vertex they belong to.
    /// </summary>
    public void Begin(DrawMode mode)
    {
        Rlgl.Begin((int)mode);
        Active?.Int(DrawOp.Begin, (int)mode);
    }

    public void End()
    {
        Rlgl.End();
        Active?.Op(DrawOp.End);
    }

    public void SetTexture(uint id)
    {
        Rlgl.SetTexture(id);
        Active?.SetTexture(id);
    }

    public void Color4ub(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Active?.Color4ub(r, g, b, a);
    }

    public void TexCoord(float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Active?.Floats(DrawOp.TexCoord, u, v);
    }

    public void Vertex(Vector3 p)
    {
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Active?.Floats(DrawOp.Vertex, p.X, p.Y, p.Z);
    }

    public void Rect(Rectangle rect, Raylib_cs.Color color)
    {
        Raylib.DrawRectangleRec(rect, color);
        Active?.Rect(rect, color);
    }

    /// <summary>
    /// Roundness runs from 0 to 1 as a share of half the shorter side: a 40 by 20 rectangle at 0.5
    /// gets corners of radius 5.
    /// </summary>
    public void RoundedRect(Rectangle rect, float roundness, int segments, Raylib_cs.Color color)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        Active?.RoundedRect(rect, roundness, segments, color);
    }

    /// <summary>
    /// Angles are in degrees.
    /// </summary>
    public void CircleSector(Vector2 centre, float radius, float start, float end, int segments, Raylib_cs.Color color)
    {
        Raylib.DrawCircleSector(centre, radius, start, end, segments, color);
        Active?.CircleSector(centre, radius, start, end, segments, color);
    }

    /// <summary>Part of a texture into a screen rectangle, unrotated (a glyph).</summary>
    public void TexturePart(Texture2D texture, Rectangle source, Rectangle destination, Raylib_cs.Color tint)
    {
        // With a zero origin and no rotation, the destination's X and Y are its top-left corner;
        // the recorder is not sent these two constants.
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0, tint);
        Active?.TexturePro(texture, source, destination, tint);
    }
}
