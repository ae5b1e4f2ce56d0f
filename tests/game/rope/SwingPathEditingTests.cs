/*
 * Runs the SwingPathEditing operations on small level scenes and checks what is left in the saved
 * text. EditAndReload reads a scene in one world, applies the operation to its roots, writes them
 * out and reads that text into a second world, so the asserts see what the file kept and not
 * leftovers in memory. The refusal tests call Names directly in a single world and expect an
 * InvalidOperationException. Whoever receives a world from EditAndReload must dispose it.
 */
using System.Numerics;
using Slingline.Game.Rope;
using Slingline.Game.Tests.Player;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.Rope;

public class SwingPathEditingTests
{
    /// <summary>
    /// Splices the extra fields in by matching exact text, spacing included; with no match Replace
    /// returns the scene unchanged. The extra fields must end with a comma, because the creator's
    /// other fields follow them.
    /// </summary>
    static string Scene(string extraCreatorFields = "") => "{ \"objects\": [ "
        + PlayerMovementFixture.SwingPathScene.Replace("\"type\": \"RopePathCreator\",", "\"type\": \"RopePathCreator\", " + extraCreatorFields)
        + " ] }";

    /// <summary>Runs an operation on the scene as read, writes it, and reads what was written into a fresh world.</summary>
    static (TestWorld world, RopePathCreator creator) EditAndReload(string scene, Action<World, IReadOnlyList<SceneObject>> operation, string? content = null)
    {
        // Declared outside the using block so that the text outlives the editing world, which is
        // disposed before the second world is made.
        string written;
        using (var edit = new TestWorld(contentRoot: content, componentAssemblies: typeof(RopePathCreator).Assembly))
        {
            var roots = SceneFile.ReadText(edit.World, scene, "level.json");
            operation(edit.World, roots);
            written = SceneFile.WriteText(roots, edit.World, "level.json");
        }
        var w = new TestWorld(contentRoot: content, componentAssemblies: typeof(RopePathCreator).Assembly);
        var reread = SceneFile.ReadText(w.World, written, "level.json");
        return (w, reread[0].GetComponent<RopePathCreator>()!);
    }

    [Fact]
    public void Preview_puts_the_moving_markers_where_the_fraction_says_and_the_file_keeps_them()
    {
        var (w, creator) = EditAndReload(Scene("\"Percentage\": 0.5,"), SwingPathEditing.Preview);
        using var _ = w;
        foreach (var p in creator.ropeSplinePoints)
        {
            // At 0.5 the expected place is the plain midpoint, whichever end the fraction is
            // counted from.
            var mid = (p.InitialPoint!.Position + p.FinalPoint!.Position) / 2;
            Assert.True(Vector3.Distance(mid, p.ActualPoint!.Position) < 1e-4f, $"{p.Object.Name}: {p.ActualPoint.Position} not {mid}");
            Assert.Equal(0.5f, p.Percentage);
        }
    }

    [Fact]
    public void Names_rename_the_points_and_references_follow()
    {
        var (w, creator) = EditAndReload(Scene(), SwingPathEditing.Names);
        using var _ = w;
        // Five points give steps of 100 / 5 = 20 percent from zero, so the last is 80 and not 100.
        // Index 3 is 60.00%, matching the multiplier of 0.6 below.
        Assert.Equal(new[] { "0.00%", "20.00%", "40.00%", "60.00%", "80.00%" }, creator.ropeSplinePoints.Select(p => p.Object.Name));
        Assert.Equal(0.6f, creator.ropeSplinePoints[3].MetadataMultiplierValue);
        Assert.Same(creator.ropeSplinePoints[4].Transform, creator.ropeSplinePoints[4].FinalPoint!.Parent);
    }

    [Fact]
    public void Names_leave_a_copy_of_the_swing_path_template_linked_and_say_where_to_name_its_points()
    {
        using var w = new TestWorld(contentRoot: TestWorld.RepoContent, componentAssemblies: typeof(RopePathCreator).Assembly);
        const string scene = """{"objects": [{"template": "SwingPath", "name": "SwingPath", "components": [{"type": "SwingPreview", "previewShare": 0.5}]}]}""";
        var roots = SceneFile.ReadText(w.World, scene, "level.json");
        // Taken from the writer and not from the constant above, so that the comparison after the
        // refusal is not upset by formatting.
        var before = SceneFile.WriteText(roots, w.World, "level.json");

        var e = Assert.Throws<InvalidOperationException>(() => SwingPathEditing.Names(w.World, roots));

        Assert.Contains("the swing path 'SwingPath' is a copy of the template 'SwingPath'", e.Message);
        Assert.Contains("name them in the template, templates/SwingPath.json", e.Message);
        // Equal text shows that the refusal came before any point was renamed.
        Assert.Equal(before, SceneFile.WriteText(roots, w.World, "level.json"));
        Assert.Contains("\"template\": \"SwingPath\"", before);
    }

    [Fact]
    public void Circle_spawns_template_copies_that_are_saved_with_the_scene()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("templates"));
        // The template lives in the temporary content root that both worlds are given, so the
        // copies can be resolved again on reload.
        File.WriteAllText(dir.File("templates/Dot.json"), """{"objects": [{"name": "Dot"}]}""");

        var (w, creator) = EditAndReload(Scene("\"objtospawn\": {\"template\": \"Dot\"}, \"count\": 4, \"radius\": 2,"), SwingPathEditing.Circle, dir.Path);
        using var _ = w;
        var dots = creator.Transform.Children.Where(c => c.Object.Name.StartsWith('-')).ToArray();
        // A count of 4 gives the names -5 to -2 in child order; the second, -4, stands at the
        // radius of 2 straight above the origin.
        Assert.Equal(new[] { "-5", "-4", "-3", "-2" }, dots.Select(d => d.Object.Name));
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), dots[1].Position) < 1e-4f);
    }

    [Fact]
    public void An_operation_on_a_scene_without_a_path_creator_fails_clearly()
    {
        using var w = new TestWorld(componentAssemblies: typeof(RopePathCreator).Assembly);
        var roots = SceneFile.ReadText(w.World, """{"objects": [{"name": "Floor"}]}""");
        var e = Assert.Throws<InvalidOperationException>(() => SwingPathEditing.Names(w.World, roots));
        Assert.Contains("no RopePathCreator", e.Message);
    }
}
