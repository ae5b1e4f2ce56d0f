using System.Numerics;

namespace Slingline.Platform;

/// <summary>Builds the unit box (−0.5..0.5 on each axis) as a run-time mesh with each face cut into a grid, so a deformer can bend it.</summary>
public static class BoxMesh
{
    /// <summary>A unit box with <paramref name="segmentsX"/> × <paramref name="segmentsY"/> × <paramref name="segmentsZ"/> cells (each at least 1).</summary>
    public static Mesh Subdivided(int segmentsX, int segmentsY, int segmentsZ)
    {
        int sx = Math.Max(1, segmentsX), sy = Math.Max(1, segmentsY), sz = Math.Max(1, segmentsZ);
        int vertices = 2 * ((sx + 1) * (sy + 1) + (sy + 1) * (sz + 1) + (sx + 1) * (sz + 1));
        int indices = 12 * (sx * sy + sy * sz + sx * sz);
        if (vertices > ushort.MaxValue) throw new ArgumentException($"a box of {sx} × {sy} × {sz} cells has too many vertices for one mesh");
        var mesh = new Mesh
        {
            Vertices = new Vector3[vertices],
            Normals = new Vector3[vertices],
            Indices = new ushort[indices],
        };
        int v = 0, i = 0;
        // each face: its normal, and the two in-face axes chosen so the winding faces outwards
        Face(mesh, ref v, ref i, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, sz, sy);
        Face(mesh, ref v, ref i, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, sy, sz);
        Face(mesh, ref v, ref i, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, sx, sz);
        Face(mesh, ref v, ref i, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, sz, sx);
        Face(mesh, ref v, ref i, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, sy, sx);
        Face(mesh, ref v, ref i, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, sx, sy);
        mesh.VertexCount = v;
        mesh.IndexCount = i;
        mesh.MarkChanged();
        return mesh;
    }

    static void Face(Mesh mesh, ref int v, ref int i, Vector3 normal, Vector3 u, Vector3 w, int su, int sw)
    {
        int first = v;
        for (int b = 0; b <= sw; b++)
            for (int a = 0; a <= su; a++)
            {
                mesh.Vertices[v] = normal * 0.5f + u * ((float)a / su - 0.5f) + w * ((float)b / sw - 0.5f);
                mesh.Normals[v] = normal;
                v++;
            }
        for (int b = 0; b < sw; b++)
            for (int a = 0; a < su; a++)
            {
                int p = first + b * (su + 1) + a;
                int q = p + su + 1;
                mesh.Indices[i++] = (ushort)p; mesh.Indices[i++] = (ushort)q; mesh.Indices[i++] = (ushort)(p + 1);
                mesh.Indices[i++] = (ushort)(p + 1); mesh.Indices[i++] = (ushort)q; mesh.Indices[i++] = (ushort)(q + 1);
            }
    }

    /// <summary>Recomputes smooth normals from the triangles (after the vertices moved).</summary>
    public static void RecalculateNormals(Mesh mesh)
    {
        var n = mesh.Normals;
        Array.Clear(n, 0, mesh.VertexCount);
        var p = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < mesh.IndexCount; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            var len = n[k].Length();
            n[k] = len > 1e-12f ? n[k] / len : Vector3.UnitY;
        }
    }
}
