/*
 * Draws a scene's particle systems and trails over the finished meshes. Draw takes the camera's
 * axes and position, sends mesh particles out through the caller's callback, then batches quads,
 * streaks and ribbons with depth writes and culling off, and turns both back on. The helpers read
 * the camera fields Draw has just set, so they are only meaningful during that call. Batched
 * geometry passes through Handedness.Point before it reaches the Gpu.
 */
using System.Numerics;
using Raylib_cs;
using Slingline.Platform;
using Slingline.Platform.Particles;
using PColor = Slingline.Platform.Color;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// Particles and trails: camera-facing quads and ribbons with per-vertex colours, sent through
/// raylib's batch so a whole frame of them costs a few draw calls. They blend, test depth and do
/// not write it, so they never hide each other. Mesh particles (confetti) are drawn as primitives.
/// </summary>
internal sealed class EffectsPass : IDisposable
{
    readonly Gpu _gpu;
    Vector3 _right, _up, _eye;
    // a soft round spot: billboards look like sparks and puffs rather than tiles
    readonly Texture2D _spot;

    public EffectsPass(Gpu gpu)
    {
        _gpu = gpu;
        _spot = MakeSpot(gpu);
    }

    static Texture2D MakeSpot(Gpu gpu)
    {
        // White throughout, with only the alpha falling to 0 at the rim, so the vertex colour
        // alone decides the tint.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        gpu.SetFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose() => Raylib.UnloadTexture(_spot);

    public int DrawCalls { get; private set; }

    /// <summary>Called inside the 3D mode, after the meshes. <paramref name="drawPrimitive"/> draws a lit primitive (mesh particles).</summary>
    public void Draw(SceneWalker scene, Slingline.Platform.Camera camera, Action<PrimitiveShape, Matrix4x4, PColor, bool> drawPrimitive)
    {
        DrawCalls = 0;
        // With nothing to draw, the graphics state is left untouched and DrawCalls stays 0.
        if (scene.Particles.Count == 0 && scene.Trails.Count == 0) return;
        var ct = camera.Transform;
        _right = Handedness.Point(ct.Right);
        _up = Handedness.Point(ct.Up);
        _eye = Handedness.Point(ct.Position);

        // Mesh particles go first, while depth writes are still on, so they can hide the quads and
        // trails behind them.
        for (int i = 0; i < scene.Particles.Count; i++)
        {
            var ps = scene.Particles[i];
            if (ps.renderMode == ParticleRenderMode.Mesh) DrawMeshParticles(ps, drawPrimitive);
        }

        // The batch holds vertices until it is flushed, so whatever is waiting must go out before
        // the state changes, or it would be drawn with the new state. The flush after the loops
        // does the same for the effects.
        _gpu.FlushBatch();
        _gpu.DepthMask(false);
        _gpu.Culling(false);
        for (int i = 0; i < scene.Particles.Count; i++)
        {
            var ps = scene.Particles[i];
            if (ps.renderMode != ParticleRenderMode.Mesh) DrawQuads(ps);
            if (ps.trails) DrawStreaks(ps);
        }
        for (int i = 0; i < scene.Trails.Count; i++) DrawTrail(scene.Trails[i]);
        _gpu.FlushBatch();
        _gpu.Culling(true);
        _gpu.DepthMask(true);
        // The batched effects count as one call on top of one per mesh particle: five pieces of
        // confetti give 6.
        DrawCalls += 1;
    }

    static PColor Tint(PColor c, Slingline.Platform.Material? m)
        => m == null ? c : new PColor(c.R * m.Color.R, c.G * m.Color.G, c.B * m.Color.B, c.A * m.Color.A);

    /// <summary>
    /// Local particles store positions relative to their system and move with it; otherwise the
    /// positions are already in world space.
    /// </summary>
    static Matrix4x4 SpaceOf(ParticleSystem ps)
        => ps.simulationSpace == ParticleSimulationSpace.Local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;

    void DrawMeshParticles(ParticleSystem ps, Action<PrimitiveShape, Matrix4x4, PColor, bool> drawPrimitive)
    {
        var space = SpaceOf(ps);
        var unlit = ps.material?.Unlit ?? false;
        foreach (ref readonly var p in ps.Particles)
        {
            var world = Vector3.Transform(p.Position, space);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Rotation * (MathF.PI / 180f));
            // Tumbles at half the spin's angle: a rotation of 90 turns 90 degrees about Y, then 45
            // about the diagonal. The system's space moves only the position, so its scale does
            // not change the particle's size. No Handedness.Point here: the callback receives
            // platform coordinates.
            var tumble = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), p.Rotation * (MathF.PI / 360f));
            var m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(tumble * spin) * Matrix4x4.CreateTranslation(world);
            drawPrimitive(ps.meshShape, m, Tint(p.Color, ps.material), unlit);
            DrawCalls++;
        }
    }

    void DrawQuads(ParticleSystem ps)
    {
        var space = SpaceOf(ps);
        var stretched = ps.renderMode == ParticleRenderMode.Stretched;
        _gpu.SetTexture(_spot.Id);
        _gpu.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var c = Colors.ToRaylib(Tint(p.Color, ps.material));
            if (c.A == 0) continue;
            var centre = Handedness.Point(Vector3.Transform(p.Position, space));
            var half = p.Size * 0.5f;
            Vector3 a, b;
            if (stretched)
            {
                var v = Handedness.Point(Vector3.TransformNormal(p.Velocity, space));
                var view = Vector3.Normalize(centre - _eye);
                // Removing the part of the velocity along the line of sight leaves what is visible
                // across the screen. With size 0.2 and a visible speed of 4, the half-length is
                // 0.1 + 4 * 0.05 = 0.3 and the half-width 0.1. A particle flying straight at the
                // eye has no such direction, so the camera's up is used instead.
                var along = v - Vector3.Dot(v, view) * view;
                var len = along.Length();
                a = len > 1e-5f ? along / len * (half + len * 0.05f) : _up * half;
                b = Vector3.Normalize(Vector3.Cross(view, len > 1e-5f ? along : _up)) * half;
            }
            else
            {
                // Turns the quad in the camera's plane: at 90 degrees, a points along up and b
                // along minus right.
                var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
                a = (_right * cos + _up * sin) * half;
                b = (_up * cos - _right * sin) * half;
            }
            _gpu.Color4ub(c.R, c.G, c.B, c.A);
            _gpu.TexCoord(0, 0); Vertex(centre - a - b);
            _gpu.TexCoord(1, 0); Vertex(centre + a - b);
            _gpu.TexCoord(1, 1); Vertex(centre + a + b);
            _gpu.TexCoord(0, 1); Vertex(centre - a + b);
        }
        _gpu.End();
        // Takes the spot off again, so streaks and trails are not textured with it.
        _gpu.SetTexture(0);
    }

    /// <summary>A streak behind each particle, <c>trailLength</c> seconds of its velocity long, fading to nothing.</summary>
    void DrawStreaks(ParticleSystem ps)
    {
        var space = SpaceOf(ps);
        _gpu.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var head = Handedness.Point(Vector3.Transform(p.Position, space));
            var tail = Handedness.Point(Vector3.Transform(p.Position - p.Velocity * ps.trailLength, space));
            // The streak is half as wide as the particle at its head and a fifth of that at its
            // tail: size 0.4 gives half-widths of 0.1 and 0.02.
            var side = Side(head, tail, p.Size * 0.25f);
            if (side == Vector3.Zero) continue;
            var c = Colors.ToRaylib(Tint(p.Color, ps.trailMaterial ?? ps.material));
            _gpu.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(head - side);
            Vertex(head + side);
            _gpu.Color4ub(c.R, c.G, c.B, 0);
            Vertex(tail + side * 0.2f);
            Vertex(tail - side * 0.2f);
        }
        _gpu.End();
    }

    /// <summary>
    /// Scratch space shared by the trails, refilled for each one; entries past the current point
    /// count are left over from earlier trails.
    /// </summary>
    Vector3[] _points = new Vector3[64];
    float[] _ages = new float[64];

    /// <summary>The ribbon from the oldest point to the newest, then to the object while it emits.</summary>
    void DrawTrail(TrailRenderer t)
    {
        t.GetPoints(out var first, out var second);
        var count = first.Length + second.Length;
        var n = count + (t.emitting ? 1 : 0);
        if (n < 2) return;
        if (_points.Length < n)
        {
            // Grows to at least double, so 70 points give room for 128 and 200 give 200. Nothing
            // is copied because the loop below fills the arrays afresh.
            _points = new Vector3[Math.Max(n, _points.Length * 2)];
            _ages = new float[_points.Length];
        }
        for (int i = 0; i < count; i++)
        {
            // The two spans read as one list: with 3 points in the first, index 3 is the second
            // span's item 0.
            var pt = i < first.Length ? first[i] : second[i - first.Length];
            _points[i] = Handedness.Point(pt.Position);
            _ages[i] = t.Clock - pt.Time;
        }
        if (t.emitting) { _points[count] = Handedness.Point(t.HeadPosition); _ages[count] = 0; }

        _gpu.Begin(DrawMode.Quads);
        Vector3 prevSide = SideAt(t, 0, n);
        var prevColor = Colors.ToRaylib(Tint(t.ColorAt(_ages[0]), t.material));
        for (int i = 1; i < n; i++)
        {
            var side = SideAt(t, i, n);
            // A point with no usable direction keeps the previous width offset, so the ribbon does
            // not pinch there. Neighbouring quads share the same edge, which leaves no gaps at
            // bends.
            if (side == Vector3.Zero) side = prevSide;
            var color = Colors.ToRaylib(Tint(t.ColorAt(_ages[i]), t.material));
            _gpu.Color4ub(prevColor.R, prevColor.G, prevColor.B, prevColor.A);
            Vertex(_points[i - 1] - prevSide);
            Vertex(_points[i - 1] + prevSide);
            _gpu.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_points[i] + side);
            Vertex(_points[i] - side);
            prevSide = side;
            prevColor = color;
        }
        _gpu.End();
    }

    /// <summary>
    /// Takes the direction from the neighbours on both sides, clamped at the ends: of 5 points,
    /// point 2 uses 3 and 1, point 0 uses 1 and 0.
    /// </summary>
    Vector3 SideAt(TrailRenderer t, int i, int n)
        => Side(_points[Math.Min(i + 1, n - 1)], _points[Math.Max(i - 1, 0)], t.WidthAt(_ages[i]) * 0.5f);

    /// <summary>Half-width offset across a segment, facing the camera; zero for a segment without length.</summary>
    Vector3 Side(Vector3 to, Vector3 from, float halfWidth)
    {
        var along = to - from;
        var view = (to + from) * 0.5f - _eye;
        // Perpendicular to both the segment and the line of sight, so the strip shows its full
        // width. The result is also zero when the segment points straight at the eye, which
        // callers must handle.
        var side = Vector3.Cross(along, view);
        var len = side.Length();
        return len < 1e-8f ? Vector3.Zero : side / len * halfWidth;
    }

    void Vertex(Vector3 v) => _gpu.Vertex(v);
}
