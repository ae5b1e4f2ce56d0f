using System.Numerics;
using System.Text.Json;

namespace Slingline.Platform.Ropes;

/// <summary>
/// The cross-section an extruded rope renderer sweeps along the rope: a closed 2D ring of points in
/// units of the rope's thickness (a unit circle gives a tube whose radius is the thickness).
/// Loaded by name from "content/ropes/NAME.json" as <c>{ "points": [[x, y], ...] }</c>.
/// </summary>
public sealed class RopeSection
{
    readonly Vector2[] _points;
    readonly Vector2[] _normals;

    /// <summary>The most points a ring may have: more is no rounder, and a tube's 16-bit indices still reach 1,000 particles.</summary>
    public const int MaxPoints = 64;

    /// <summary>A section from three to <see cref="MaxPoints"/> distinct, finite points, in ring order.</summary>
    public RopeSection(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3 || points.Count > MaxPoints) throw new ArgumentException($"a rope section needs 3 to {MaxPoints} points, got {points.Count}");
        _points = new Vector2[points.Count];
        for (int i = 0; i < _points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"rope section point {i} is not a finite number");
            _points[i] = p;
        }
        // counter-clockwise, so the renderer's triangles always face out
        if (SignedArea(_points) < 0) Array.Reverse(_points);
        _normals = ComputeNormals(_points);
    }

    /// <summary>The ring's points, in order.</summary>
    public ReadOnlySpan<Vector2> Points => _points;
    /// <summary>Outward unit normal at each point (for shading).</summary>
    public ReadOnlySpan<Vector2> Normals => _normals;
    /// <summary>Number of points in the ring: the tube has this many vertices per particle.</summary>
    public int PointCount => _points.Length;

    /// <summary>A regular polygon on the unit circle.</summary>
    public static RopeSection Circle(int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a circle section needs at least 3 points");
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new RopeSection(pts);
    }

    /// <summary>Reads a section file; a broken file gives a <see cref="SceneFormatException"/> naming it.</summary>
    /// <summary>Lets the world's assets name rope sections ("ropes/NAME.json").</summary>
    public static void RegisterLoader(AssetStore assets) => assets.RegisterLoader("ropes", (_, path, _) => Load(path));

    public static RopeSection Load(string path)
    {
        JsonDocument doc;
        var bytes = SceneReader.Load(path);
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { doc = JsonDocument.Parse(bytes.AsMemory(start)); }
        catch (JsonException e) { throw new SceneFormatException(path, "$", $"not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("points", out var arr))
                throw new SceneFormatException(path, "$", "expected an object with a \"points\" array");
            if (arr.ValueKind != JsonValueKind.Array) throw new SceneFormatException(path, "$.points", "expected an array of [x, y] pairs");
            if (arr.GetArrayLength() > MaxPoints)
                throw new SceneFormatException(path, "$.points", $"{arr.GetArrayLength()} points are past the limit of a rope section (3 to {MaxPoints})");
            var pts = new List<Vector2>();
            int i = 0;
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
                    || e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number)
                    throw new SceneFormatException(path, $"$.points[{i}]", "expected [x, y] with two numbers");
                pts.Add(new Vector2(e[0].GetSingle(), e[1].GetSingle()));
                i++;
            }
            try { return new RopeSection(pts); }
            catch (ArgumentException e) { throw new SceneFormatException(path, "$.points", e.Message, e); }
        }
    }

    static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    static Vector2[] ComputeNormals(Vector2[] p)
    {
        var centre = Vector2.Zero;
        foreach (var q in p) centre += q;
        centre /= p.Length;
        var n = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var along = p[(i + 1) % p.Length] - p[(i + p.Length - 1) % p.Length];
            var perp = new Vector2(along.Y, -along.X);
            var outward = p[i] - centre;
            if (Vector2.Dot(perp, outward) < 0) perp = -perp;
            var len = perp.Length();
            n[i] = len > 1e-12f ? perp / len : (outward.LengthSquared() > 1e-12f ? Vector2.Normalize(outward) : Vector2.UnitX);
        }
        return n;
    }
}
