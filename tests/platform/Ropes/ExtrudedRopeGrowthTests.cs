using System.Numerics;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Ropes;

// A tube whose rope grows, shrinks and grows again writes only the triangles of new segments:
// the whole index list must still be the one a fresh tube of that length has, and the bounds
// must still hold every vertex.
public class ExtrudedRopeGrowthTests
{
    static ushort[] FreshIndices(int particles, int ring)
    {
        var idx = new List<ushort>();
        for (int i = 0; i + 1 < particles; i++)
            for (int j = 0; j < ring; j++)
            {
                int a = i * ring, c = a + ring, j1 = (j + 1) % ring;
                idx.AddRange(new[] { (ushort)(a + j), (ushort)(a + j1), (ushort)(c + j), (ushort)(a + j1), (ushort)(c + j1), (ushort)(c + j) });
            }
        return idx.ToArray();
    }

    [Fact]
    public void Growing_and_shrinking_keeps_the_triangles_of_a_fresh_tube_and_bounds_around_it()
    {
        using var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var rope = RopeFixture.Rope(t, RopeFixture.Solver(t), new Vector3(0, 5, 0), new Vector3(0, 5, 2));
        var r = rope.Object.AddComponent<ExtrudedRopeRenderer>();
        r.section = RopeSection.Circle(6);
        r.thicknessScale = 0.05f;
        var cursor = rope.Object.AddComponent<RopeCursor>();
        t.Frames(3);
        foreach (var change in new[] { 1.5f, -2.5f, 0.7f, 3f })
        {
            cursor.ChangeLength(rope.RestLength + change);
            t.Frames(2);
            var mesh = r.Mesh;
            Assert.Equal(rope.ParticleCount * 6, mesh.VertexCount);
            Assert.Equal(FreshIndices(rope.ParticleCount, 6), mesh.Indices.AsSpan(0, mesh.IndexCount).ToArray());
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = mesh.Vertices[v];
                Assert.True(Vector3.Clamp(p, mesh.BoundsMin, mesh.BoundsMax) == p, $"vertex {v} at {p} lies outside the bounds");
            }
        }
    }
}
