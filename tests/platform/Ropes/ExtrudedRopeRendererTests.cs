/*
 * Checks the tube mesh that ExtrudedRopeRenderer draws around a rope: its shape, when it is
 * rebuilt and when it is left alone. Setup makes a two unit rope with the renderer on the same
 * object, and the tests then run frames and read the renderer's mesh. Vertices lie ring after ring
 * in particle order, so vertex i * points + j is section point j around particle i, and the index
 * sums below depend on that. Rebuilds are seen through two counters, Version for the mesh as a
 * whole and IndexVersion for its triangles.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Ropes;

public class ExtrudedRopeRendererTests
{
    /// <summary>
    /// The rope starts level at y = 5 with no attachment, so it falls freely unless a test holds
    /// it. The caller disposes the returned world.
    /// </summary>
    static (TestWorld t, Rope rope, ExtrudedRopeRenderer renderer) Setup(RopeSection section)
    {
        var t = new TestWorld { FrameTime = RopeFixture.Dt };
        var solver = RopeFixture.Solver(t);
        var rope = RopeFixture.Rope(t, solver, new Vector3(0, 5, 0), new Vector3(0, 5, 2));
        var r = rope.Object.AddComponent<ExtrudedRopeRenderer>();
        r.section = section;
        r.thicknessScale = 0.05f;
        return (t, rope, r);
    }

    [Fact]
    public void Adding_it_gives_the_object_a_world_space_mesh_renderer_showing_its_mesh()
    {
        var (t, rope, r) = Setup(RopeSection.Circle(8));
        using var _ = t;
        var mr = rope.Object.GetComponent<MeshRenderer>();
        Assert.NotNull(mr);
        Assert.Same(mr, r.MeshRenderer);
        Assert.Equal(PrimitiveShape.None, mr!.shape);
        Assert.Same(r.Mesh, mr.mesh);
        Assert.True(mr.worldSpaceMesh);
        // Adding the rope renderer must leave exactly one mesh renderer on the object, or the tube
        // could be drawn twice.
        Assert.Single(rope.Object.GetComponents<MeshRenderer>());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void The_tube_has_a_ring_of_section_points_around_every_particle_facing_out(int points)
    {
        var (t, rope, r) = Setup(RopeSection.Circle(points));
        using var _ = t;
        t.Frames(10);   // let it sag into a curve
        var mesh = r.Mesh;
        int n = rope.ParticleCount;
        Assert.Equal(n * points, mesh.VertexCount);
        // Each gap between neighbouring particles is closed by one quad per section point, and a
        // quad is two triangles or 6 indices. With 3 points that makes 18 indices per gap.
        Assert.Equal((n - 1) * points * 6, mesh.IndexCount);

        for (int i = 0; i < n; i++)
        {
            var centre = Vector3.Zero;
            for (int j = 0; j < points; j++) centre += mesh.Vertices[i * points + j];
            // The points of a circle section cancel out around its centre, so the mean of a ring
            // must fall on its particle.
            Assert.True(Vector3.Distance(centre / points, rope.GetParticlePosition(i)) < 1e-4f);
            for (int j = 0; j < points; j++)
            {
                var out_ = mesh.Vertices[i * points + j] - rope.GetParticlePosition(i);
                // The expected radius is the thicknessScale given in Setup.
                Assert.Equal(0.05f, out_.Length(), 4);
                Assert.Equal(1f, mesh.Normals[i * points + j].Length(), 4);
                Assert.True(Vector3.Dot(mesh.Normals[i * points + j], out_) > 0);
            }
        }
        // every triangle's winding normal points away from the rope's axis
        for (int k = 0; k < mesh.IndexCount; k += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[k]], b = mesh.Vertices[mesh.Indices[k + 1]], c = mesh.Vertices[mesh.Indices[k + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Dividing a vertex index by the ring size gives its particle: with 8 points, vertex
            // 19 belongs to particle 2. The triangle's other corners may lie on the next ring, but
            // that offset runs along the rope and hardly affects the sign below.
            var axis = rope.GetParticlePosition(mesh.Indices[k] / points);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - axis) > 0, $"triangle {k / 3} faces in");
        }
    }

    [Fact]
    public void The_tube_follows_the_rope_as_it_moves_and_grows_reusing_its_arrays()
    {
        var (t, rope, r) = Setup(RopeSection.Circle(6));
        using var _ = t;
        t.Frames(1);
        var vertices = r.Mesh.Vertices;
        int version = r.Mesh.Version;
        t.Frames(5);
        // The same array must be refilled while the particle count stays the same, so that a
        // moving rope does not allocate a new one per frame.
        Assert.Same(vertices, r.Mesh.Vertices);
        Assert.True(r.Mesh.Version > version);
        var last = rope.ParticleCount - 1;
        var ring = Vector3.Zero;
        for (int j = 0; j < 6; j++) ring += r.Mesh.Vertices[last * 6 + j];
        Assert.True(Vector3.Distance(ring / 6, rope.GetParticlePosition(last)) < 1e-4f);

        var cursor = rope.Object.AddComponent<RopeCursor>();
        cursor.ChangeLength(rope.RestLength + 0.5f);
        t.Frames(1);
        // Growth may add particles, so the count is read from the rope again after the frame and
        // not taken from the earlier value.
        Assert.Equal(rope.ParticleCount * 6, r.Mesh.VertexCount);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_section_or_while_the_rope_is_disabled()
    {
        var (t, rope, r) = Setup(RopeSection.Circle(8));
        using var _ = t;
        t.Frames(1);
        Assert.True(r.Mesh.VertexCount > 0);
        // The mesh is emptied by the next frame's update, which is why a frame runs after each
        // switch before the count is read. The rope is enabled again before the section is
        // removed, so the second zero can come from the missing section alone.
        rope.Enabled = false;
        t.Frames(1);
        Assert.Equal(0, r.Mesh.VertexCount);
        rope.Enabled = true;
        r.section = null;
        t.Frames(1);
        Assert.Equal(0, r.Mesh.VertexCount);
    }

    [Fact]
    public void The_tube_is_rebuilt_only_when_the_rope_moved_and_its_triangles_only_when_the_count_changed()
    {
        var (t, rope, r) = Setup(RopeSection.Circle(6));
        using var _ = t;
        var anchor = RopeFixture.Point(t, "Anchor", new Vector3(0, 5, 0));
        // Without a held end the rope would go on falling and never sleep.
        RopeFixture.Attach(rope, anchor, 0, ParticleAttachment.AttachmentType.Static);
        rope.Solver!.damping = 5f; // settles within a few seconds
        for (int i = 0; i < 1000 && !rope.IsSleeping; i++) t.Frames(1);
        Assert.True(rope.IsSleeping, "the hanging rope never came to rest");
        // One more frame lets any last rebuild happen before the counters are recorded.
        t.Frames(1);
        int version = r.Mesh.Version, triangles = r.Mesh.IndexVersion;

        t.Frames(30);
        Assert.Equal(version, r.Mesh.Version);       // resting: nothing rebuilt

        anchor.Position += new Vector3(0.3f, 0, 0);  // the held end moves: the rope wakes and swings
        t.Frames(5);
        Assert.NotEqual(version, r.Mesh.Version);
        Assert.Equal(triangles, r.Mesh.IndexVersion); // same particles, same triangles
        Assert.True(r.Mesh.HasBounds);
        // The held end stays at y = 5, since the anchor moved sideways, and the tube adds its
        // radius of 0.05; the range leaves some room for the swing.
        Assert.InRange(r.Mesh.BoundsMax.Y, 4.9f, 5.2f);

        rope.Object.AddComponent<RopeCursor>().ChangeLength(rope.RestLength + 1f);
        t.Frames(1);
        Assert.NotEqual(triangles, r.Mesh.IndexVersion);
        // The first 6 is the number of section points, the second the indices per quad.
        Assert.Equal((rope.ParticleCount - 1) * 6 * 6, r.Mesh.IndexCount);
    }

    [Fact]
    public void A_tube_out_of_view_is_left_as_it_was_and_catches_up_once_the_camera_turns_to_it()
    {
        var (t, rope, r) = Setup(RopeSection.Circle(6));
        using var _ = t;
        // The rope has to keep simulating out of view, or the later check that its own version
        // advanced would fail.
        rope.Solver!.freezeOutOfViewAfter = 0;   // keeps falling where nobody sees it
        var cam = t.Spawn("Camera", new Camera()).Transform;
        cam.Position = new Vector3(0, 5, -10);     // looking at the rope along +z
        t.Frames(3);
        int version = r.Mesh.Version;
        Assert.True(version > 0);

        cam.EulerAngles = new Vector3(0, 180, 0);  // turned away
        t.Frames(1);
        // The version is taken again after the turn and one frame, so a rebuild during that frame
        // is not mistaken for one made out of view.
        version = r.Mesh.Version;
        int ropeVersion = rope.Version;
        t.Frames(20);
        Assert.Equal(version, r.Mesh.Version);
        Assert.NotEqual(ropeVersion, rope.Version);   // the rope itself went on moving

        cam.EulerAngles = Vector3.Zero;
        // A single frame must be enough to catch up with all the movement missed over the frames
        // out of view.
        t.Frames(1);
        Assert.NotEqual(version, r.Mesh.Version);
        // the tube is where the rope is now: ring centres on the particles
        var pos = rope.Positions;
        for (int i = 0; i < pos.Length; i++)
        {
            var centre = Vector3.Zero;
            for (int j = 0; j < 6; j++) centre += r.Mesh.Vertices[i * 6 + j] / 6;
            Assert.InRange(Vector3.Distance(centre, pos[i]), 0, 1e-3f);
        }
    }
}
