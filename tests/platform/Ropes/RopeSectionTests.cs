/*
 * Checks that a rope cross-section loads by name from a content folder, that a malformed one fails
 * with a usable message, and that a ring's winding is put right. The load tests go through the
 * world's asset store, which finds a section by its bare name in the ropes folder. The winding
 * test builds a section directly and needs no world.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Ropes;

public class RopeSectionTests
{
    [Fact]
    public void The_default_section_loads_by_name_from_the_content_folder_once_the_rope_service_exists()
    {
        using var t = new TestWorld(TestWorld.RepoContent);
        var section = t.World.Service<RopeSolverSystem>().GetSection("DefaultRopeSection");
        Assert.Same(section, t.World.Assets.Get<RopeSection>("DefaultRopeSection"));
        Assert.True(section.PointCount >= 3);
        foreach (var p in section.Points) Assert.Equal(1f, p.Length(), 3);
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment its error must contain. Two points fall below
    /// the minimum of 3, and the generated ring of 65 is one past the maximum of 64.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ not json", "not valid JSON" },
        { "[1, 2]", "\"points\"" },
        { "{ \"points\": 3 }", "$.points" },
        { "{ \"points\": [[1, 0], [0, 1]] }", "3 to 64 points" },
        { "{ \"points\": [" + string.Join(", ", Enumerable.Range(0, 65).Select(i => $"[{MathF.Cos(i * 0.1f)}, {MathF.Sin(i * 0.1f)}]")) + "] }", "65 points are past the limit of a rope section (3 to 64)" },
        { "{ \"points\": [[1, 0], [0, \"a\"], [0, 1]] }", "$.points[1]" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_section_file_is_reported_with_its_path_and_the_problem(string text, string problem)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("ropes"));
        File.WriteAllText(dir.File("ropes/Bad.json"), text);
        using var t = new TestWorld(dir.Path);

        var e = Assert.Throws<SceneFormatException>(() => t.World.Assets.Get<RopeSection>("Bad"));
        Assert.Contains("Bad.json", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_clockwise_ring_is_turned_round_so_its_normals_face_out()
    {
        var square = new RopeSection(new[] { new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1), new Vector2(-1, 1) });
        var pts = square.Points;
        var nrm = square.Normals;
        float area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var q = pts[(i + 1) % pts.Length];
            // Shoelace sum, twice the signed area: the ring as passed in gives four terms of -2,
            // so -8, and only a reversed order makes it positive.
            area += pts[i].X * q.Y - q.X * pts[i].Y;
            Assert.True(Vector2.Dot(nrm[i], pts[i]) > 0);
        }
        Assert.True(area > 0);
    }
}
