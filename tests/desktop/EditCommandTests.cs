/*
 * Runs EditCommand inside the test process on scene files in a temporary folder, then checks the
 * exit code, both output streams and the file itself. The Edit helper passes this test assembly to
 * the command, which is how the operations in TestEditOperations are found. They come in two
 * kinds: one is handed the roots of an existing scene and changes them, the other returns the
 * roots of a new file. Saved results are read back into a fresh World, so the tests judge what
 * reached the disk.
 */
using Slingline.Tools.Cli;
using Slingline.Tools.Editing;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>Operations these tests hand to the edit command in place of the game's.</summary>
public static class TestEditOperations
{
    /// <summary>
    /// Changes the handed roots in place and returns nothing, so the command saves that same list.
    /// It indexes roots[0] and needs a scene with at least one object.
    /// </summary>
    [EditOperation("rename-first", Description = "renames the first root")]
    public static void RenameFirst(World world, IReadOnlyList<SceneObject> roots)
    {
        roots[0].Name = "Renamed";
        world.CreateDetached("ignored"); // objects made but not placed in the roots are not saved
    }

    /// <summary>
    /// Throws on each call, so a test can see the exception's type name and message reach the error
    /// stream while the file stays as it was.
    /// </summary>
    [EditOperation("explode")]
    public static void Explode(World world, IReadOnlyList<SceneObject> roots) => throw new InvalidOperationException("no chunks to lay out");

    /// <summary>
    /// NewFile marks an operation that gets no roots and returns the ones to write. Without a chunk
    /// count the default of 2 gives "Row 0" and "Row 1"; anything above 9 throws, which the test
    /// uses with 12 to make a failure before writing.
    /// </summary>
    [EditOperation("make-rows", Description = "a new scene of empty rows", NewFile = true)]
    public static List<SceneObject> MakeRows(World world, int chunks = 2)
        => chunks > 9 ? throw new ArgumentOutOfRangeException(nameof(chunks), "too many rows") : Enumerable.Range(0, chunks).Select(i => world.CreateDetached($"Row {i}")).ToList();
}

public class EditCommandTests
{
    /// <summary>
    /// Only A has a position, so a test can check that renaming it keeps its other data.
    /// </summary>
    const string Scene = """{"objects": [{"name": "A", "position": [1, 2, 3]}, {"name": "B"}]}""";

    /// <summary>
    /// A null chunks stands for a command line without --chunks. The two streams are returned apart
    /// because results and problems are checked separately.
    /// </summary>
    static (int code, string stdout, string stderr) Edit(string path, string operation, int? chunks = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = EditCommand.Run(new EditRequest(path, operation) { Chunks = chunks }, stdout, stderr, typeof(TestEditOperations).Assembly);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void An_operation_changes_the_scene_and_the_file_keeps_the_change()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("build.json"), """{"scenes": ["level.json"]}""");
        var path = dir.File("level.json");
        // an editor's pointer to the schema stays
        File.WriteAllText(path, Scene.Replace("{\"objects\"", "{\"$schema\": \"../scene.schema.json\", \"objects\"", StringComparison.Ordinal));
        var (code, stdout, stderr) = Edit(path, "rename-first");
        Assert.True(code == 0, stderr);
        Assert.Contains("rename-first done", stdout);
        // Fixes the exact start of the written file: "$schema" first, two spaces of indent and a
        // bare \n as the line end.
        Assert.StartsWith("{\n  \"$schema\": \"../scene.schema.json\",\n  \"objects\"", File.ReadAllText(path));
        using var w = new World(new WorldOptions { Packages = StandardPackages.List });
        var roots = SceneFile.Read(w, path);
        Assert.Equal(new[] { "Renamed", "B" }, roots.Select(r => r.Name));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), roots[0].Transform.LocalPosition);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // file content, operation, what the message says
        { Scene, "explode", "operation 'explode' failed: InvalidOperationException: no chunks to lay out" },
        { "{\"objects\": [", "rename-first", "bad JSON" },
        { """{"objects": [{"name": "A", "components": [{"type": "NoSuchThing"}]}]}""", "rename-first", "unknown component 'NoSuchThing'" },
        { Scene, "layout", "unknown operation 'layout'" },
        // the file would be written back without its comments
        { "{\"objects\": [\n  // the start\n  {\"name\": \"A\"}]}", "rename-first", "line 2 holds a comment, and edit writes the file back without comments; the file is unchanged" },
        { "{\"objects\": [{\"name\": \"A\"}\n,\n{\"name\": /* no name yet */ \"B\"}]}", "rename-first", "line 3 holds a comment" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_names_the_problem_and_leaves_the_file_as_it_was(string content, string operation, string message)
    {
        using var dir = new TempDir();
        var path = dir.File("level.json");
        File.WriteAllText(path, content);
        var (code, _, stderr) = Edit(path, operation);
        Assert.NotEqual(0, code);
        Assert.Contains(message, stderr);
        // An unknown operation is a mistake in the command and not in the file, so that message
        // need not name the path.
        if (operation != "layout") Assert.Contains(path, stderr);
        Assert.Equal(content, File.ReadAllText(path));
        // The folder must hold nothing but the scene, so a temporary or backup file left behind
        // fails the test.
        Assert.Equal(new[] { "level.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// "explode" has no description and must be listed all the same.
    /// </summary>
    [Fact]
    public void An_unknown_operation_lists_the_known_ones()
    {
        using var dir = new TempDir();
        var path = dir.File("level.json");
        File.WriteAllText(path, Scene);
        var (_, _, stderr) = Edit(path, "nope");
        Assert.Contains("rename-first", stderr);
        Assert.Contains("renames the first root", stderr);
        Assert.Contains("explode", stderr);
    }

    [Fact]
    public void An_operation_that_makes_a_file_writes_a_new_one_inside_a_content_folder_and_never_replaces_one()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("content/scenes"));
        File.WriteAllText(dir.File("content/build.json"), """{"scenes": []}""");
        var path = dir.File("content/scenes/new.json");
        // Reads the file anew on each call, so the same check serves both successful writes.
        string[] Rows()
        {
            using var w = new World(new WorldOptions { Packages = StandardPackages.List });
            return SceneFile.Read(w, path).Select(r => r.Name).ToArray();
        }

        // the operation first, as the command line has it, or after the file like every other one
        var (code, stdout, stderr) = Edit("make-rows", path);
        Assert.True(code == 0, stderr);
        Assert.Contains($"make-rows done, {path} written; add \"scenes/new.json\" at the end of \"scenes\" in {dir.File("content/build.json")}", stdout);
        Assert.Equal(new[] { "Row 0", "Row 1" }, Rows());
        // The file has to go first, because the operation refuses a path that already exists.
        File.Delete(path);
        Assert.Equal(0, Edit(path, "make-rows", chunks: 3).code);
        Assert.Equal(new[] { "Row 0", "Row 1", "Row 2" }, Rows());

        // Taken while the file holds three rows, and compared after both later refusals that name
        // this path.
        var before = File.ReadAllBytes(path);
        (code, _, stderr) = Edit("make-rows", path, chunks: 4);
        Assert.Equal(1, code);
        Assert.Contains($"{path} already exists; make-rows writes a new file and never replaces one", stderr);
        Assert.Equal(before, File.ReadAllBytes(path));

        // Lies beside the content folder and not in it; only content holds a build.json here.
        var elsewhere = dir.File("outside.json");
        (code, _, stderr) = Edit("make-rows", elsewhere);
        Assert.Equal(1, code);
        Assert.Contains("is not inside a content folder (a folder above it holding build.json)", stderr);
        Assert.False(File.Exists(elsewhere));

        (code, _, stderr) = Edit("make-rows", dir.File("content/scenes/big.json"), chunks: 12);
        Assert.Equal(1, code);
        Assert.Contains("operation 'make-rows' failed: ArgumentOutOfRangeException: too many rows", stderr);
        Assert.Contains("nothing was written", stderr);
        Assert.False(File.Exists(dir.File("content/scenes/big.json")));

        (code, _, stderr) = Edit(path, "rename-first", chunks: 3);
        // Code 2 marks a command used wrongly, whereas the failures above, where the operation
        // could not do its work, give 1.
        Assert.Equal(2, code);
        Assert.Contains("--chunks is for an operation that makes a new level (make-rows), not for 'rename-first'", stderr);
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
