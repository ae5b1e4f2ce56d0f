using System.Numerics;
using Slingline.Platform;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// The unit primitives, built once: a sphere of diameter 1, a capsule of radius 0.5 and height 2
/// and a cylinder of diameter 1 and height 2, all centred on the origin along y. Low-poly on
/// purpose: a software renderer pays for every vertex. Triangles wind counter-clockwise seen from
/// outside (raylib's front faces).
/// </summary>
internal static class PrimitiveMeshes
{
    public static Mesh Sphere(int slices = 16, int stacks = 10) => Capsule(0.5f, 0f, slices, stacks / 2);

    /// <summary>Two hemispheres of the given radius joined by a cylinder of half-length <paramref name="halfLength"/>.</summary>
    public static Mesh Capsule(float radius = 0.5f, float halfLength = 0.5f, int slices = 16, int capStacks = 5)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        // rings from the top pole to the bottom pole; the two cap equators are separate rings
        var rings = new List<(float y, float r, float ny)>();
        for (int i = 0; i <= capStacks; i++)
        {
            var a = MathF.PI / 2 * (1 - i / (float)capStacks); // 90° .. 0°
            rings.Add((halfLength + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = halfLength > 0 ? 0 : 1; i <= capStacks; i++) // a sphere shares its equator
        {
            var a = -MathF.PI / 2 * (i / (float)capStacks); // 0° .. -90°
            rings.Add((-halfLength + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        foreach (var (y, r, ny) in rings)
        {
            var nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (int s = 0; s <= slices; s++)
            {
                var t = s / (float)slices * MathF.Tau;
                var (sin, cos) = MathF.SinCos(t);
                verts.Add(new Vector3(r * cos, y, r * sin));
                norms.Add(new Vector3(nr * cos, ny, nr * sin));
            }
        }
        var idx = new List<int>();
        int row = slices + 1;
        for (int k = 0; k + 1 < rings.Count; k++)
            for (int s = 0; s < slices; s++)
            {
                int a = k * row + s, b = a + 1, c = a + row, d = c + 1;
                if (rings[k].r > 1e-6f) AddTriangle(idx, verts, norms, a, c, b);
                if (rings[k + 1].r > 1e-6f) AddTriangle(idx, verts, norms, b, c, d);
            }
        return Build(verts, norms, idx);
    }

    public static Mesh Cylinder(float radius = 0.5f, float halfHeight = 1f, int slices = 20)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s <= slices; s++)
        {
            var (sin, cos) = MathF.SinCos(s / (float)slices * MathF.Tau);
            var n = new Vector3(cos, 0, sin);
            verts.Add(new Vector3(radius * cos, halfHeight, radius * sin)); norms.Add(n);
            verts.Add(new Vector3(radius * cos, -halfHeight, radius * sin)); norms.Add(n);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = 2 * s, b = a + 1, c = a + 2, d = a + 3;
            AddTriangle(idx, verts, norms, a, b, c);
            AddTriangle(idx, verts, norms, c, b, d);
        }
        foreach (var y in new[] { halfHeight, -halfHeight })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = verts.Count;
            verts.Add(new Vector3(0, y, 0)); norms.Add(n);
            for (int s = 0; s <= slices; s++)
            {
                var (sin, cos) = MathF.SinCos(s / (float)slices * MathF.Tau);
                verts.Add(new Vector3(radius * cos, y, radius * sin)); norms.Add(n);
            }
            for (int s = 0; s < slices; s++) AddTriangle(idx, verts, norms, centre, centre + 1 + s, centre + 2 + s);
        }
        return Build(verts, norms, idx);
    }

    /// <summary>Adds a triangle turned so that its face points the way its vertex normals do.</summary>
    static void AddTriangle(List<int> idx, List<Vector3> v, List<Vector3> n, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    static Mesh Build(List<Vector3> verts, List<Vector3> norms, List<int> idx)
    {
        var m = new Mesh
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            Indices = idx.Select(i => checked((ushort)i)).ToArray(),
            VertexCount = verts.Count,
            IndexCount = idx.Count,
        };
        m.MarkChanged();
        return m;
    }
}
