/*
 * Checks the sphere, capsule and cylinder meshes for size, valid indices and winding. Each row of
 * Shapes drives one run of the theory, and Make turns its name into a mesh. The index checks come
 * first because the triangle loop looks vertices up through those indices.
 */
using System.Numerics;
using Slingline.Desktop.Rendering;
using Slingline.Platform;

namespace Slingline.Desktop.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<string, float, float> Shapes => new()
    {
        // name, radius, half height along y
        { "sphere", 0.5f, 0.5f },
        { "capsule", 0.5f, 1f },
        { "cylinder", 0.5f, 1f },
    };

    /// <summary>
    /// Names other than the first two give a cylinder, so a new shape needs its own arm here as
    /// well as a row in Shapes.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "sphere" => PrimitiveMeshes.Sphere(),
        "capsule" => PrimitiveMeshes.Capsule(),
        _ => PrimitiveMeshes.Cylinder(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_size_centred_and_every_face_turned_outwards(string name, float radius, float halfHeight)
    {
        var m = Make(name);
        Assert.True(m.IndexCount > 0 && m.IndexCount % 3 == 0);
        Assert.All(m.Indices.Take(m.IndexCount), i => Assert.InRange(i, 0, m.VertexCount - 1));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Assert.Equal(new Vector3(-radius, -halfHeight, -radius), min, new Near(1e-4f));
        Assert.Equal(new Vector3(radius, halfHeight, radius), max, new Near(1e-4f));

        for (int t = 0; t < m.IndexCount; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} has no area");
            // counter-clockwise seen from outside: the face points away from the shape's axis
            var centroid = (a + b + c) / 3;
            // A cylinder's cap is judged along y alone. Other faces are measured from the nearest
            // point of an axis segment of half length halfHeight - radius: 0 for the sphere, so
            // from its centre, and 0.5 for the capsule, so a centroid at y 0.9 is measured from y
            // 0.5.
            var outward = name == "cylinder" && MathF.Abs(MathF.Abs(centroid.Y) - halfHeight) < 1e-4f
                ? new Vector3(0, centroid.Y, 0)
                : centroid - new Vector3(0, Math.Clamp(centroid.Y, -(halfHeight - radius), halfHeight - radius), 0);
            Assert.True(Vector3.Dot(face, outward) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
